/*
 * Checks the playback clock of audio sources and the calls they make to the audio device. The
 * constructor starts a headless host with a fixed step, each test makes sources and advances time
 * only through host.Step, and Dispose takes the world down again. Most tests run with no device
 * set, which shows that a source keeps its time without one. The later ones install a
 * RecordingDevice and compare its call list, where voices are numbered in the order they start.
 */
namespace Engine.Tests.Audio;

/// <summary>
/// The world, the time scale and the current device are process-wide; xUnit runs the tests of one
/// collection one after another, so they don't disturb each other.
/// </summary>
[Collection("World")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineHost host;
    // Frames of 0.1 s keep the arithmetic readable.
    private readonly AudioClip half = AudioClip.Create("half", 4000, 1, 8000);
    /// <summary>
    /// 8000 frames at 8000 Hz last 1 s, or ten steps; the clip above lasts 0.5 s, or five.
    /// </summary>
    private readonly AudioClip second = AudioClip.Create("second", 8000, 1, 8000);

    public AudioSourceTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.1f });
    }

    public void Dispose()
    {
        // A recording device set by a test is detached here, so it does not stay current for the
        // next one.
        AudioDevice.Current = null;
        World.Reset();
        host.Dispose();
    }

    private static AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        // A source plays on enable unless told otherwise. It is enabled as soon as it is added,
        // but has no clip then, so switching this off before the clip is set keeps it silent until
        // Play.
        s.PlayOnEnable = false;
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void AClipPlaysForItsLengthThenStops()
    {
        var s = NewSource(half);
        s.Play();
        Assert.True(s.IsPlaying);
        host.Step(4);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.4f, s.Time, 4);
        // The fifth step reaches 0.5 s, the clip's end: playing stops and the time returns to 0
        // while the clip stays assigned.
        host.Step(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Same(half, s.Clip);
    }

    [Fact]
    public void ALoopWrapsAndPlaysUntilStopped()
    {
        var s = NewSource(half, loop: true);
        s.Play();
        // Seven steps make 0.7 s; less one pass of 0.5 s, the time is 0.2 s.
        host.Step(7);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 4);
        s.Stop();
        Assert.False(s.IsPlaying);
        host.Step(1);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void PauseHoldsTheClockAndUnpauseGoesOn()
    {
        var s = NewSource(half);
        s.Play();
        host.Step(2);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        // Ten steps are twice the clip's length, so a clock that ran on during the pause would
        // show at once.
        host.Step(10);
        Assert.Equal(0.2f, s.Time, 4);
        s.UnPause();
        host.Step(2);
        Assert.Equal(0.4f, s.Time, 4);
        host.Step(1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PitchSpeedsTheClockAndTimeScaleDoesNot()
    {
        var fast = NewSource(second);
        fast.Pitch = 2f;
        var plain = NewSource(second);
        Time.TimeScale = 0.25f;
        fast.Play();
        plain.Play();
        // Three steps give 0.3 s at normal pitch and 0.6 s at pitch 2. A clock that followed the
        // time scale would show a quarter of that.
        host.Step(3);
        Assert.Equal(0.6f, fast.Time, 4);
        Assert.Equal(0.3f, plain.Time, 4);
        // After five steps the fast source has covered its whole second, the plain one only half
        // of it.
        host.Step(2);
        Assert.False(fast.IsPlaying);
        Assert.True(plain.IsPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void OneShotsOverlapEachOtherAndTheMainClip(int reserved)
    {
        var s = NewSource(second);
        if (reserved > 0)
        {
            // A reserve (asked twice) plays nothing and limits nothing.
            s.ReserveOneShots(reserved);
            s.ReserveOneShots(reserved);
            Assert.Equal(0, s.OneShotCount);
            Assert.False(s.IsPlaying);
        }
        // The main clip and the first one-shot start at 0 and two more one-shots at 0.2 s. The
        // first ends at 0.5 s, the others at 0.7 s and the main clip at 1 s, so the counts go 3,
        // 2, 0 while the source plays on to its tenth step.
        s.Play();
        s.PlayOneShot(half, 0.5f);
        host.Step(2);
        s.PlayOneShot(half);
        s.PlayOneShot(half);
        Assert.Equal(3, s.OneShotCount);
        host.Step(3);
        Assert.Equal(2, s.OneShotCount);
        host.Step(2);
        Assert.Equal(0, s.OneShotCount);
        Assert.True(s.IsPlaying);
        host.Step(3);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsKeepTheSourcePlayingAndStopEndsThemAll()
    {
        // With no main clip, the one-shots alone make IsPlaying true.
        var s = NewSource();
        s.PlayOneShot(second);
        s.PlayOneShot(half);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.Equal((false, 0), (s.IsPlaying, s.OneShotCount));
        // A null clip is ignored: it neither throws nor counts as a one-shot.
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsTheMainClip()
    {
        var s = NewSource(second);
        s.Play();
        host.Step(2);
        s.Clip = half;
        Assert.False(s.IsPlaying);
        // Playing again starts the new clip from 0, not from the 0.2 s reached in the old one.
        s.Play();
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void MutedSourcesKeepTime()
    {
        var s = NewSource(half);
        s.Mute = true;
        s.Play();
        host.Step(3);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.3f, s.Time, 4);
    }

    [Fact]
    public void SourcesOnOneObjectPlayOnTheirOwn()
    {
        var go = new GameObject("band");
        var a = go.AddComponent<AudioSource>();
        var b = go.AddComponent<AudioSource>();
        a.Clip = half;
        b.Clip = second;
        a.Play();
        host.Step(2);
        b.Play();
        // The first source reaches its end at step five; the second started two steps later and
        // stands at 0.3 s.
        host.Step(3);
        Assert.Equal((false, true), (a.IsPlaying, b.IsPlaying));
        Assert.Equal(0.3f, b.Time, 4);
        var found = new List<AudioSource>();
        go.GetComponents(found);
        Assert.Equal([a, b], found);
    }

    [Fact]
    public void PlayOnEnablePlaysWhenTheObjectIsActivatedAndDeactivationStops()
    {
        var go = new GameObject("ambience");
        // The object is inactive before the source is added, so the clip can be set before the
        // first enable, which then starts it.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = second;
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        host.Step(2);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
        // Play on an inactive object does nothing. Activating it again starts the clip from 0, not
        // from the 0.2 s it had reached.
        s.Play();
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.Equal((true, 0f), (s.IsPlaying, s.Time));
    }

    [Fact]
    public void TheDeviceHearsWhatTheSourcesDo()
    {
        var device = new RecordingDevice();
        AudioDevice.Current = device;
        var s = NewSource(half);
        s.Volume = 0.5f;
        s.Play();
        s.PlayOneShot(second, 0.5f);
        s.Pan = -1f;
        s.Pause();
        s.UnPause();
        s.Mute = true;
        host.Step(5);
        // Voice 1 is the main clip and voice 2 the one-shot, whose volume is 0.5 * 0.5 = 0.25.
        // Pan, pause and mute go to both voices, and mute is sent as volume 0. Five steps end the
        // half-second clip, hence the last stop, while voice 2 still runs.
        Assert.Equal(
        [
            "play 1 half v0.5 p1 pan0 at 0",
            "play 2 second v0.25 p1 pan0 at 0",
            "apply 1 v0.5 p1 pan-1",
            "apply 2 v0.25 p1 pan-1",
            "pause 1", "pause 2", "resume 1", "resume 2",
            "apply 1 v0 p1 pan-1",
            "apply 2 v0 p1 pan-1",
            "stop 1",
        ], device.Calls);
        // The device is updated once for each host step.
        Assert.Equal(5, device.Updates);
        s.Stop();
        Assert.Equal("stop 2", device.Calls[^1]);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void SeekingRestartsTheVoiceAtTheNewTimeAndKeepsAPause()
    {
        var device = new RecordingDevice();
        AudioDevice.Current = device;
        var s = NewSource(second);
        s.Play();
        s.Pause();
        s.Time = 0.5f;
        s.Time = 5f;
        // Each seek stops the voice and starts a new one at the new time, then pauses it again
        // because the source was paused. The seek to 5 s is held to the clip's length of 1 s.
        Assert.Equal(["play 1 second v1 p1 pan0 at 0", "pause 1", "stop 1", "play 2 second v1 p1 pan0 at 0.5", "pause 2", "stop 2", "play 3 second v1 p1 pan0 at 1", "pause 3"], device.Calls);
        Assert.Equal((true, 1f), (s.IsPaused, s.Time));
    }

    [Fact]
    public void ANewDeviceTakesOverWhatIsSounding()
    {
        var s = NewSource(second, loop: true);
        s.Play();
        host.Step(3);
        var device = new RecordingDevice();
        AudioDevice.Current = device;
        // The source played 0.3 s without a device, so the voice on the new one starts there and
        // not at 0.
        Assert.Equal(["play 1 second v1 p1 pan0 loop at 0.3"], device.Calls);
        AudioDevice.Close();
        Assert.Equal(["play 1 second v1 p1 pan0 loop at 0.3", "stop 1", "dispose"], device.Calls);
        Assert.Null(AudioDevice.Current);
        // Closing the device ends the voice only; the source itself still counts as playing.
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void AWorldResetSilencesEverything()
    {
        var device = new RecordingDevice();
        AudioDevice.Current = device;
        var s = NewSource(second);
        s.Play();
        s.PlayOneShot(half);
        // The reset has to end the main clip's voice and the one-shot's, and remove the source
        // from the audio system.
        World.Reset();
        Assert.Empty(device.Live);
        Assert.Equal(0, AudioSystem.Instance.SourceCount);
    }
}
