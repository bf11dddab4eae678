namespace Engine;

/// <summary>One sounding clip of a source: its main clip or one of its one-shots.</summary>
internal sealed class AudioPlayback
{
    public AudioClip? Clip;
    /// <summary>Seconds into the clip, kept in double so long runs do not drift.</summary>
    public double Time;
    public int Handle;
    /// <summary>Frame it started in; it starts counting with the next frame.</summary>
    public int StartFrame;
    public float VolumeScale = 1f;
    public bool Active;

    public void Begin(AudioClip clip, float volumeScale, int frame)
    {
        Clip = clip;
        Time = 0;
        Handle = 0;
        StartFrame = frame;
        VolumeScale = volumeScale;
        Active = true;
    }

    public void End()
    {
        Clip = null;
        Time = 0;
        Handle = 0;
        Active = false;
    }
}
