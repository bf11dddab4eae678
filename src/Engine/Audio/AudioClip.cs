namespace Engine;

/// <summary>
/// A sound: its name, channels, sample rate and length. Clips loaded from content keep their
/// encoded bytes for the back end to decode; the engine itself reads only the headers, so a clip
/// knows its length without a sound device.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>File extensions tried, in order, for a content path given without one.</summary>
    public static readonly string[] Extensions = [".wav", ".ogg", ".mp3"];

    private readonly byte[] encoded;
    private readonly float[]? samples;

    private AudioClip(string name, AudioFormat format, int channels, int frequency, int sampleFrames, byte[] encoded, float[]? samples)
    {
        Name = name;
        Format = format;
        Channels = channels;
        Frequency = frequency;
        Samples = sampleFrames;
        this.encoded = encoded;
        this.samples = samples;
    }

    public AudioFormat Format { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>The file as loaded (empty for clips made in code).</summary>
    public ReadOnlySpan<byte> EncodedData => encoded;

    /// <summary>Interleaved samples of a clip made in code (null for loaded clips).</summary>
    public ReadOnlySpan<float> PcmData => samples;

    /// <summary>A clip made in code; without <paramref name="data"/> it is silence of the given length.</summary>
    public static AudioClip Create(string name, int sampleFrames, int channels, int frequency, float[]? data = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleFrames);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (data != null && data.Length < (long)sampleFrames * channels)
            throw new ArgumentException($"{data.Length} samples given for {sampleFrames} frames of {channels} channels", nameof(data));
        return new AudioClip(name, AudioFormat.Pcm, channels, frequency, sampleFrames, [], data ?? new float[(long)sampleFrames * channels]);
    }

    /// <summary>
    /// Reads a WAV, OGG Vorbis or MP3 file. The kind is told by the file's first bytes, so a
    /// misnamed file still loads. Throws <see cref="InvalidDataException"/> naming the file and the
    /// byte offset of what is wrong.
    /// </summary>
    public static AudioClip FromBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var (format, info) = Sniff(bytes) switch
            {
                AudioFormat.Wav => (AudioFormat.Wav, WavHeader.Read(bytes)),
                AudioFormat.Ogg => (AudioFormat.Ogg, OggHeader.Read(bytes)),
                AudioFormat.Mp3 => (AudioFormat.Mp3, Mp3Header.Read(bytes)),
                _ => throw new InvalidDataException("not a WAV, OGG or MP3 file"),
            };
            return new AudioClip(Engine.ContentPath.NameOf(path), format, info.Channels, info.Frequency, info.SampleFrames, bytes, null);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    private static AudioFormat? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        if (b.Length >= 4 && Mp3Header.Frame.TryParse(b, out _)) return AudioFormat.Mp3;
        return null;
    }
}
