/*
 * Checks that audio clips read format, channel count, sample rate and length from WAV, OGG and MP3
 * bytes, and that malformed files are refused with a message naming the path and the problem. Most
 * inputs are built in memory with the SoundFiles helpers, so each header field is under the test's
 * control; two small fixture files cover real encoder output. The remaining tests load clips
 * through Resources from a temporary content folder and create clips from code. Lengths are
 * counted in frames, one sample for each channel, so a stereo clip's length in seconds does not
 * depend on its channel count.
 */
using static Engine.Tests.Audio.SoundFiles;

namespace Engine.Tests.Audio;

// One test points the content folder elsewhere; the folder is process-wide.
[Collection("World")]
public sealed class AudioClipTests
{
    /// <summary>
    /// The last three numbers are channels, rate and expected frames. Frames are data bytes divided
    /// by bytes per frame: the float case has 2 channels of 4 bytes, so 4800 * 8 bytes give 4800
    /// frames. The cut file keeps 2000 - 500 = 1500 data bytes, or 750 frames of 2 bytes. For the
    /// compressed case the fact chunk supplies 1234, as its 700 data bytes can't be divided that
    /// way.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int> WavCases() => new()
    {
        { "mono 16-bit", Wav16(22050, 1, 11025), 1, 22050, 11025 },
        { "stereo 16-bit", Wav16(44100, 2, 4410), 2, 44100, 4410 },
        { "32-bit float", Riff(Chunk("fmt ", Format(3, 2, 48000, 32)), Chunk("data", new byte[4800 * 8])), 2, 48000, 4800 },
        { "extensible PCM 24-bit", Riff(Chunk("fmt ", Format(0xFFFE, 1, 8000, 24, extensibleTag: 1)), Chunk("data", new byte[800 * 3])), 1, 8000, 800 },
        // An odd-sized chunk is padded to an even size before the next one.
        { "odd chunk before data", Riff(Chunk("fmt ", Format(1, 1, 8000, 8)), Chunk("LIST", new byte[3]), Chunk("data", new byte[400])), 1, 8000, 400 },
        // A data chunk claiming more than the file holds counts what is there.
        { "cut short", Cut(Wav16(8000, 1, 1000), 500), 1, 8000, 750 },
        { "compressed with fact", Riff(Chunk("fmt ", Format(0x11, 1, 8000, 4)), Chunk("fact", BitConverter.GetBytes(1234)), Chunk("data", new byte[700])), 1, 8000, 1234 },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void WavHeadersGiveChannelsRateAndLength(string _, byte[] file, int channels, int rate, int frames)
    {
        var clip = AudioClip.FromBytes("Assets/Sound/beep.wav", file);
        // The clip's name is the file name without folder or extension.
        Assert.Equal((AudioFormat.Wav, "beep", channels, rate, frames), (clip.Format, clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal((float)frames / rate, clip.Length, 6);
    }

    /// <summary>
    /// The offsets in the messages are positions in the whole file. The first chunk of a WAV starts
    /// at byte 12, after the RIFF header; the first Ogg packet starts at byte 28, after a 27-byte
    /// page header and one segment length.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "empty", [], "not a WAV, OGG or MP3 file" },
        { "text", "hello world"u8.ToArray(), "not a WAV, OGG or MP3 file" },
        { "data before format", Riff(Chunk("data", new byte[8]), Chunk("fmt ", Format(1, 1, 8000, 16))), "data chunk at byte 12 comes before the format chunk" },
        { "no data", Riff(Chunk("fmt ", Format(1, 1, 8000, 16))), "WAV: no data chunk" },
        { "short format", Riff(Chunk("fmt ", new byte[8]), Chunk("data", new byte[8])), "format chunk of 8 bytes at byte 12" },
        { "no channels", Riff(Chunk("fmt ", Format(1, 0, 8000, 16)), Chunk("data", new byte[8])), "WAV: 0 channels" },
        { "ogg without vorbis", OggPage(2, 0, 7, 0, new byte[30]), "no Vorbis identification header at byte 28" },
        { "ogg opus", OggPage(2, 0, 7, 0, "OpusHead\u0001\u0001\0\0\u0080\u00bb\0\0\0\0\0"u8.ToArray()), "Opus streams are not supported" },
        { "ogg without audio pages", OggPage(2, 0, 7, 0, VorbisId(1, 8000)).Concat(OggPage(0, -1, 7, 1, new byte[10])).ToArray(), "no audio page" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void MalformedFilesNameThePathAndTheProblem(string _, byte[] file, string problem)
    {
        // Assert.Throws wants exactly this exception type, so an index error from reading past the
        // end of a short file would fail the test.
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("Assets/Sound/bad.wav", file));
        Assert.StartsWith("Assets/Sound/bad.wav: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void OggLengthIsTheLastPageGranuleOfTheFirstStream()
    {
        // OggPage takes flags, granule position, stream serial, page number and data. The last
        // whole page of stream 7 has granule 44100, which at 44100 Hz is one second; 999999
        // belongs to stream 9 and 888888 to a page cut to 40 bytes.
        byte[] file =
        [
            .. OggPage(2, 0, 7, 0, VorbisId(2, 44100)),
            .. OggPage(0, 0, 7, 1, new byte[300]),
            .. OggPage(0, 40000, 7, 2, new byte[600]),
            // The capture pattern inside data is no page: its length runs past the end.
            .. OggPage(4, 44100, 7, 3, [.. "OggS"u8, 0, 0, .. new byte[40]]),
            // A page of another stream after it does not count, nor does a cut-off page.
            .. OggPage(4, 999999, 9, 0, new byte[20]),
            .. OggPage(0, 888888, 7, 4, new byte[50])[..40],
        ];
        var clip = AudioClip.FromBytes("Assets/Sound/loop.ogg", file);
        Assert.Equal((AudioFormat.Ogg, 2, 44100, 44100), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(1f, clip.Length, 6);
    }

    [Fact]
    public void RealOggAndMp3FilesGiveTheirLength()
    {
        var ogg = AudioClip.FromBytes("tiny.ogg", File.ReadAllBytes(Fixture("tiny.ogg")));
        // 5512 samples at 22050 Hz are just under a quarter of a second.
        Assert.Equal((AudioFormat.Ogg, 1, 22050, 5512), (ogg.Format, ogg.Channels, ogg.Frequency, ogg.Samples));

        // MPEG-2 layer III at 22050 Hz: 576 samples a frame; the encoder pads the end by up to two frames.
        var mp3 = AudioClip.FromBytes("tiny.mp3", File.ReadAllBytes(Fixture("tiny.mp3")));
        Assert.Equal((AudioFormat.Mp3, 1, 22050), (mp3.Format, mp3.Channels, mp3.Frequency));
        Assert.Equal(0, mp3.Samples % 576);
        // The upper bound allows three frames of 576 samples, about 0.078 s, for the encoder's
        // padding and for rounding up to whole frames.
        Assert.InRange(mp3.Length, 0.25f, 0.25f + 3 * 576f / 22050);
    }

    [Fact]
    public void Mp3FramesAreCountedPastTagsAndTheInfoFrame()
    {
        // MPEG-1 layer III, 128 kbit/s, 44100 Hz, stereo: 417-byte frames of 1152 samples.
        static byte[] Frame(bool info = false)
        {
            // The size follows from the header: 144 * 128000 / 44100 is 417.96, cut to 417 bytes
            // as the padding bit is off. In a stereo MPEG-1 frame the Info mark sits at byte 36,
            // after the 4-byte header and 32 bytes of side information.
            var f = new byte[417];
            f[0] = 0xFF; f[1] = 0xFB; f[2] = 0x90; f[3] = 0x00;
            if (info) "Info"u8.CopyTo(f.AsSpan(36));
            return f;
        }
        // A 10-byte ID3v2 header whose last four bytes give the size of the tag body, here 20.
        byte[] id3 = [.. "ID3"u8, 4, 0, 0, 0, 0, 0, 20, .. new byte[20]];
        // Two stray zero bytes follow the tag, so the reader has to search for the first frame.
        // The Info frame holds no sound and the closing 128-byte TAG block is no frame, which
        // leaves 3 * 1152 = 3456 samples.
        byte[] file = [.. id3, 0, 0, .. Frame(info: true), .. Frame(), .. Frame(), .. Frame(), .. "TAG"u8, .. new byte[125]];
        var clip = AudioClip.FromBytes("Assets/Sound/hit.mp3", file);
        Assert.Equal((AudioFormat.Mp3, "hit", 2, 44100, 3 * 1152), (clip.Format, clip.Name, clip.Channels, clip.Frequency, clip.Samples));
    }

    [Fact]
    public void ClipsLoadByContentPathWithoutTheirExtension()
    {
        var root = Path.Combine(Path.GetTempPath(), "horde-audio-" + Guid.NewGuid().ToString("N"));
        // The former root is kept for the finally block, because later tests in this process use
        // the same setting.
        var old = AppPaths.ContentRoot;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Assets", "Sound"));
            File.WriteAllBytes(Path.Combine(root, "Assets", "Sound", "step.wav"), Wav16(8000, 1, 2000));
            File.Copy(Fixture("tiny.ogg"), Path.Combine(root, "Assets", "Sound", "wind.ogg"));
            AppPaths.ContentRoot = root;
            // Cached results from the former root must not answer the loads below.
            Resources.ClearCache();

            var step = Resources.Load<AudioClip>("Assets/Sound/step");
            var wind = Resources.Load<AudioClip>("Assets/Sound/wind");
            Assert.NotNull(step);
            Assert.NotNull(wind);
            // 2000 frames at 8000 Hz last 0.25 s. The content path carries the extension that the
            // load left out.
            Assert.Equal(("step", "Assets/Sound/step.wav", 0.25f), (step.Name, step.ContentPath, step.Length));
            Assert.Equal(("wind", "Assets/Sound/wind.ogg", AudioFormat.Ogg), (wind.Name, wind.ContentPath, wind.Format));
            Assert.Null(Resources.Load<AudioClip>("Assets/Sound/none"));
        }
        finally
        {
            // The root goes back before the cache is cleared and the folder deleted, so nothing
            // from the temporary folder stays reachable by a later load.
            AppPaths.ContentRoot = old;
            Resources.ClearCache();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ClipsMadeInCodeAreSilenceOfTheirLength()
    {
        var clip = AudioClip.Create("blip", 4410, 2, 44100);
        // PcmData holds one value for each channel of each frame: 4410 * 2 = 8820. The length
        // counts frames only: 4410 / 44100 = 0.1 s.
        Assert.Equal((AudioFormat.Pcm, "blip", 0.1f, 8820), (clip.Format, clip.Name, clip.Length, clip.PcmData.Length));
        // 10 frames of 2 channels need 20 values, so an array of 5 is refused.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", 10, 2, 8000, new float[5]));
    }

    /// <summary>
    /// Drops bytes from the end and leaves the header as it was, so the sizes it states are now too
    /// large.
    /// </summary>
    private static byte[] Cut(byte[] file, int drop) => file[..^drop];
}
