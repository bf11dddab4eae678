/*
 * Tests the Tonebox sound player: its voice pool, repeat throttle, music switch, completion
 * handlers, fades and behaviour on scene changes. NewPlayer builds a configured player, playSound
 * and its variants take voices from the pool, and host.Step moves playback on until voices return
 * to it. AvailableCount and PlayingCount show where the pooled voices are, while the music and
 * one-shot voices are counted in neither. The sound switches are static delegates that read two
 * fields of the test, and Dispose puts the old ones back.
 */
using Engine;

namespace Game.Tests.Services;

[Collection("World")]
public sealed class ToneboxTests : IDisposable
{
    // Frames of 0.05 s: the repeat throttle lasts two of them.
    private const float Frame = 0.05f;
    private readonly EngineHost host;
    private readonly Func<bool> oldBgm = SoundSwitches.ReadOpenBGM;
    private readonly Func<bool> oldSe = SoundSwitches.ReadOpenSE;
    private bool openBgm = true;
    private bool openSe = true;

    public ToneboxTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { FixedDelta = Frame });
        // The delegates read the fields at each call, so a test flips a switch by changing the
        // field alone.
        SoundSwitches.ReadOpenBGM = () => openBgm;
        SoundSwitches.ReadOpenSE = () => openSe;
    }

    public void Dispose()
    {
        SoundSwitches.ReadOpenBGM = oldBgm;
        SoundSwitches.ReadOpenSE = oldSe;
        World.Reset();
        host.Dispose();
    }

    /// <summary>
    /// Makes a mono clip at 8000 samples a second, so 0.2 seconds become 1600 samples. Rounding
    /// keeps a float error from costing a sample.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)MathF.Round(seconds * 8000), 1, 8000);

    /// <summary>
    /// The object is inactive while the component is added, which delays its waking until
    /// SetActive(true). Settings made in configure, such as initialCapacity, are therefore in place
    /// when the pool is filled. The object is also kept across scene loads, which the scene tests
    /// depend on.
    /// </summary>
    private static Tonebox NewPlayer(Action<Tonebox>? configure = null)
    {
        var go = new GameObject("Tonebox");
        EngineObject.DontDestroyOnLoad(go);
        go.SetActive(false);
        var player = go.AddComponent<Tonebox>();
        configure?.Invoke(player);
        go.SetActive(true);
        return player;
    }

    /// <summary>
    /// Both steps are needed: the field is what the player reads when it starts music, and the call
    /// tells it about the change for music already playing.
    /// </summary>
    private void SetMusicSwitch(bool on)
    {
        openBgm = on;
        Tonebox.MusicSwitched(on);
    }

    [Fact]
    public void WakingFillsThePoolAndSetsTheInstance()
    {
        var player = NewPlayer();
        Assert.Same(player, Tonebox.Instance);
        Assert.Equal((10, 0), (player.AvailableCount, player.PlayingCount));
        var sources = new List<AudioSource>();
        player.GameObject.GetComponents(sources);
        Assert.Equal(10, sources.Count);
        Assert.All(sources, s => Assert.False(s.PlayOnEnable));
        host.Shutdown();
        Assert.Null(Tonebox.Instance);
    }

    /// <summary>
    /// The pool begins with 10 voices and grows to 15 on demand. Each clip has its own name to stay
    /// clear of the repeat throttle, and no frame passes, so no voice can come back in between. The
    /// looped sound is refused at the same limit.
    /// </summary>
    [Fact]
    public void FifteenPooledEffectsPlayAtOnceAndASixteenthGetsNone()
    {
        var player = NewPlayer();
        var voices = new List<Tonebox.Voice?>();
        for (int i = 0; i < 16; i++) voices.Add(player.playSound(Clip("fx" + i, 1f)));
        Assert.All(voices[..15], Assert.NotNull);
        Assert.Null(voices[15]);
        Assert.Equal(15, voices[..15].Distinct().Count());
        Assert.Equal((0, 15), (player.AvailableCount, player.PlayingCount));
        Assert.Null(player.playSoundLooped(Clip("loop", 1f)));
    }

    /// <summary>
    /// The throttle goes by name: a different clip that is also called "hit" is dropped, while
    /// "other" plays. The refused try at 0.05 seconds does not extend the wait, because the next
    /// one is accepted 0.1 seconds after the first success.
    /// </summary>
    [Fact]
    public void ARepeatOfAClipNameWithinATenthOfASecondIsDropped()
    {
        var player = NewPlayer();
        var hit = Clip("hit", 1f);
        Assert.NotNull(player.playSound(hit));
        Assert.Null(player.playSound(hit, 0.5f));
        Assert.Null(player.playPitchedSound(Clip("hit", 2f), 1.5f));
        Assert.NotNull(player.playPannedSound(Clip("other", 1f), -1f));
        Assert.Equal(2, player.PlayingCount);

        host.Step(1);
        Assert.Null(player.playSound(hit));
        host.Step(1);
        Assert.NotNull(player.playSound(hit));

        // Loops neither read nor set the throttle.
        Assert.NotNull(player.playSoundLooped(hit));
        Assert.NotNull(player.playSoundLooped(hit));
        host.Step(2);
        Assert.NotNull(player.playSound(hit));
    }

    [Fact]
    public void PooledVoicesPlayWithTheEffectVolumeAndTheirSettings()
    {
        var player = NewPlayer(p => p.soundEffectVolume = 0.5f);
        // The source volume is the call's volume times soundEffectVolume: 0.8 × 0.5 = 0.4.
        var voice = player.playSound(Clip("shot", 1f), 0.8f, 1.5f, -0.25f);
        Assert.NotNull(voice);
        var s = voice.audioSource;
        Assert.Equal((0.4f, 1.5f, -0.25f, false, false, true), (s.Volume, s.Pitch, s.Pan, s.Loop, s.Mute, s.IsPlaying));
    }

    /// <summary>
    /// One-shots share a single voice outside the pool and are not throttled, so five of the same
    /// clip overlap. Eleven frames are 0.55 seconds, just past the clip's 0.5. With effects off,
    /// the pooled calls return null and take no voice.
    /// </summary>
    [Fact]
    public void OneShotsOverlapWhileEffectsAreOnAndAreSilentWhileOff()
    {
        var player = NewPlayer(p => p.soundEffectVolume = 0.5f);
        var pop = Clip("pop", 0.5f);
        for (int i = 0; i < 5; i++) player.playOneShot(pop, 1f);
        var oneShot = player.OneShotVoice;
        Assert.NotNull(oneShot);
        Assert.Equal(5, oneShot.audioSource.OneShotCount);
        Assert.Equal(0, player.PlayingCount);

        host.Step(11);
        Assert.False(oneShot.audioSource.IsPlaying);

        openSe = false;
        for (int i = 0; i < 5; i++) player.playOneShot(pop, 1f);
        Assert.Equal(0, oneShot.audioSource.OneShotCount);
        Assert.Null(player.playSound(pop));
        Assert.Null(player.playSoundLooped(pop));
        Assert.Equal((10, 0), (player.AvailableCount, player.PlayingCount));
    }

    /// <summary>
    /// Four frames bring the music to 0.2 seconds, the ten paused frames add nothing, and two more
    /// after resuming give 0.3. The position is kept and not restarted.
    /// </summary>
    [Fact]
    public void TheMusicPausesAndResumesWithItsSwitch()
    {
        var player = NewPlayer();
        player.playBackgroundMusic(Clip("theme", 2f), 0.7f, loop: true);
        var music = player.backgroundSound!.audioSource;
        Assert.Equal((true, 0.7f, true), (music.IsPlaying, music.Volume, music.Loop));
        host.Step(4);
        SetMusicSwitch(false);
        Assert.True(music.IsPaused);
        host.Step(10);
        Assert.Equal(0.2f, music.Time, 4);
        SetMusicSwitch(true);
        Assert.True(music.IsPlaying);
        host.Step(2);
        Assert.Equal(0.3f, music.Time, 4);
        player.SetBackgroundMusicVolume(0.25f);
        Assert.Equal(0.25f, music.Volume);
        Assert.Equal(0, player.PlayingCount);
    }

    [Fact]
    public void MusicStartedWhileTheSwitchIsOffWaitsPausedOnTheNewClip()
    {
        var player = NewPlayer();
        // Setting a volume before any music has played must neither fail nor create the music
        // voice.
        player.SetBackgroundMusicVolume(0.5f);
        Assert.Null(player.backgroundSound);
        player.playBackgroundMusic(Clip("menu", 2f), 1f, loop: true);
        SetMusicSwitch(false);
        var fight = Clip("fight", 2f);
        player.playBackgroundMusic(fight, 1f, loop: true);
        var music = player.backgroundSound!.audioSource;
        Assert.Same(fight, music.Clip);
        Assert.True(music.IsPaused);
        host.Step(5);
        SetMusicSwitch(true);
        // No frame runs between the switch and this check, so a time of 0 shows that the new clip
        // did not advance during the five paused frames.
        Assert.Equal((true, 0f), (music.IsPlaying, music.Time));
    }

    /// <summary>
    /// Each row starts a voice that does not loop in a different way. setLoop returns the voice,
    /// which lets the second row hand it on.
    /// </summary>
    public static TheoryData<string, Func<Tonebox, AudioClip, Tonebox.Voice?>> NonLoopingVoices() => new()
    {
        { "played", (p, c) => p.playSound(c) },
        { "looped, then loop turned off", (p, c) => p.playSoundLooped(c)?.setLoop(false) },
    };

    /// <summary>
    /// A clip of 0.2 seconds fills four frames. The voice still counts as playing after the fourth
    /// and is taken back on the fifth, when its handler runs. The voice returned last is the next
    /// one handed out, which the final assert relies on.
    /// </summary>
    [Theory]
    [MemberData(nameof(NonLoopingVoices))]
    public void VoicesGoBackToThePoolAtTheirClipsEnd(string _, Func<Tonebox, AudioClip, Tonebox.Voice?> play)
    {
        var player = NewPlayer();
        int done = 0;
        var voice = play(player, Clip("short", 0.2f));
        Assert.NotNull(voice);
        voice.setCompletionHandler(() => done++);
        Assert.False(voice.audioSource.Loop);
        host.Step(4);
        Assert.Equal((1, 0), (player.PlayingCount, done));
        host.Step(1);
        Assert.Equal((0, 10, 1), (player.PlayingCount, player.AvailableCount, done));
        Assert.False(voice.audioSource.IsPlaying);
        Assert.Same(voice, player.playSound(Clip("next", 1f)));
    }

    [Fact]
    public void ALoopingVoiceStaysUntilStopped()
    {
        var player = NewPlayer();
        var voice = player.playSoundLooped(Clip("engine", 0.2f))!;
        // Twenty frames are one second, five times the length of the clip.
        host.Step(20);
        Assert.Equal(1, player.PlayingCount);
        Assert.True(voice.audioSource.IsPlaying);
        voice.stop();
        Assert.Equal(0, player.PlayingCount);
    }

    /// <summary>
    /// A new handler replaces the old one, so the count is 10 and not 11. The second stop, the
    /// extra recycle and the null change nothing; otherwise the handler would run again or the pool
    /// would hold more than 10 voices.
    /// </summary>
    [Fact]
    public void StopRunsTheHandlerOnceAndRecyclesOnce()
    {
        var player = NewPlayer();
        int done = 0;
        var voice = player.playSound(Clip("ding", 1f))!.setCompletionHandler(() => done++);
        Assert.Same(voice, voice.setCompletionHandler(() => done += 10));
        voice.stop();
        voice.stop();
        player.recycleSound(voice);
        player.recycleSound(null);
        Assert.Equal((10, 10, 0), (done, player.AvailableCount, player.PlayingCount));
        Assert.False(voice.audioSource.IsPlaying);
    }

    /// <summary>
    /// The exception must not leave stop, and the voice must still return to the pool.
    /// </summary>
    [Fact]
    public void AHandlerThatThrowsStillLetsTheVoiceGoBack()
    {
        var player = NewPlayer();
        var voice = player.playSound(Clip("ding", 1f))!.setCompletionHandler(() => throw new InvalidOperationException("script error"));
        voice.stop();
        Assert.Equal((10, 0), (player.AvailableCount, player.PlayingCount));
    }

    /// <summary>
    /// Playing takes one of the four voices and leaves three free. That is already above the cap of
    /// 2, so the stopped voice is not put back and its audio source is destroyed.
    /// </summary>
    [Fact]
    public void VoicesAboveTheCapAreDroppedWhenTheyStop()
    {
        var player = NewPlayer(p => { p.initialCapacity = 4; p.maxCapacity = 2; });
        var voice = player.playSound(Clip("a", 1f))!;
        var source = voice.audioSource;
        voice.stop();
        Assert.Equal((3, 0), (player.AvailableCount, player.PlayingCount));
        Assert.False(EngineObject.IsAlive(source));
    }

    /// <summary>
    /// A fade of 0.2 seconds takes four steps of 0.2 from a volume of 0.8. The first happens inside
    /// the call, giving 0.6 at once, and two frames lead to 0.2. The last two reach zero and stop
    /// the voice, whose own handler runs before that of the fade.
    /// </summary>
    [Fact]
    public void AFadeLowersTheVolumeToZeroThenStopsAndRunsBothHandlers()
    {
        var player = NewPlayer();
        var order = new List<string>();
        var voice = player.playSoundLooped(Clip("rain", 1f))!.setCompletionHandler(() => order.Add("voice"));
        voice.audioSource.Volume = 0.8f;
        host.Step(1);
        voice.fadeOutAndStop(0.2f, () => order.Add("fade"));
        // Each frame of 0.05 s takes a quarter of the starting volume.
        Assert.Equal(0.6f, voice.audioSource.Volume, 4);
        host.Step(2);
        Assert.Equal(0.2f, voice.audioSource.Volume, 4);
        Assert.Empty(order);
        host.Step(2);
        Assert.Equal(0f, voice.audioSource.Volume);
        Assert.Equal(["voice", "fade"], order);
        Assert.Equal((0, false), (player.PlayingCount, voice.audioSource.IsPlaying));
    }

    /// <summary>
    /// The clip ends after two frames, long before the ten-second fade. The fade handler still runs
    /// once, and the volume has hardly dropped: each frame takes off only 0.05 / 10 = 0.005.
    /// </summary>
    [Fact]
    public void AFadeEndsAtTheClipsEnd()
    {
        var player = NewPlayer();
        int faded = 0;
        var voice = player.playSound(Clip("blip", 0.1f))!;
        voice.fadeOutAndStop(10f, () => faded++);
        host.Step(3);
        Assert.Equal((1, 0), (faded, player.PlayingCount));
        Assert.True(voice.audioSource.Volume > 0.9f);
    }

    /// <summary>
    /// The scene change frees the voice at once, and the pool hands the same one to the new loop.
    /// The old fade must notice that the voice is no longer its own: its handler still runs once,
    /// but it neither lowers the volume nor stops the new sound during the 20 frames.
    /// </summary>
    [Fact]
    public void AFadeCutShortByASceneChangeLeavesTheVoicesNextSoundAlone()
    {
        SceneManager.Register("Next", () => { });
        var player = NewPlayer();
        int faded = 0;
        var leaving = player.playSoundLooped(Clip("crowd", 1f))!;
        leaving.fadeOutAndStop(0.5f, () => faded++);

        SceneManager.LoadScene("Next");
        // The new scene starts its own loop before the fade's next step, on the voice just freed.
        var ambience = player.playSoundLooped(Clip("wind", 1f))!;
        Assert.Same(leaving, ambience);
        host.Step(20);
        Assert.Equal((1, 1, 1f, true), (faded, player.PlayingCount, ambience.audioSource.Volume, ambience.audioSource.IsPlaying));
    }

    /// <summary>
    /// Completion handlers add 1 and the fade handler adds 100, so the final 100 means that the
    /// fade reported once and no completion handler ran. Music and one-shots play on because their
    /// voices are outside the pool.
    /// </summary>
    [Fact]
    public void ASceneChangeTakesBackThePooledVoicesAndLeavesTheRest()
    {
        SceneManager.Register("Next", () => new GameObject("scenery"));
        var player = NewPlayer();
        int handlers = 0;
        player.playBackgroundMusic(Clip("theme", 5f), 1f, loop: true);
        var voices = new[]
        {
            player.playSound(Clip("a", 2f))!,
            player.playSound(Clip("b", 2f))!,
            player.playSoundLooped(Clip("c", 2f))!,
        };
        foreach (var v in voices) v.setCompletionHandler(() => handlers++);
        player.playOneShot(Clip("d", 2f), 1f);
        voices[0].fadeOutAndStop(1f, () => handlers += 100);

        SceneManager.LoadScene("Next");
        Assert.Same(player, Tonebox.Instance);
        Assert.Equal((0, 10), (player.PlayingCount, player.AvailableCount));
        Assert.All(voices, v => Assert.Equal((false, null), (v.audioSource.IsPlaying, v.audioSource.Clip)));
        Assert.True(player.backgroundSound!.audioSource.IsPlaying);
        Assert.Equal(1, player.OneShotVoice!.audioSource.OneShotCount);
        // The throttle is not reset.
        Assert.Null(player.playSound(Clip("a", 2f)));

        // Handlers of the old scene's sounds never run, not even when the voice is used again.
        host.Step(3);
        var reused = player.playSound(Clip("e", 2f))!;
        Assert.Contains(reused, voices);
        reused.stop();
        Assert.Equal(100, handlers);
    }

    /// <summary>
    /// Turning off clearAllAudioClipsOnLevelLoad alone is enough to keep pooled sounds playing
    /// through a scene change.
    /// </summary>
    [Fact]
    public void WithoutBothFlagsASceneChangeLeavesThePoolAlone()
    {
        SceneManager.Register("Next", () => { });
        var player = NewPlayer(p => p.clearAllAudioClipsOnLevelLoad = false);
        var voice = player.playSound(Clip("a", 2f))!;
        SceneManager.LoadScene("Next");
        Assert.Equal((1, true), (player.PlayingCount, voice.audioSource.IsPlaying));
    }
}
