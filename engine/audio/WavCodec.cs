/*
 * Walks the chunks of a WAVE file held in memory, collecting the format fields and a slice of the
 * sample bytes, then converts the samples to interleaved floats for an AudioClip. Conversion waits
 * until the walk ends, so the format chunk may also follow the data. Input it rejects is logged
 * through Fail and gives null instead of an exception.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit float.</summary>
public static class WavCodec
{
    public static AudioClip? Decode(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8)) return Fail(name, "not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            // Read unsigned into a long, so a declared size of 0xFFFFFFFF stays positive and is
            // cut to the bytes left in the file.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            int length = (int)Math.Min(size, file.Length - body);
            if (id.SequenceEqual("fmt "u8) && length >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                if (format == 0xFFFE && length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2)); // extensible: sub-format
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, length);
                haveData = true;
            }
            // Chunks are padded to even length: a 5-byte body moves on by 6.
            pos = body + length + (length & 1);
        }
        // Also catches a missing format chunk, whose zero channels would make the frame division
        // below divide by zero.
        if (!haveData || channels < 1 || rate < 1) return Fail(name, "missing format or data");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits is 32 or 64;
        if (!pcm && !ieee) return Fail(name, $"unsupported encoding (format {format}, {bits} bits)");

        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames.
        int bytes = bits / 8, frames = data.Length / (bytes * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Integers scale to -1 up to just under 1; floats pass unclamped. 8-bit samples are
            // unsigned around 128. The 24-bit case builds the value in the top bytes so that the
            // shift back extends the sign: 00 00 80 becomes -8388608, thus -1.
            samples[i] = (ieee, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.Create(name, frames, channels, rate, samples);
    }

    static AudioClip? Fail(string name, string why)
    {
        Log.Warning($"[Audio] {name}: {why}");
        return null;
    }
}
