/*
 * Runs the clocks of a source's clips and keeps the sound device in step with them. AudioSystem
 * calls Advance at the end of the frame, where Step decides from a clip's own time whether it
 * ended, so no device is needed. Reissue hands active clips to another device at that same time.
 */
namespace Engine;

public sealed partial class AudioSource
{
    /// <summary>Advances every sounding clip by the frame's time; clips past their end stop or wrap.</summary>
    internal void Advance(double seconds, int frame)
    {
        if (paused) return;
        double step = seconds * pitch;
        if (main.Active && Step(main, step, frame, loop)) EndPlayback(main);
        // Goes backwards because ReleaseShot removes the entry at i, and a forward walk would then
        // skip the next shot.
        for (int i = shots.Count - 1; i >= 0; i--)
            if (Step(shots[i], step, frame, loop: false)) ReleaseShot(i);
    }

    /// <summary>True when the playback reached its end.</summary>
    private static bool Step(AudioPlayback p, double step, int frame, bool loop)
    {
        var c = p.Clip;
        if (c == null || c.IsDestroyed) return true;
        if (p.StartFrame == frame) return false;
        p.Time += step;
        double length = c.Length;
        if (p.Time + EndTolerance < length) return false;
        // A zero length ends even a looping clip, as the remainder below would be NaN.
        if (!loop || length <= 0) return true;
        p.Time %= length;
        // With length 2, a time of 2.3 wraps to 0.3, but 1.9999995 is within the tolerance and
        // unchanged by the remainder, so it is set to 0.
        if (p.Time + EndTolerance >= length) p.Time = 0;
        return false;
    }

    private AudioVoiceSettings Settings(AudioPlayback p)
        => new(mute ? 0f : volume * p.VolumeScale, pitch, pan, ReferenceEquals(p, main) && loop);

    private void Start(IAudioDevice device, AudioPlayback p)
    {
        p.Handle = p.Clip == null ? 0 : device.Play(p.Clip, Settings(p), (float)p.Time);
    }

    private void Apply(AudioPlayback p)
    {
        if (!p.Active || p.Handle <= 0) return;
        AudioDevice.Current?.Apply(p.Handle, Settings(p));
    }

    private void ApplyAll()
    {
        if (AudioDevice.Current == null) return;
        Apply(main);
        foreach (var s in shots) Apply(s);
    }

    private static void EndPlayback(AudioPlayback p)
    {
        if (!p.Active) return;
        if (p.Handle > 0) AudioDevice.Current?.Stop(p.Handle);
        p.End();
    }

    private void ReleaseShot(int index)
    {
        var p = shots[index];
        EndPlayback(p);
        shots.RemoveAt(index);
        freeShots.Push(p);
    }

    /// <summary>Moves every sounding clip from one device to another, at its current time.</summary>
    internal void Reissue(IAudioDevice? from, IAudioDevice? to)
    {
        Move(main);
        foreach (var s in shots) Move(s);

        void Move(AudioPlayback p)
        {
            if (!p.Active) return;
            if (p.Handle > 0) from?.Stop(p.Handle);
            // A handle means something only to the device that gave it, so it is cleared even when
            // no new device follows.
            p.Handle = 0;
            if (to == null) return;
            Start(to, p);
            if (paused && p.Handle > 0) to.Pause(p.Handle);
        }
    }
}
