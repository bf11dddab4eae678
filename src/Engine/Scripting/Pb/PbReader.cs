using System.Buffers.Binary;

namespace Engine;

/// <summary>Protobuf wire reader over a span; malformed input throws <see cref="PbException"/> with the byte position.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data, string typeName)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int pos;

    public readonly bool End => pos >= data.Length;
    public readonly int Position => pos;

    private readonly PbException Malformed(string what) => new($"{typeName}: malformed input at byte {pos} ({what})");

    public ulong Varint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= data.Length) throw Malformed("truncated varint");
            byte b = data[pos++];
            if (shift == 63 && b > 1) throw Malformed("varint too long");
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Malformed("varint too long");
    }

    public uint Fixed32()
    {
        if (data.Length - pos < 4) throw Malformed("truncated fixed32");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (data.Length - pos < 8) throw Malformed("truncated fixed64");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
        pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> LengthDelimited()
    {
        ulong n = Varint();
        if (n > (ulong)(data.Length - pos)) throw Malformed("length past the end");
        var s = data.Slice(pos, (int)n);
        pos += (int)n;
        return s;
    }

    public (int Number, int WireType) Tag()
    {
        ulong t = Varint();
        if (t > uint.MaxValue || (t >> 3) == 0) throw Malformed("bad tag");
        return ((int)(t >> 3), (int)(t & 7));
    }

    /// <summary>Skips one value of the given wire type (groups included).</summary>
    public void Skip(int wireType, int number, int depth = 0)
    {
        switch (wireType)
        {
            case 0: Varint(); break;
            case 1: Fixed64(); break;
            case 2: LengthDelimited(); break;
            case 5: Fixed32(); break;
            case 3:
                if (depth > 64) throw Malformed("groups nested too deeply");
                while (true)
                {
                    if (End) throw Malformed("unterminated group");
                    var (n, w) = Tag();
                    if (w == 4)
                    {
                        if (n != number) throw Malformed("mismatched end group");
                        return;
                    }
                    Skip(w, n, depth + 1);
                }
            default: throw Malformed($"wire type {wireType}");
        }
    }
}

/// <summary>A pb.encode/pb.decode failure; the text names the message type and field.</summary>
internal sealed class PbException(string message) : Exception(message);
