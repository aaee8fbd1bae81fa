/*
 * Renders the named skin pieces into one PNG, at the path in the first argument or a default in
 * the working directory. The loop loads each name as a sprite and Blit blends it over the sheet's
 * existing pixels, so the background must be filled first. The exit code is 1 if a piece failed to
 * load.
 */
using Engine;
using XOL.UI;

// A contact sheet of the painted skin: every piece fitted into a square cell, eight to a row, on a checkerboard
// so transparent edges show.
Log.ToConsole = false;
var file = Path.GetFullPath(args.Length > 0 ? args[0] : "skin-sheet.png");
using var host = new HeadlessHost();
ZeqSkinAssets.Registrar();
ZeqSkinPlaceholder.Registrar();

const int cell = 200, cols = 8;
var names = ZeqSkinPlaceholder.Nombres.ToList();
// Rounds up so a partly filled last row still counts: 17 names give (17 + 7) / 8 = 3 rows.
int rows = (names.Count + cols - 1) / cols;
var sheet = new Texture2D(cols * cell, rows * cell);
var dark = new Color32(40, 44, 52, 255);
var light = new Color32(48, 52, 60, 255);
var all = new Color32[sheet.Width * sheet.Height];
for (int i = 0; i < all.Length; i++)
    all[i] = ((i % sheet.Width) / 10 + (i / sheet.Width) / 10) % 2 == 0 ? dark : light;
sheet.SetPixels(all);

int missing = 0;
for (int i = 0; i < names.Count; i++)
{
    var sprite = Resources.Load<Sprite>(ZeqSkinPlaceholder.Ruta + names[i]);
    // A missing piece leaves its cell as bare checkerboard; later pieces keep their places.
    if (sprite == null) { Console.Error.WriteLine("no piece " + names[i]); missing++; continue; }
    // Row 0 gets the highest y, and later rows step down to y = 0.
    int cx = (i % cols) * cell, cy = (rows - 1 - i / cols) * cell;
    Blit(sheet, sprite.Texture, cx + 6, cy + 6, cell - 12);
}
File.WriteAllBytes(file, sheet.EncodeToPng());
Console.WriteLine($"{names.Count - missing} pieces on {file}");
return missing == 0 ? 0 : 1;

// Nearest-neighbour fit of a texture into a square, keeping its aspect, alpha-blended.
static void Blit(Texture2D dst, Texture2D src, int x0, int y0, int box)
{
    // Capped at 1, so small pieces are centred unenlarged; a 376x94 piece in a 188 box halves to
    // 188x94, offset 47 in y.
    float scale = Math.Min(1f, Math.Min((float)box / src.Width, (float)box / src.Height));
    int w = (int)(src.Width * scale), hgt = (int)(src.Height * scale);
    int ox = x0 + (box - w) / 2, oy = y0 + (box - hgt) / 2;
    for (int y = 0; y < hgt; y++)
        for (int x = 0; x < w; x++)
        {
            var s = src.GetPixel((int)(x / scale), (int)(y / scale));
            var d = dst.GetPixel(ox + x, oy + y);
            float a = s.a / 255f;
            dst.SetPixel(ox + x, oy + y, new Color32(
                (byte)(s.r * a + d.r * (1 - a)), (byte)(s.g * a + d.g * (1 - a)), (byte)(s.b * a + d.b * (1 - a)), 255));
        }
}
