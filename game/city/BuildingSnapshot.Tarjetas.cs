using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace XOL.Buildings;

// The comparison cards composed on the CPU: the key-coloured background of both photos becomes a lit sky,
// the next-level card is warmed, and the card frames go over both.
public static partial class BuildingSnapshot
{
    const float Encoge = 0.78f;
    const float Sube = 0.25f;
    const float Disco = 0.46060002f;
    static readonly Vector3 CieloSinPieza = new(0.05f, 0.08f, 0.16f);

    /// <summary>Two card photos side by side on their sky and frames; both photos are consumed.</summary>
    public static Sprite? ComponerTarjetas(Sprite? current, Sprite? next, int width, int height)
    {
        if (current == null || next == null)
        {
            Soltar(current);
            Soltar(next);
            return null;
        }
        int tw = current.Texture.Width, th = current.Texture.Height;
        int nw = next.Texture.Width, nh = next.Texture.Height;
        var salida = new Color32[width * height];
        if (tw - 5 >= 6)
        {
            // Sky and frames do not depend on the photos: made once for this size, then only the buildings are worked out.
            var fondo = FondoDeTarjetas(width, height, tw, th);
            fondo.Pixeles.CopyTo(salida, 0);
            int ox = (width - 2 * tw) / 2;
            int ancho = tw - 10;
            var columnas = fondo.Columnas;
            for (int k = 0; k < 2; k++)
            {
                var marco = Pieza(k == 0 ? "marco-azul" : "marco-dorado", out int mw, out int mh);
                var foto = (k == 0 ? current : next).Texture.PixelData;
                int fw = k == 0 ? tw : nw, fh = k == 0 ? th : nh;
                int inicio = ox + k * tw;
                var marcoCol = new int[ancho];
                var fotoCol = new int[ancho];
                for (int j = 0; j < ancho; j++)
                {
                    if (marco != null) marcoCol[j] = Math.Min(mw - 1, (int)(columnas[j].U * mw));
                    fotoCol[j] = Math.Min(fw - 1, (int)(columnas[j].Pu * fw));
                }
                for (int r = 0; r < th; r++)
                {
                    int fila = height - th + r;
                    if (fila < 0 || fila >= height) continue;
                    float v = (r + 0.5f) / th;
                    if (v <= 0.04f || v >= 0.96f) continue;
                    float pv = (v - Sube) / Encoge;
                    if (!(pv >= 0 && pv < 1)) continue;
                    int fotoFila = Math.Min(fh - 1, (int)(pv * fh)) * fw;
                    int marcoFila = marco != null ? Math.Min(mh - 1, (int)(v * mh)) * mw : 0;
                    int salidaFila = fila * width;
                    for (int j = 0; j < ancho; j++)
                    {
                        int col = inicio + 5 + j;
                        if (col < 0 || col >= width) continue;
                        ref readonly var cj = ref columnas[j];
                        if (cj.Borde || !(cj.Pu >= 0 && cj.Pu < 1)) continue;
                        var p = foto[fotoFila + fotoCol[j]];
                        if (EsLlave(p)) continue;
                        var f = marco != null ? marco[marcoFila + marcoCol[j]] : default;
                        var c = new Vector3(p.r, p.g, p.b) / 255f;
                        if (k == 1) c = new Vector3(Math.Min(1, 1.14f * c.X + 0.04f), Math.Min(1, 1.07f * c.Y + 0.024f), 0.96f * c.Z);
                        salida[salidaFila + col] = Sobre(c, f);
                    }
                }
            }
        }
        Soltar(current);
        Soltar(next);
        var tex = new Texture2D(width, height, salida) { Name = "BuildingCards" };
        tex.Apply();
        return Hacer(tex);
    }

    /// <summary>A colour under a frame pixel, blended by the frame's alpha, as an opaque pixel.</summary>
    static Color32 Sobre(Vector3 c, Color32 f)
    {
        float fa = f.a / 255f;
        c = Vector3.Lerp(c, Rgb(f), fa);
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One) * 255f;
        return new Color32((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), 255);
    }

    /// <summary>The cards' picture with no building in either photo (sky and frames), and its columns.</summary>
    internal sealed record FondoTarjetas(int Width, int Height, int Tw, int Th, Color32[] Pixeles, Columna[] Columnas);

    /// <summary>The sky and frames of both cards for a picture and card size, kept for the last size asked.</summary>
    static FondoTarjetas FondoDeTarjetas(int width, int height, int tw, int th)
    {
        var r = S;
        if (r.Fondo is { } hecho && hecho.Width == width && hecho.Height == height && hecho.Tw == tw && hecho.Th == th) return hecho;
        var salida = new Color32[width * height];
        int ox = (width - 2 * tw) / 2;
        var cielo = Pieza("cielo-tarjeta", out int cw, out int ch);
        int ancho = tw - 10;
        // What depends on the column alone, worked out once per column rather than per pixel.
        var columnas = new Columna[ancho];
        for (int j = 0; j < ancho; j++)
        {
            float u = (j + 0.5f) / ancho;
            float x = u - 0.5f;
            columnas[j] = new Columna(u, x, x / Encoge + 0.5f, u <= 0.055f || u >= 0.945f, x * x, x * x / 0.13f,
                cielo != null ? Math.Min(cw - 1, (int)(u * cw)) : 0);
        }
        for (int k = 0; k < 2; k++)
        {
            var marco = Pieza(k == 0 ? "marco-azul" : "marco-dorado", out int mw, out int mh);
            int inicio = ox + k * tw;
            var tinte = k == 0 ? new Vector3(0.2f, 0.65f, 1f) : new Vector3(1f, 0.72f, 0.25f);
            var marcoCol = new int[ancho];
            for (int j = 0; j < ancho; j++)
                if (marco != null) marcoCol[j] = Math.Min(mw - 1, (int)(columnas[j].U * mw));
            for (int r0 = 0; r0 < th; r0++)
            {
                int fila = height - th + r0;
                if (fila < 0 || fila >= height) continue;
                float v = (r0 + 0.5f) / th;
                bool bordeFila = v <= 0.04f || v >= 0.96f;
                int marcoFila = marco != null ? Math.Min(mh - 1, (int)(v * mh)) * mw : 0;
                int cieloFila = cielo != null ? Math.Min(ch - 1, (int)(v * ch)) * cw : 0;
                float brillo = 0.7f * (v - 0.62f) * (v - 0.62f);
                float disco = (v - Disco) * (v - Disco) / 0.005f;
                int salidaFila = fila * width;
                for (int j = 0; j < ancho; j++)
                {
                    int col = inicio + 5 + j;
                    if (col < 0 || col >= width) continue;
                    ref readonly var cj = ref columnas[j];
                    var f = marco != null ? marco[marcoFila + marcoCol[j]] : default;
                    if (bordeFila || cj.Borde)
                    {
                        salida[salidaFila + col] = f;
                        continue;
                    }
                    var c = Fondo(k, cielo != null ? Rgb(cielo[cieloFila + cj.Cielo]) : CieloSinPieza, brillo + cj.X2, disco + cj.X2Disco, tinte);
                    salida[salidaFila + col] = Sobre(c, f);
                }
            }
        }
        var fondo = new FondoTarjetas(width, height, tw, th, salida, columnas);
        r.Fondo = fondo;
        return fondo;
    }

    /// <summary>The magenta key, with tolerance.</summary>
    public static bool EsLlave(Color32 p) => p.r >= 236 && p.b >= 236 && p.g < 24;

    static Vector3 Rgb(Color32 p) => new Vector3(p.r, p.g, p.b) / 255f;

    /// <summary>A column of a card: its place across (u, x), where it reads the photo, whether it is frame, and its sky terms.</summary>
    internal readonly record struct Columna(float U, float X, float Pu, bool Borde, float X2, float X2Disco, int Cielo);

    /// <summary>
    /// The card's sky with its glow, light disc and rim: cool on the current card, warm on the next. The glow's and the
    /// disc's squared distances (row part plus column part) come worked out.
    /// </summary>
    static Vector3 Fondo(int k, Vector3 cielo, float brillo2, float disco2, Vector3 tinte)
    {
        Vector3 c = k == 0
            ? new Vector3(0.55f * cielo.X, 0.75f * cielo.Y, 0.95f * cielo.Z + 0.03f)
            : Calido(0.3f * cielo.X + 0.5f * cielo.Y + 0.2f * cielo.Z);
        float i = Math.Clamp(1 - 2.3f * MathF.Sqrt(brillo2), 0, 1);
        float hd = MathF.Sqrt(disco2);
        float kd = Math.Clamp(1 - hd, 0, 1);
        float rim = Math.Clamp(1 - 9 * MathF.Abs(hd - 0.92f), 0, 1);
        float m = 0.45f * i * i + 0.35f * kd + 0.75f * rim;
        return c + m * tinte;
    }

    static Vector3 Calido(float l) => new(1.05f * l + 0.05f, 0.78f * l + 0.03f, 0.4f * l);

    /// <summary>A card piece's pixels and size, decoded once per game; a missing piece is remembered as missing.</summary>
    public static Color32[]? Pieza(string nombre, out int w, out int h)
    {
        var r = S;
        if (!r.Piezas.TryGetValue(nombre, out var pieza))
        {
            pieza = (null, 0, 0);
            var bytes = Resources.Load<TextAsset>("Brand/mejorar/" + nombre);
            if (bytes == null) Log.Warning("ZEQ-UI: falta la pieza de tarjeta " + nombre);
            else if (Texture2D.FromPng(bytes.Bytes, nombre) is { } tex)
            {
                pieza = (tex.GetPixels(), tex.Width, tex.Height);
                tex.Destroy();
            }
            r.Piezas[nombre] = pieza;
        }
        (w, h) = (pieza.Pixeles == null ? 0 : pieza.W, pieza.Pixeles == null ? 0 : pieza.H);
        return pieza.Pixeles;
    }
}
