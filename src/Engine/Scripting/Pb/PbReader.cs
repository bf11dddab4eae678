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

    /// <summary>A varint of at most ten bytes; bits past the 64th are dropped, as the protobuf library does.</summary>
    public ulong Varint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= data.Length) throw Malformed("truncated varint");
            byte b = data[pos++];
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

    /// <summary>A length is a 32-bit varint (higher bits dropped) read as a signed number, as the library reads it.</summary>
    public ReadOnlySpan<byte> LengthDelimited()
    {
        int n = (int)(uint)Varint();
        if (n < 0) throw Malformed("negative length");
        if (n > data.Length - pos) throw Malformed("length past the end");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    /// <summary>A tag is a 32-bit varint (higher bits dropped); field number 0 is invalid.</summary>
    public (int Number, int WireType) Tag()
    {
        uint t = (uint)Varint();
        if ((t >> 3) == 0) throw Malformed("bad tag");
        return ((int)(t >> 3), (int)(t & 7));
    }

    /// <summary>
    /// Skips one value of the given wire type. A group is one more level of nesting below
    /// <paramref name="depth"/>, counted against the same limit as messages.
    /// </summary>
    public void Skip(int wireType, int number, int depth, int maxDepth)
    {
        switch (wireType)
        {
            case 0: Varint(); break;
            case 1: Fixed64(); break;
            case 2: LengthDelimited(); break;
            case 5: Fixed32(); break;
            case 3:
                if (depth + 1 > maxDepth) throw Malformed($"nested more than {maxDepth} deep");
                while (true)
                {
                    if (End) throw Malformed("unterminated group");
                    var (n, w) = Tag();
                    if (w == 4)
                    {
                        if (n != number) throw Malformed("mismatched end group");
                        return;
                    }
                    Skip(w, n, depth + 1, maxDepth);
                }
            default: throw Malformed($"wire type {wireType}");
        }
    }
}

/// <summary>A pb.encode/pb.decode failure; the text names the message type and field.</summary>
internal sealed class PbException(string message) : Exception(message);
