using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads an Ogg Vorbis file's channels and rate from its identification header and its length
/// from the granule position of the stream's last page.
/// </summary>
internal static class OggHeader
{
    private const int PageHeaderSize = 27;

    public static AudioInfo Read(ReadOnlySpan<byte> b)
    {
        if (!TryPage(b, 0, out var first)) throw new InvalidDataException("OGG: no page at byte 0");
        if ((first.HeaderType & 0x02) == 0) throw new InvalidDataException("OGG: first page does not begin a stream");
        var packet = b.Slice(first.BodyOffset, first.BodyLength);
        if (packet.Length >= 8 && packet[..8].SequenceEqual("OpusHead"u8))
            throw new InvalidDataException("OGG: Opus streams are not supported, only Vorbis");
        if (packet.Length < 16 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"OGG: no Vorbis identification header at byte {first.BodyOffset}");
        if (BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]) != 0)
            throw new InvalidDataException($"OGG: unknown Vorbis version at byte {first.BodyOffset + 7}");
        int channels = packet[11];
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);

        long granule = LastGranule(b, first.Serial);
        if (granule < 0) throw new InvalidDataException("OGG: no audio page with a sample position");
        return AudioInfo.Checked("OGG", channels, rate, granule);
    }

    /// <summary>Granule of the last complete page of the stream, searched from the end; -1 when none.</summary>
    private static long LastGranule(ReadOnlySpan<byte> b, uint serial)
    {
        for (int at = b.Length - PageHeaderSize; at > 0; at--)
        {
            if (b[at] != (byte)'O' || !b.Slice(at, 4).SequenceEqual("OggS"u8)) continue;
            // A capture pattern inside packet data fails the page checks and the search goes on.
            if (!TryPage(b, at, out var page) || page.Serial != serial || page.Granule < 0) continue;
            return page.Granule;
        }
        return -1;
    }

    private readonly record struct Page(byte HeaderType, long Granule, uint Serial, int BodyOffset, int BodyLength);

    private static bool TryPage(ReadOnlySpan<byte> b, int at, out Page page)
    {
        page = default;
        if (at + PageHeaderSize > b.Length || !b.Slice(at, 4).SequenceEqual("OggS"u8) || b[at + 4] != 0) return false;
        int segments = b[at + 26];
        int bodyOffset = at + PageHeaderSize + segments;
        if (bodyOffset > b.Length) return false;
        int bodyLength = 0;
        for (int i = 0; i < segments; i++) bodyLength += b[at + PageHeaderSize + i];
        if (bodyOffset + bodyLength > b.Length) return false;
        page = new Page(
            b[at + 5],
            BinaryPrimitives.ReadInt64LittleEndian(b.Slice(at + 6, 8)),
            BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 14, 4)),
            bodyOffset,
            bodyLength);
        return true;
    }
}
