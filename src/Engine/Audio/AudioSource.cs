namespace Engine;

/// <summary>
/// Plays clips on its object: one main clip (looping or not) and any number of overlapping
/// one-shots. Its state and clock are the engine's own: with no sound device it keeps time as if
/// it played, and clips end by that clock. Several sources may sit on one object.
/// </summary>
public sealed partial class AudioSource : Component
{
    // Seconds short of the end at which a clip counts as finished (float sums of frame deltas).
    private const double EndTolerance = 1e-6;

    private readonly AudioPlayback main = new();
    private readonly List<AudioPlayback> shots = [];
    private readonly Stack<AudioPlayback> freeShots = [];
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float pan;
    private bool loop;
    private bool mute;
    private bool paused;
    internal bool registered;

    /// <summary>Plays the clip whenever the source is enabled (its object activated).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>The main clip; changing it stops the main clip (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            EndPlayback(main);
            clip = value;
            if (!main.Active && shots.Count == 0) paused = false;
        }
    }

    /// <summary>0..1; one-shots sound at this times their own scale.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyAll();
        }
    }

    /// <summary>Playback rate 0..3; the clip's clock runs this much faster.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            ApplyAll();
        }
    }

    /// <summary>Stereo position, -1 left to 1 right.</summary>
    public float Pan
    {
        get => pan;
        set
        {
            pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
            ApplyAll();
        }
    }

    /// <summary>Whether the main clip starts over at its end.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            Apply(main);
        }
    }

    /// <summary>Silent but still playing and keeping time.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyAll();
        }
    }

    /// <summary>True while the main clip or a one-shot sounds (false while paused).</summary>
    public bool IsPlaying => !paused && (main.Active || shots.Count > 0);

    public bool IsPaused => paused;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => shots.Count;

    /// <summary>Seconds into the main clip (0 when it is not playing); setting it seeks.</summary>
    public float Time
    {
        get => main.Active ? (float)main.Time : 0f;
        set
        {
            if (!main.Active || main.Clip == null) return;
            main.Time = Math.Clamp(value, 0f, main.Clip.Length);
            var device = AudioDevice.Current;
            if (device == null) return;
            if (main.Handle > 0) device.Stop(main.Handle);
            Start(device, main);
            if (paused && main.Handle > 0) device.Pause(main.Handle);
        }
    }

    /// <summary>Plays the main clip from its start (and lifts a pause).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        EndPlayback(main);
        if (paused) UnPause();
        if (clip == null) return;
        main.Begin(clip, 1f, Engine.Time.FrameCount);
        var device = AudioDevice.Current;
        if (device != null) Start(device, main);
    }

    /// <summary>
    /// Makes room ahead for <paramref name="count"/> one-shots sounding at once, and for this source
    /// in the sound system's list, so that playing them later allocates nothing.
    /// </summary>
    [LuaHidden]
    public void ReserveOneShots(int count)
    {
        shots.EnsureCapacity(count);
        while (freeShots.Count + shots.Count < count) freeShots.Push(new AudioPlayback());
        if (!reserved)
        {
            reserved = true;
            AudioSystem.Instance.ReserveSource();
        }
    }

    private bool reserved;

    /// <summary>Plays a clip once over whatever else the source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null)
        {
            Log.Warning($"one-shot on '{Name}' without a clip");
            return;
        }
        if (!CanPlay()) return;
        var p = freeShots.Count > 0 ? freeShots.Pop() : new AudioPlayback();
        p.Begin(shot, Math.Max(0f, volumeScale), Engine.Time.FrameCount);
        shots.Add(p);
        var device = AudioDevice.Current;
        if (device == null) return;
        Start(device, p);
        if (paused && p.Handle > 0) device.Pause(p.Handle);
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (paused || (!main.Active && shots.Count == 0)) return;
        paused = true;
        var device = AudioDevice.Current;
        if (device == null) return;
        if (main.Handle > 0) device.Pause(main.Handle);
        foreach (var s in shots) if (s.Handle > 0) device.Pause(s.Handle);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        var device = AudioDevice.Current;
        if (device == null) return;
        if (main.Handle > 0) device.Resume(main.Handle);
        foreach (var s in shots) if (s.Handle > 0) device.Resume(s.Handle);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        EndPlayback(main);
        for (int i = shots.Count - 1; i >= 0; i--) ReleaseShot(i);
        paused = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Instance.Remove(this);
    }

    private bool CanPlay()
    {
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            Log.Warning($"audio source on '{Name}' is not active and cannot play");
            return false;
        }
        AudioSystem.Instance.Add(this);
        return true;
    }
}
