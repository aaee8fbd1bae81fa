using Engine;
using XOL.Boot;

namespace XOL.Mapa3D;

/// <summary>
/// The world picture "WorldMap/terrain", painted in code until drawn art ships: the server's four biome quarters,
/// the presidential centre and the ring the platforms stand on. Row 0 is the south edge (server y 0), as the terrain
/// lays its texture from its corner. A picture that exists as a file keeps the file.
/// </summary>
public static class Mapa3DArte
{
    const int Lado = 512;
    const float CeldasPorPixel = 1200f / Lado;

    public static void Registrar()
    {
        foreach (var raiz in Resources.Roots)
            if (SafePath.TryResolve(raiz, ZeqMapa3D.SpriteTerreno + ".png", out var archivo) && File.Exists(archivo)) return;
        Resources.Register<Sprite>(ZeqMapa3D.SpriteTerreno, Pintar);
    }

    static readonly Color Bosque = new(0.24f, 0.40f, 0.21f), Desierto = new(0.76f, 0.64f, 0.40f);
    static readonly Color Nieve = new(0.46f, 0.52f, 0.60f), Volcan = new(0.34f, 0.21f, 0.17f);
    static readonly Color Plaza = new(0.72f, 0.68f, 0.54f), Anillo = new(0.93f, 0.86f, 0.58f);

    static Sprite Pintar()
    {
        var pixeles = new Color32[Lado * Lado];
        for (int py = 0; py < Lado; py++)
            for (int px = 0; px < Lado; px++)
            {
                float x = (px + 0.5f) * CeldasPorPixel, y = (py + 0.5f) * CeldasPorPixel;
                var c = y >= 600 ? (x < 600 ? Bosque : Desierto) : (x < 600 ? Nieve : Volcan);
                // A little grain so the ground does not read as a flat sheet.
                uint h = (uint)(px * 73856093 ^ py * 19349663);
                h ^= h >> 13;
                float grano = ((h & 255) / 255f - 0.5f) * 0.06f;
                c = new Color(c.r + grano, c.g + grano, c.b + grano);
                float dx = x - 600, dy = y - 600;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (MathF.Abs(d - 250f) < 3f) c = Anillo;
                if (MathF.Abs(dx) <= 20 && MathF.Abs(dy) <= 20) c = Plaza;
                pixeles[py * Lado + px] = new Color32(Byte(c.r), Byte(c.g), Byte(c.b));
            }
        var textura = new Texture2D(Lado, Lado) { Name = ZeqMapa3D.SpriteTerreno, WrapMode = TextureWrapMode.Clamp };
        textura.SetPixels(pixeles);
        textura.Apply();
        var sprite = Sprite.Create(textura, new Rect(0, 0, Lado, Lado), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
        sprite.Name = ZeqMapa3D.SpriteTerreno;
        return sprite;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
