/*
 * Composes byte arrays for audio tests from the inside out. Format fills the body of a format
 * chunk, Chunk frames a body with its id and length, Riff joins chunks behind a WAVE header, and
 * Wav16 chains the three. OggPage wraps one packet, such as the one from VorbisId, in a single
 * page.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

/// <summary>Builds small sound files in memory: RIFF chunks and Ogg pages, with nothing but headers inside.</summary>
internal static class SoundFiles
{
    public static byte[] Chunk(string id, byte[] body)
    {
        // An odd body gets one zero pad byte, which the length field leaves out: a 3-byte body
        // gives 12 bytes with a length of 3.
        var b = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    public static byte[] Format(int tag, int channels, int rate, int bits, int extensibleTag = 0)
    {
        int block = channels * bits / 8;
        // The extensible layout is the 16 plain bytes, a 2-byte size and 22 more bytes, whose
        // sub-format starts at 24 with the real tag.
        var f = new byte[extensibleTag == 0 ? 16 : 40];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), (uint)(rate * block));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)block);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        if (extensibleTag != 0)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(24), (ushort)extensibleTag);
        }
        return f;
    }

    public static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var b = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(b);
        // Counts what follows this field, so it is 8 less than the array's length.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(4 + body.Length));
        "WAVE"u8.CopyTo(b.AsSpan(8));
        body.CopyTo(b, 12);
        return b;
    }

    /// <summary>A 16-bit PCM file of <paramref name="frames"/> silent frames.</summary>
    public static byte[] Wav16(int rate, int channels, int frames)
        => Riff(Chunk("fmt ", Format(1, channels, rate, 16)), Chunk("data", new byte[frames * channels * 2]));

    public static byte[] OggPage(byte headerType, long granule, uint serial, uint sequence, byte[] body)
    {
        var lacing = new List<byte>();
        int left = body.Length;
        // A 255 says the packet goes on and a smaller value ends it, so 510 bytes give 255, 255,
        // 0. The count has to fit in one byte, which limits a body to 65024 bytes.
        while (left >= 255) { lacing.Add(255); left -= 255; }
        lacing.Add((byte)left);
        var b = new byte[27 + lacing.Count + body.Length];
        "OggS"u8.CopyTo(b);
        b[5] = headerType;
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(18), sequence);
        b[26] = (byte)lacing.Count;
        lacing.ToArray().CopyTo(b, 27);
        body.CopyTo(b, 27 + lacing.Count);
        return b;
    }

    public static byte[] VorbisId(int channels, int rate)
    {
        var p = new byte[30];
        p[0] = 1;
        "vorbis"u8.CopyTo(p.AsSpan(1));
        p[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(12), (uint)rate);
        // The framing bit that ends the header; bitrates and block sizes before it stay zero.
        p[29] = 1;
        return p;
    }

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);
}
