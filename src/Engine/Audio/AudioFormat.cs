namespace Engine;

/// <summary>How a clip's sound data is held: an encoded file the back end decodes, or samples made in code.</summary>
public enum AudioFormat
{
    Pcm,
    Wav,
    Ogg,
    Mp3,
}
