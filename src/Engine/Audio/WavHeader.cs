/*
 * Works out a WAVE file's channels, rate and frame count without decoding any sound. Read walks
 * the chunks in file order, collecting the format and an optional sample count, and stops at the
 * first data chunk. Info then turns what was collected into a length, so chunks after the data
 * have no effect.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads the format and the length of a RIFF WAVE file from its chunks.</summary>
internal static class WavHeader
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static AudioInfo Read(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("WAV: no RIFF/WAVE header at byte 0");

        bool haveFormat = false;
        int tag = 0, channels = 0, blockAlign = 0;
        // A factFrames of -1 means no fact chunk was seen, which keeps a stored count of 0
        // distinct.
        long rate = 0, byteRate = 0, factFrames = -1;
        // Kept as long because a chunk size can reach 4 GiB, which would overflow an int when
        // added.
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice((int)pos + 4, 4));
            int body = (int)pos + 8;
            // A data chunk may claim more than the file holds (streamed or cut files): count what is there.
            long available = Math.Min(size, b.Length - body);

            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException($"WAV: format chunk of {size} bytes at byte {pos}");
                var f = b.Slice(body, (int)available);
                tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(f[8..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                // The extensible format holds its real tag in the first two bytes of the
                // sub-format GUID, at byte 24 of the chunk.
                if (tag == FormatExtensible && f.Length >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("fact"u8) && available >= 4)
            {
                factFrames = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"WAV: data chunk at byte {pos} comes before the format chunk");
                return Info(tag, channels, rate, byteRate, blockAlign, factFrames, available, pos);
            }
            // Chunks are padded to an even size: a 5-byte body is followed by one pad byte, so the
            // walk moves 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(haveFormat ? "WAV: no data chunk" : "WAV: no format chunk");
    }

    /// <summary>
    /// PCM and float lengths come from whole blocks, so 10 bytes in blocks of 4 give 2 frames.
    /// Other formats use the fact count if present, else the average byte rate: 16000 bytes at 8000
    /// bytes per second and 44100 Hz give 88200 frames. Multiplying before dividing keeps the
    /// precision, and the product fits a long because dataBytes is capped by the span's length.
    /// </summary>
    private static AudioInfo Info(int tag, int channels, long rate, long byteRate, int blockAlign, long factFrames, long dataBytes, long dataPos)
    {
        AudioInfo.Checked("WAV", channels, rate, 0);
        long frames;
        if (tag is FormatPcm or FormatFloat)
        {
            if (blockAlign <= 0) throw new InvalidDataException($"WAV: block size 0 in the format before the data chunk at byte {dataPos}");
            frames = dataBytes / blockAlign;
        }
        else if (factFrames >= 0) frames = factFrames;
        else if (byteRate > 0) frames = dataBytes * rate / byteRate;
        else throw new InvalidDataException($"WAV: compressed format {tag} without a sample count");
        return AudioInfo.Checked("WAV", channels, rate, frames);
    }
}
