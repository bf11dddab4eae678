namespace Engine;

/// <summary>
/// A sound output the engine drives. The engine keeps every source's state and clock itself and
/// tells the device what to play; a device never reports back, so a run without one behaves the
/// same. Called on the main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>
    /// Starts one voice of <paramref name="clip"/> <paramref name="startTime"/> seconds in; gives
    /// a handle above 0, or 0 when the device cannot play it (the engine then keeps time silently).
    /// </summary>
    int Play(AudioClip clip, in AudioVoiceSettings settings, float startTime);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Applies changed volume, pitch, pan or loop to a playing voice.</summary>
    void Apply(int voice, in AudioVoiceSettings settings);

    /// <summary>Once per frame, after the sources advanced (a device restarts its loops here).</summary>
    void Update();
}

/// <summary>How one voice sounds.</summary>
/// <param name="Volume">0..1, already multiplied by the one-shot scale; 0 while muted.</param>
/// <param name="Pitch">Playback rate, 1 as recorded.</param>
/// <param name="Pan">-1 left, 0 centre, 1 right.</param>
/// <param name="Loop">Start over at the clip's end.</param>
public readonly record struct AudioVoiceSettings(float Volume, float Pitch, float Pan, bool Loop);
