using Engine;
using static XOL.UI.PixelCanvas;

namespace XOL.UI;

// The federation flags' emblems ("emb_01" ... "emb_08", one per server flag key "bandera_01" ...).
public static partial class ZeqSkinPlaceholder
{
    const int Banderas = 8;

    static IEnumerable<(string, Func<string, Sprite>)> EmblemasDeBandera()
    {
        for (int i = 1; i <= Banderas; i++)
        {
            // A pennant on its pole, each in its own turn of the hue circle, with a star of a second colour.
            var tela = Tono((i - 1) / (float)Banderas);
            var estrella = Tono((i + 3) % Banderas / (float)Banderas);
            yield return ("emb_" + i.ToString("00"), n => Icono(n, c =>
            {
                c.Fill(Box(20, 8, 8, 112, 2), Acero);
                c.FillOutlined(Polygon(28, 112, 112, 92, 28, 52), tela, Borde, 3);
                c.Fill(Polygon(58, 92, 64, 78, 78, 78, 67, 70, 71, 57, 58, 65, 45, 57, 49, 70, 38, 78, 52, 78), estrella);
            }));
        }
    }
}
