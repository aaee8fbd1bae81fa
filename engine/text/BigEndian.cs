using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>Bounds-checked big-endian reads over a font file; out-of-range reads give 0 so a damaged table cannot throw mid-lookup.</summary>
internal readonly struct BigEndian
{
    readonly byte[] data;
    public BigEndian(byte[] data) { this.data = data; }

    public int Length => data.Length;

    public ushort U16(int at) => at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : (ushort)0;
    public short S16(int at) => (short)U16(at);
    public uint U32(int at) => at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : 0u;
    public bool Has(int at, int count) => at >= 0 && count >= 0 && (long)at + count <= data.Length;
}
