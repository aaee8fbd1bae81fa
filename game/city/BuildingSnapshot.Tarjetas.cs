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
        var salida = new Color32[width * height];
        var fotos = new[] { current.Texture.GetPixels(), next.Texture.GetPixels() };
        int nw = next.Texture.Width, nh = next.Texture.Height;
        int ox = (width - 2 * tw) / 2;
        if (tw - 5 >= 6)
        {
            var cielo = Pieza("cielo-tarjeta", out int cw, out int ch);
            for (int k = 0; k < 2; k++)
            {
                var marco = Pieza(k == 0 ? "marco-azul" : "marco-dorado", out int mw, out int mh);
                var foto = fotos[k];
                int fw = k == 0 ? tw : nw, fh = k == 0 ? th : nh;
                int inicio = ox + k * tw;
                int ancho = tw - 10;
                for (int r = 0; r < th; r++)
                {
                    int fila = height - th + r;
                    if (fila < 0 || fila >= height) continue;
                    float v = (r + 0.5f) / th;
                    for (int j = 0; j < ancho; j++)
                    {
                        int col = inicio + 5 + j;
                        if (col < 0 || col >= width) continue;
                        float u = (j + 0.5f) / ancho;
                        var f = marco != null ? Muestra(marco, mw, mh, u, v) : default;
                        if (v <= 0.04f || v >= 0.96f || u <= 0.055f || u >= 0.945f)
                        {
                            salida[fila * width + col] = f;
                            continue;
                        }
                        float x = u - 0.5f;
                        float pu = x / Encoge + 0.5f, pv = (v - Sube) / Encoge;
                        Vector3 c;
                        bool edificio = false;
                        Color32 p = default;
                        if (pu >= 0 && pu < 1 && pv >= 0 && pv < 1)
                        {
                            p = foto[Math.Min(fh - 1, (int)(pv * fh)) * fw + Math.Min(fw - 1, (int)(pu * fw))];
                            edificio = !EsLlave(p);
                        }
                        if (edificio)
                        {
                            c = new Vector3(p.r, p.g, p.b) / 255f;
                            if (k == 1) c = new Vector3(Math.Min(1, 1.14f * c.X + 0.04f), Math.Min(1, 1.07f * c.Y + 0.024f), 0.96f * c.Z);
                        }
                        else c = Fondo(k, cielo != null ? Rgb(Muestra(cielo, cw, ch, u, v)) : CieloSinPieza, x, v);
                        float fa = f.a / 255f;
                        c = Vector3.Lerp(c, Rgb(f), fa);
                        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One) * 255f;
                        salida[fila * width + col] = new Color32((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), 255);
                    }
                }
            }
        }
        Soltar(current);
        Soltar(next);
        var tex = new Texture2D(width, height) { Name = "BuildingCards" };
        tex.SetPixels(salida);
        tex.Apply();
        return Hacer(tex);
    }

    /// <summary>The magenta key, with tolerance.</summary>
    public static bool EsLlave(Color32 p) => p.r >= 236 && p.b >= 236 && p.g < 24;

    static Vector3 Rgb(Color32 p) => new Vector3(p.r, p.g, p.b) / 255f;

    static Color32 Muestra(Color32[] px, int w, int h, float u, float v) =>
        px[Math.Min(h - 1, (int)(v * h)) * w + Math.Min(w - 1, (int)(u * w))];

    /// <summary>The card's sky with its glow, light disc and rim: cool on the current card, warm on the next.</summary>
    static Vector3 Fondo(int k, Vector3 cielo, float x, float v)
    {
        Vector3 c = k == 0
            ? new Vector3(0.55f * cielo.X, 0.75f * cielo.Y, 0.95f * cielo.Z + 0.03f)
            : Calido(0.3f * cielo.X + 0.5f * cielo.Y + 0.2f * cielo.Z);
        float i = Math.Clamp(1 - 2.3f * MathF.Sqrt(0.7f * (v - 0.62f) * (v - 0.62f) + x * x), 0, 1);
        float hd = MathF.Sqrt((v - Disco) * (v - Disco) / 0.005f + x * x / 0.13f);
        float kd = Math.Clamp(1 - hd, 0, 1);
        float rim = Math.Clamp(1 - 9 * MathF.Abs(hd - 0.92f), 0, 1);
        float m = 0.45f * i * i + 0.35f * kd + 0.75f * rim;
        return c + m * (k == 0 ? new Vector3(0.2f, 0.65f, 1f) : new Vector3(1f, 0.72f, 0.25f));
    }

    static Vector3 Calido(float l) => new(1.05f * l + 0.05f, 0.78f * l + 0.03f, 0.4f * l);

    /// <summary>A card piece's pixels and size, decoded once per game; a missing piece is remembered as missing.</summary>
    public static Color32[]? Pieza(string nombre, out int w, out int h)
    {
        var r = R;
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
