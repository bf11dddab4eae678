namespace Engine;

/// <summary>
/// Reads an MPEG audio file's channels, rate and length by walking its frame headers (after an
/// ID3v2 tag, up to an ID3v1 or APE tag). An info frame of a variable-rate file holds no sound and
/// is not counted.
/// </summary>
internal static class Mp3Header
{
    // How far into the file the first frame is searched for past the tag.
    private const int SyncSearchLimit = 64 * 1024;

    public static AudioInfo Read(ReadOnlySpan<byte> b)
    {
        int pos = SkipId3v2(b);
        int start = FindFirstFrame(b, pos);
        if (start < 0) throw new InvalidDataException($"MP3: no frame header after byte {pos}");

        Frame.TryParse(b[start..], out var first);
        long frames = 0;
        int at = start;
        if (IsInfoFrame(b.Slice(start, first.Length), first)) at += first.Length;
        while (at + 4 <= b.Length)
        {
            var rest = b[at..];
            if (!Frame.TryParse(rest, out var f) || !f.SameStream(first) || f.Length > rest.Length) break;
            frames++;
            at += f.Length;
        }
        return AudioInfo.Checked("MP3", first.Channels, first.SampleRate, frames * first.SamplesPerFrame);
    }

    private static int SkipId3v2(ReadOnlySpan<byte> b)
    {
        if (b.Length < 10 || !b[..3].SequenceEqual("ID3"u8)) return 0;
        for (int i = 6; i < 10; i++)
            if ((b[i] & 0x80) != 0) throw new InvalidDataException($"MP3: bad ID3 tag size at byte {i}");
        int size = (b[6] << 21) | (b[7] << 14) | (b[8] << 7) | b[9];
        bool footer = (b[5] & 0x10) != 0;
        long end = 10L + size + (footer ? 10 : 0);
        if (end > b.Length) throw new InvalidDataException("MP3: ID3 tag runs past the end of the file");
        return (int)end;
    }

    /// <summary>The first header that is followed by another of the same stream, or ends the file exactly.</summary>
    private static int FindFirstFrame(ReadOnlySpan<byte> b, int from)
    {
        int limit = (int)Math.Min(b.Length - 4L, (long)from + SyncSearchLimit);
        for (int at = from; at <= limit; at++)
        {
            if (b[at] != 0xFF || !Frame.TryParse(b[at..], out var f)) continue;
            int next = at + f.Length;
            if (next == b.Length) return at;
            if (next + 4 <= b.Length && Frame.TryParse(b[next..], out var g) && g.SameStream(f)) return at;
        }
        return -1;
    }

    /// <summary>A "Xing"/"Info" or "VBRI" frame at the start carries the file's table of contents, not sound.</summary>
    private static bool IsInfoFrame(ReadOnlySpan<byte> frame, Frame f)
    {
        int sideInfo = f.Version == 1 ? (f.Channels == 1 ? 17 : 32) : (f.Channels == 1 ? 9 : 17);
        int xing = 4 + sideInfo;
        if (frame.Length >= xing + 4)
        {
            var tag = frame.Slice(xing, 4);
            if (tag.SequenceEqual("Xing"u8) || tag.SequenceEqual("Info"u8)) return true;
        }
        return frame.Length >= 36 + 4 && frame.Slice(36, 4).SequenceEqual("VBRI"u8);
    }

    /// <summary>One MPEG audio frame header; <see cref="Version"/> is 1, 2 or 25 (for 2.5).</summary>
    internal readonly record struct Frame(int Version, int Layer, int Bitrate, int SampleRate, int Channels, int Length, int SamplesPerFrame)
    {
        // Kilobits per second by bitrate index 1..14.
        private static readonly int[] V1L1 = [32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448];
        private static readonly int[] V1L2 = [32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];
        private static readonly int[] V1L3 = [32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        private static readonly int[] V2L1 = [32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256];
        private static readonly int[] V2L23 = [8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
        private static readonly int[] Rates = [44100, 48000, 32000];

        public bool SameStream(Frame other) => Version == other.Version && Layer == other.Layer && SampleRate == other.SampleRate;

        public static bool TryParse(ReadOnlySpan<byte> b, out Frame frame)
        {
            frame = default;
            if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return false;
            int versionBits = (b[1] >> 3) & 3;
            int layerBits = (b[1] >> 1) & 3;
            int bitrateIndex = b[2] >> 4;
            int rateIndex = (b[2] >> 2) & 3;
            if (versionBits == 1 || layerBits == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return false;
            int version = versionBits switch { 3 => 1, 2 => 2, _ => 25 };
            int layer = 4 - layerBits;
            int padding = (b[2] >> 1) & 1;
            int channels = (b[3] >> 6) == 3 ? 1 : 2;
            int rate = Rates[rateIndex] / (version == 1 ? 1 : version == 2 ? 2 : 4);
            int kbps = (version, layer) switch
            {
                (1, 1) => V1L1[bitrateIndex - 1],
                (1, 2) => V1L2[bitrateIndex - 1],
                (1, _) => V1L3[bitrateIndex - 1],
                (_, 1) => V2L1[bitrateIndex - 1],
                _ => V2L23[bitrateIndex - 1],
            };
            int bps = kbps * 1000;
            int samples = layer == 1 ? 384 : layer == 2 || version == 1 ? 1152 : 576;
            int length = layer == 1 ? (12 * bps / rate + padding) * 4 : samples / 8 * bps / rate + padding;
            frame = new Frame(version, layer, bps, rate, channels, length, samples);
            return true;
        }
    }
}
