namespace Engine;

/// <summary>What a sound file's headers tell about it.</summary>
internal readonly record struct AudioInfo(int Channels, int Frequency, int SampleFrames)
{
    /// <summary>Checks the figures a header gave; <paramref name="kind"/> names the format in the message.</summary>
    public static AudioInfo Checked(string kind, int channels, long frequency, long sampleFrames)
    {
        if (channels < 1 || channels > 255) throw new InvalidDataException($"{kind}: {channels} channels");
        if (frequency < 1 || frequency > 1_000_000) throw new InvalidDataException($"{kind}: sample rate {frequency}");
        if (sampleFrames < 0 || sampleFrames > int.MaxValue) throw new InvalidDataException($"{kind}: length of {sampleFrames} samples");
        return new AudioInfo(channels, (int)frequency, (int)sampleFrames);
    }
}
