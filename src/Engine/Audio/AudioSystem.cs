namespace Engine;

/// <summary>
/// Advances every playing source by the frame's unscaled time at the end of the frame (sound runs
/// in real time, whatever the time scale), then lets the device do its own per-frame work.
/// </summary>
internal sealed class AudioSystem : IFrameSystem
{
    public static readonly AudioSystem Instance = new();

    private readonly List<AudioSource> sources = [];

    private AudioSystem()
    {
        MainLoop.AddSystem(this, FramePoint.EndOfFrame);
        World.ResetHooks += Clear;
    }

    /// <summary>Sources that may be sounding (enabled ones that played since they were enabled).</summary>
    public int SourceCount => sources.Count;

    public void Add(AudioSource s)
    {
        if (s.registered) return;
        s.registered = true;
        sources.Add(s);
    }

    private int reservedSources;

    /// <summary>A source that reserved its one-shots: the list keeps room for every such source.</summary>
    public void ReserveSource() => sources.EnsureCapacity(++reservedSources);

    public void Remove(AudioSource s)
    {
        if (!s.registered) return;
        s.registered = false;
        sources.Remove(s);
    }

    public void Step(FramePoint point)
    {
        double dt = Time.UnscaledDeltaTime;
        int frame = Time.FrameCount;
        // Advancing runs no game code, so the list cannot change under the walk.
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt, frame);
        AudioDevice.Current?.Update();
    }

    internal void DeviceChanged(IAudioDevice? from, IAudioDevice? to)
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Reissue(from, to);
    }

    private void Clear()
    {
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i].Stop();
            sources[i].registered = false;
        }
        sources.Clear();
        reservedSources = 0;
    }
}
