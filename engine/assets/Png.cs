/*
 * Converts between PNG bytes and Color32 arrays. Decode reads the chunks, checks the header before
 * any image buffer is sized from it, inflates the joined image data, then undoes each row's filter
 * and turns its samples into pixels. Encode runs the other way, trying the filters on each row
 * before compressing and wrapping the result with WriteChunk. Both directions need the previous
 * unfiltered row, start from a row of zeros, and share Paeth and Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// PNG codec for textures. Decodes grey, grey+alpha, RGB, RGBA (8 and 16 bits; grey also 1, 2, 4 bits)
/// and palette images (1-8 bits, tRNS alpha), all five row filters. Interlaced images are refused.
/// Images may come from other players, so sizes are capped and chunk checksums are checked.
/// Pixels are returned bottom row first (y up), the order <see cref="Texture2D"/> keeps.
/// </summary>
public static class Png
{
    public const int MaxDimension = 8192;
    /// <summary>
    /// Tighter than the side limit for large images: 8192 x 2048 is exactly at the cap, while 8192
    /// x 8192 is refused.
    /// </summary>
    public const long MaxPixels = 16L * 1024 * 1024;
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Turns the failures Decode reports for bad input into false and a message, with size 0 and no
    /// pixels. Other exception types still reach the caller.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels, out string error)
    {
        try
        {
            pixels = Decode(data, out width, out height);
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            width = height = 0;
            pixels = [];
            error = e.Message;
            return false;
        }
    }

    /// <summary>Decodes a PNG; throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static Color32[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        width = height = 0;
        int bitDepth = 0, colorType = -1;
        byte[]? palette = null, transparency = null;
        using var idat = new MemoryStream();
        bool seenEnd = false;
        while (!seenEnd)
        {
            // A chunk has 12 bytes besides its body: 4 each for length, type and checksum.
            if (pos + 12 > data.Length) throw new InvalidDataException("PNG ends early");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The sum is done in long because a length close to int.MaxValue would overflow an
            // int. After this check the casts to int below hold.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body, but not the length field.
            if (Crc32(typeAndBody) != crc) throw new InvalidDataException("PNG chunk checksum mismatch");
            var type = System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);
            var body = typeAndBody[4..];
            pos += 12 + (int)length;
            switch (type)
            {
                case "IHDR":
                    if (body.Length != 13) throw new InvalidDataException("bad PNG header");
                    // Clamped before the cast, as values above int.MaxValue would turn negative.
                    // The range check below then refuses them.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                    if (body[12] != 0) throw new InvalidDataException("interlaced PNG images are not supported");
                    if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
                        throw new InvalidDataException($"PNG size {width}x{height} is outside the allowed range");
                    if (!IsValidDepth(colorType, bitDepth)) throw new InvalidDataException($"PNG colour type {colorType} with {bitDepth} bits is not valid");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": transparency = body.ToArray(); break;
                // Image data may be split over several chunks; their bodies join into one zlib
                // stream, so it is inflated only after the last one.
                case "IDAT": idat.Write(body); break;
                case "IEND": seenEnd = true; break;
                default:
                    // Bit 0x20 marks a lower-case letter. A chunk whose type starts with one, such
                    // as tEXt, is optional and skipped; an unknown upper-case one is needed to
                    // show the image, so decoding stops.
                    if ((type[0] & 0x20) == 0) throw new InvalidDataException($"PNG critical chunk {type} is not supported");
                    break;
            }
            // Checked after every chunk, so anything other than IHDR in first place is refused.
            if (colorType < 0) throw new InvalidDataException("PNG header missing");
        }
        if (colorType == 3 && palette == null) throw new InvalidDataException("PNG palette missing");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit need (10 + 7) / 8 = 2 bytes.
        int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        // The distance in bytes to the matching byte of the pixel on the left, which the filters
        // use. It is 8 for 16-bit RGBA, and at least 1 when several pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Every row is preceded by one byte naming its filter, hence stride + 1.
        var raw = Inflate(idat, (long)(stride + 1) * height);

        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so prev holds the restored row, not the filtered one.
        var prev = new byte[stride];
        var line = new byte[stride];
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp);
            int outRow = (height - 1 - y) * width; // PNG is top row first; textures are bottom row first
            for (int x = 0; x < width; x++)
                pixels[outRow + x] = ReadPixel(line, x, colorType, bitDepth, palette, transparency);
            (prev, line) = (line, prev);
        }
        return pixels;
    }

    /// <summary>
    /// Other colour types are refused here, so the default arms that follow in Decode and ReadPixel
    /// only ever see type 6, RGBA.
    /// </summary>
    static bool IsValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    static byte[] Inflate(MemoryStream idat, long expected)
    {
        idat.Position = 0;
        // The buffer is sized from the checked header and no more than that is read, so a small
        // stream that expands hugely cannot grow it.
        var raw = new byte[expected];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                // Read may return fewer bytes than asked for, so it repeats until the buffer is
                // full; 0 means the stream ended too soon.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is too short");
                read += n;
            }
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Decompressor errors are converted to the one type that Decode promises.
            throw new InvalidDataException("PNG image data is damaged", e);
        }
        return raw;
    }

    /// <summary>
    /// Restores the row in place, from left to right, so line[i - bpp] is already restored when it
    /// is used. Byte additions wrap at 256, mirroring the subtractions in Filter.
    /// </summary>
    static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            // The first pixel has no left neighbour, which counts as 0, so its bytes stay as they
            // are.
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; break;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; break;
            case 3:
                // The two neighbours are added as ints before halving: 200 and 100 average to 150,
                // where a byte sum would have wrapped.
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                    line[i] += Paeth(i >= bpp ? line[i - bpp] : (byte)0, prev[i], i >= bpp ? prev[i - bpp] : (byte)0);
                break;
            default: throw new InvalidDataException($"unknown PNG row filter {filter}");
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is closest to a + b - c. For 50,
    /// 60 and 50 the estimate is 60, so b is chosen. Ties go to a, then b; changing that order
    /// would break decoding of existing files.
    /// </summary>
    static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static Color32 ReadPixel(byte[] line, int x, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        switch (colorType)
        {
            case 0:
            {
                int v = Sample(line, x, depth);
                byte g = ToByte(v, depth);
                // The transparent grey is compared with the raw sample, before scaling to 8 bits,
                // so 16-bit values must match in full.
                byte a = trns is { Length: >= 2 } && v == ((trns[0] << 8) | trns[1]) ? (byte)0 : (byte)255;
                return new Color32(g, g, g, a);
            }
            case 3:
            {
                int i = Sample(line, x, depth);
                if (i * 3 + 2 >= palette!.Length) return new Color32(0, 0, 0, 255); // out-of-range index: black
                // The alpha table may be shorter than the palette; entries past its end are
                // opaque.
                byte a = trns != null && i < trns.Length ? trns[i] : (byte)255;
                return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
            }
            case 2:
            {
                int r = Sample(line, x * 3, depth), g = Sample(line, x * 3 + 1, depth), b = Sample(line, x * 3 + 2, depth);
                // All three raw samples must equal the transparent colour; the size test keeps a
                // short table from being read past its end.
                bool clear = trns is { Length: >= 6 } && r == ((trns[0] << 8) | trns[1]) && g == ((trns[2] << 8) | trns[3]) && b == ((trns[4] << 8) | trns[5]);
                return new Color32(ToByte(r, depth), ToByte(g, depth), ToByte(b, depth), clear ? (byte)0 : (byte)255);
            }
            case 4:
            {
                byte g = ToByte(Sample(line, x * 2, depth), depth);
                return new Color32(g, g, g, ToByte(Sample(line, x * 2 + 1, depth), depth));
            }
            default:
                return new Color32(ToByte(Sample(line, x * 4, depth), depth), ToByte(Sample(line, x * 4 + 1, depth), depth),
                                   ToByte(Sample(line, x * 4 + 2, depth), depth), ToByte(Sample(line, x * 4 + 3, depth), depth));
        }
    }

    /// <summary>The n-th sample of the row at this bit depth.</summary>
    static int Sample(byte[] line, int n, int depth)
    {
        switch (depth)
        {
            case 8: return line[n];
            case 16: return (line[n * 2] << 8) | line[n * 2 + 1];
            default:
                // Small samples are packed from the high bits down. At depth 2, sample 5 starts at
                // bit 10: byte 1, shifted right by 8 - 2 - 2 = 4, masked with 3.
                int bit = n * depth;
                int shift = 8 - depth - (bit & 7);
                return (line[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Stretches small depths over the full range, so 4-bit 5 becomes 5 * 255 / 15 = 85 and the
    /// largest value becomes 255. For 16 bits the high byte is kept.
    /// </summary>
    static byte ToByte(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>Encodes 8-bit RGBA; <paramref name="pixels"/> are bottom row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
        int stride = width * 4;
        using var compressed = new MemoryStream();
        // Disposing the compressor writes the end of the zlib stream, so this block must close
        // before compressed is read; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var prev = new byte[stride];
            var line = new byte[stride];
            var best = new byte[stride];
            var trial = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                var row = pixels.Slice((height - 1 - y) * width, width);
                for (int x = 0; x < width; x++)
                {
                    line[x * 4] = row[x].r; line[x * 4 + 1] = row[x].g; line[x * 4 + 2] = row[x].b; line[x * 4 + 3] = row[x].a;
                }
                // The usual heuristic: the filter whose output has the smallest sum of absolute values.
                byte bestFilter = 0;
                // Any real score is lower, so filter 0 is taken first and best is filled for every
                // row.
                long bestScore = long.MaxValue;
                for (byte f = 0; f <= 4; f++)
                {
                    long score = Filter(f, line, prev, trial, 4);
                    // Swapping the buffers keeps the winner without a copy; the next trial
                    // overwrites the loser. Ties keep the lower filter number.
                    if (score < bestScore) { bestScore = score; bestFilter = f; (best, trial) = (trial, best); }
                }
                z.WriteByte(bestFilter);
                z.Write(best);
                (prev, line) = (line, prev);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        // 8 bits per sample, colour type 6 (RGBA), standard compression and filtering, not
        // interlaced.
        header[8] = 8; header[9] = 6; header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(png, "IHDR", header);
        // GetBuffer exposes the whole internal array, which can be longer than the data, so it is
        // cut to Length.
        WriteChunk(png, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes the filtered row to output and returns its score. It reads the unfiltered line and
    /// prev, leaving both unchanged for the next trial.
    /// </summary>
    static long Filter(byte f, byte[] line, byte[] prev, byte[] output, int bpp)
    {
        long score = 0;
        for (int i = 0; i < line.Length; i++)
        {
            byte a = i >= bpp ? line[i - bpp] : (byte)0, b = prev[i], c = i >= bpp ? prev[i - bpp] : (byte)0;
            byte v = f switch
            {
                0 => line[i],
                1 => (byte)(line[i] - a),
                2 => (byte)(line[i] - b),
                3 => (byte)(line[i] - ((a + b) >> 1)),
                _ => (byte)(line[i] - Paeth(a, b, c)),
            };
            output[i] = v;
            // Counts a byte as a signed difference: 255 stands for -1 and costs 1, while 128 costs
            // the most.
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    /// <summary>Writes one chunk (length, type, body, CRC); also used by tests to build odd images.</summary>
    public static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        // Type and body go into one array because the checksum runs over both. The type has to be
        // four ASCII characters to fill its place exactly.
        var typeAndBody = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndBody);
        body.CopyTo(typeAndBody.AsSpan(4));
        s.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndBody));
        s.Write(word);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Precomputes, for each byte value, the effect of eight single-bit CRC steps, so Crc32 needs
    /// one lookup per byte.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// The standard CRC-32: the register starts with all bits set and is inverted at the end. The
    /// ASCII text 123456789 gives 0xCBF43926, a handy check after changes.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
