using System.Buffers.Binary;

namespace Engine;

/// <summary>Protobuf wire writer into one growing buffer; nested lengths are patched in after their content.</summary>
internal sealed class PbWriter
{
    private byte[] buffer = new byte[1024];
    private int length;

    public int Length => length;
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Reset()
    {
        length = 0;
        // Let one huge message not pin its buffer for the rest of the run.
        if (buffer.Length > 1 << 20) buffer = new byte[1024];
    }

    public void Truncate(int newLength) => length = newLength;

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }

    public void Tag(int number, int wireType) => Varint((ulong)(((uint)number << 3) | (uint)wireType));

    public void Varint(ulong v)
    {
        Ensure(10);
        var b = buffer;
        int i = length;
        while (v >= 0x80)
        {
            b[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[i++] = (byte)v;
        length = i;
    }

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), v);
        length += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), v);
        length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> data)
    {
        Varint((ulong)data.Length);
        Ensure(data.Length);
        data.CopyTo(buffer.AsSpan(length));
        length += data.Length;
    }

    /// <summary>Reserves one byte for a length; <see cref="EndLength"/> fills it (and moves the content when the length needs more bytes).</summary>
    public int BeginLength()
    {
        Ensure(1);
        return length++;
    }

    public void EndLength(int mark)
    {
        int size = length - mark - 1;
        if (size < 0x80)
        {
            buffer[mark] = (byte)size;
            return;
        }
        int extra = VarintSize((ulong)size) - 1;
        Ensure(extra);
        Buffer.BlockCopy(buffer, mark + 1, buffer, mark + 1 + extra, size);
        int i = mark;
        ulong v = (ulong)size;
        while (v >= 0x80)
        {
            buffer[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[i] = (byte)v;
        length += extra;
    }

    private static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }
}
