/*
 * Exercises Png and Texture2D with small images assembled in memory, plus a few fixture PNGs read
 * from disk. Build and BuildRaw write the signature and chunks by hand, leaving the checksums to
 * Png.WriteChunk, so a test can choose the colour type, the bit depth or damaged image data.
 * ColourTypes and BadFiles feed those bytes to the two theories, one comparing decoded pixels and
 * the other expecting a refusal. Rows go into the builders top first and come out of the decoder
 * bottom first, so the expected arrays are ordered from the bottom row up.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Tests;

public class PngTests
{
    /// <summary>
    /// The compiler fills in the path of the calling source file, so fixtures are looked up beside
    /// this source and not in the build output folder. The source tree must therefore be present
    /// when the tests run.
    /// </summary>
    static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name);

    /// <summary>A PNG from raw (unfiltered, top-first) rows, built here so each colour type can be tried.</summary>
    static byte[] Build(int w, int h, int depth, int colorType, byte[] rowsTopFirst, byte[]? plte = null, byte[]? trns = null, int interlace = 0)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width and height are written as big-endian 32-bit numbers, as PNG requires. The two
        // fixed zeros are the compression and filter methods, and the last byte is the interlace
        // flag.
        byte[] ihdr = [(byte)(w >> 24), (byte)(w >> 16), (byte)(w >> 8), (byte)w, (byte)(h >> 24), (byte)(h >> 16), (byte)(h >> 8), (byte)h,
                       (byte)depth, (byte)colorType, 0, 0, (byte)interlace];
        Png.WriteChunk(ms, "IHDR", ihdr);
        if (plte != null) Png.WriteChunk(ms, "PLTE", plte);
        if (trns != null) Png.WriteChunk(ms, "tRNS", trns);
        // The stride comes from the data and not from width and depth, so packed samples need no
        // special case: three 1-bit pixels in one byte give a stride of 1. The array length must
        // be a multiple of h.
        int stride = rowsTopFirst.Length / h;
        using var z = new MemoryStream();
        // The zlib stream has to be disposed before z is read, because disposal writes its last
        // block and checksum. Each row is preceded by filter byte 0, meaning unfiltered.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < h; y++) { zs.WriteByte(0); zs.Write(rowsTopFirst, y * stride, stride); }
        Png.WriteChunk(ms, "IDAT", z.ToArray());
        Png.WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static Color32 C(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);

    /// <summary>
    /// Some cases pin down a rule. 16-bit samples keep their high byte, so 0x33FF becomes 0x33 and
    /// is not rounded to 0x34. A grey or rgb tRNS names one sample value that turns transparent. A
    /// palette tRNS may be shorter than the palette: with one entry, 77, index 1 stays opaque.
    /// </summary>
    public static TheoryData<string, byte[], Color32[]> ColourTypes => new()
    {
        // Expected pixels are bottom row first.
        { "grey 8", Build(2, 2, 8, 0, [10, 20, 30, 40]), [C(30, 30, 30), C(40, 40, 40), C(10, 10, 10), C(20, 20, 20)] },
        { "grey 1", Build(3, 1, 1, 0, [0b1010_0000]), [C(255, 255, 255), C(0, 0, 0), C(255, 255, 255)] },
        { "grey 4 with tRNS", Build(2, 1, 4, 0, [0x0F], trns: [0, 15]), [C(0, 0, 0), C(255, 255, 255, 0)] },
        { "grey 16", Build(1, 1, 16, 0, [0xAB, 0xCD]), [C(0xAB, 0xAB, 0xAB)] },
        { "grey+alpha 8", Build(1, 1, 8, 4, [100, 50]), [C(100, 100, 100, 50)] },
        { "rgb 8", Build(2, 1, 8, 2, [1, 2, 3, 4, 5, 6]), [C(1, 2, 3), C(4, 5, 6)] },
        { "rgb 8 with tRNS", Build(2, 1, 8, 2, [1, 2, 3, 4, 5, 6], trns: [0, 4, 0, 5, 0, 6]), [C(1, 2, 3), C(4, 5, 6, 0)] },
        { "rgb 16", Build(1, 1, 16, 2, [0x11, 0, 0x22, 0, 0x33, 0xFF]), [C(0x11, 0x22, 0x33)] },
        { "rgba 8", Build(1, 2, 8, 6, [1, 2, 3, 4, 5, 6, 7, 8]), [C(5, 6, 7, 8), C(1, 2, 3, 4)] },
        { "rgba 16", Build(1, 1, 16, 6, [1, 0, 2, 0, 3, 0, 4, 0]), [C(1, 2, 3, 4)] },
        { "palette 8", Build(2, 1, 8, 3, [1, 0], plte: [9, 9, 9, 200, 100, 50]), [C(200, 100, 50), C(9, 9, 9)] },
        { "palette 1 with tRNS", Build(2, 1, 1, 3, [0b0100_0000], plte: [1, 1, 1, 2, 2, 2], trns: [77]), [C(1, 1, 1, 77), C(2, 2, 2)] },
    };

    [Theory]
    [MemberData(nameof(ColourTypes))]
    public void Each_colour_type_decodes(string name, byte[] png, Color32[] expected)
    {
        var pixels = Png.Decode(png, out int w, out int h);
        // Checked first so that a wrong size fails with the name of the case.
        Assert.True(w * h == expected.Length, name);
        Assert.Equal(expected, pixels);
    }

    [Fact]
    public void Independently_made_rgba_with_all_five_filters_decodes()
    {
        var pixels = Png.Decode(File.ReadAllBytes(Fixture("py-rgba-filters.png")), out int w, out int h);
        Assert.Equal((4, 5), (w, h));
        // Row y from the top is stored at row 4 - y, so the top row starts at index 16. The
        // formula stays within a byte for the whole 4 by 5 image: red peaks at 3 * 60 + 4 * 7 =
        // 208.
        for (int y = 0; y < 5; y++)      // y counts rows from the top, as the generator does
            for (int x = 0; x < 4; x++)
                Assert.Equal(C((byte)(x * 60 + y * 7), (byte)(255 - x * 50), (byte)(y * 50), (byte)(200 + x * 10)), pixels[(4 - y) * 4 + x]);
    }

    [Fact]
    public void Independently_made_palette_and_grey16_decode()
    {
        var palette = Png.Decode(File.ReadAllBytes(Fixture("py-palette-trns.png")), out _, out _);
        Assert.Equal([C(255, 255, 255), C(0, 0, 255), C(0, 255, 0, 128), C(255, 0, 0, 0), C(0, 255, 0, 128), C(0, 0, 255)], palette);
        var grey = Png.Decode(File.ReadAllBytes(Fixture("py-grey-alpha16.png")), out _, out _);
        Assert.Equal([C(0x12, 0x12, 0x12, 0xFF), C(0xFF, 0xFF, 0xFF, 0x80)], grey);
    }

    [Fact]
    public void Encode_then_decode_gives_the_same_pixels()
    {
        var t = new Texture2D(7, 5);
        // The fixed seed keeps the noisy red and alpha channels the same from run to run, so a
        // failure can be repeated.
        var random = new Random(7);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                t.SetPixel(x, y, new Color32((byte)random.Next(256), (byte)(x * 30), (byte)(y * 40), (byte)random.Next(256)));
        t.Apply();
        var back = Texture2D.FromPng(t.EncodeToPng())!;
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(t.GetPixels(), back.GetPixels());
        // Equal pixels must also encode to equal bytes, so the encoder's output may not depend on
        // how the texture was made.
        Assert.Equal(back.EncodeToPng(), t.EncodeToPng());
    }

    [Fact]
    public void Bottom_row_is_row_zero()
    {
        // Top row red, bottom row blue, as a viewer shows it.
        var png = Build(1, 2, 8, 2, [255, 0, 0, 0, 0, 255]);
        var t = Texture2D.FromPng(png)!;
        Assert.Equal(C(0, 0, 255), t.GetPixel(0, 0));
        Assert.Equal(C(255, 0, 0), t.GetPixel(0, 1));
    }

    public static TheoryData<string, byte[]> BadFiles
    {
        get
        {
            var good = Build(1, 1, 8, 2, [1, 2, 3]);
            var badCrc = (byte[])good.Clone();
            // The signature takes 8 bytes, and the IHDR length, type and data take 4 + 4 + 13, so
            // the checksum starts at byte 29.
            badCrc[29] ^= 1; // inside the IHDR checksum
            // The truncated file ends at byte 40, within the header of the IDAT chunk. "bad
            // filter" uses filter type 7, where PNG defines 0 to 4. "short data" supplies 3 bytes
            // where a 2 by 2 grey image needs 2 * (1 + 2) = 6.
            return new()
            {
                { "not a png", [1, 2, 3] },
                { "truncated", good[..40] },
                { "bad checksum", badCrc },
                { "interlaced", Build(1, 1, 8, 2, [1, 2, 3], interlace: 1) },
                { "bad depth", Build(1, 1, 3, 2, [1, 2, 3]) },
                { "palette missing", Build(1, 1, 8, 3, [0]) },
                { "too large", Build(9000, 1, 8, 0, new byte[9000]) },
                { "bad filter", BuildRaw(1, 1, [7, 5]) },
                { "short data", BuildRaw(2, 2, [0, 1, 2]) },
            };
        }
    }

    /// <summary>An 8-bit grey PNG whose image data is exactly <paramref name="scanlines"/> (filter bytes included).</summary>
    static byte[] BuildRaw(int w, int h, byte[] scanlines)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Png.WriteChunk(ms, "IHDR", [0, 0, 0, (byte)w, 0, 0, 0, (byte)h, 8, 0, 0, 0, 0]);
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(scanlines);
        Png.WriteChunk(ms, "IDAT", z.ToArray());
        Png.WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_cleanly(string name, byte[] png)
    {
        Assert.False(Png.TryDecode(png, out _, out _, out _, out var error), name);
        Assert.NotEqual("", error);
        Log.ToConsole = false;
        var t = new Texture2D(2, 2);
        // A failed load must leave the texture as it was, here still 2 by 2.
        Assert.False(t.LoadImage(png));
        Assert.Equal((2, 2), (t.Width, t.Height));
    }

    [Fact]
    public void Texture_pixels_wrap_or_clamp_and_apply_bumps_the_version()
    {
        var t = new Texture2D(2, 1);
        t.SetPixels([C(1, 1, 1), C(2, 2, 2)]);
        // Before WrapMode is set, coordinates clamp, so x = 5 reads the last column. Under Repeat,
        // 2 wraps to 0 and -1 wraps to 1.
        Assert.Equal(C(2, 2, 2), t.GetPixel(5, 0));
        t.WrapMode = TextureWrapMode.Repeat;
        Assert.Equal(C(1, 1, 1), t.GetPixel(2, 0));
        Assert.Equal(C(2, 2, 2), t.GetPixel(-1, 0));
        int v = t.Version;
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        t.Destroy();
        Assert.True(t.IsDestroyed);
        Assert.Equal(default, t.GetPixel(0, 0));
    }
}
