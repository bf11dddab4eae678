using Engine;

namespace Game;

/// <summary>
/// The game's one sound player: the music on its own voice (paused while the music switch is
/// off), overlapping one-shot effects on another, and effects on voices of a small pool that go
/// back to it when their clip ends. Effects are silent while the sound-effect switch is off.
/// All voices are sources on this object. Main thread only.
/// </summary>
public sealed partial class Tonebox : Component
{
    // Seconds during which playSound refuses a clip of the same name again.
    private const float RepeatInterval = 0.1f;

    public static Tonebox? Instance { get; set; }

    /// <summary>Factor on the volume of every effect, one-shot and pooled.</summary>
    public float soundEffectVolume = 1f;

    /// <summary>Pooled voices made when the player wakes.</summary>
    public int initialCapacity = 10;

    /// <summary>Most pooled voices that exist at once, free and playing together.</summary>
    public int maxCapacity = 15;

    /// <summary>With <see cref="clearAllAudioClipsOnLevelLoad"/>, lets a scene change take back every pooled voice.</summary>
    public bool dontDestroyOnLoad = true;

    public bool clearAllAudioClipsOnLevelLoad = true;

    /// <summary>The music voice, made on the first music request; never pooled.</summary>
    public Voice? backgroundSound;

    private Voice? oneShotSound;
    private Stack<Voice> _availableSounds = new();
    private List<Voice> _playingSounds = [];
    private readonly Dictionary<string, float> soundTimeDic = new(StringComparer.Ordinal);
    private readonly List<string> throttleKeys = [];

    /// <summary>Free pooled voices (for tests and the developer overlay).</summary>
    public int AvailableCount => _availableSounds.Count;

    /// <summary>Pooled voices in use.</summary>
    public int PlayingCount => _playingSounds.Count;

    internal Voice? OneShotVoice => oneShotSound;

    protected override void Awake()
    {
        Instance = this;
        _availableSounds = new Stack<Voice>(Math.Max(0, maxCapacity));
        _playingSounds = [];
        for (int i = 0; i < initialCapacity; i++) _availableSounds.Push(new Voice(this));
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (Instance == this) Instance = null;
    }

    protected override void OnApplicationQuit() => Instance = null;

    /// <summary>Pauses or resumes the music when the music switch changes; the switch's setter calls this.</summary>
    public static void MusicSwitched(bool on)
    {
        var music = Instance?.backgroundSound;
        if (music == null) return;
        if (on) music.audioSource.UnPause();
        else music.audioSource.Pause();
    }

    /// <summary>Clip ends of the pooled voices, then the repeat throttle.</summary>
    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        // Backwards: a stopped voice leaves the list. A completion handler may stop others, hence the bound check.
        for (int i = _playingSounds.Count - 1; i >= 0; i--)
        {
            if (i >= _playingSounds.Count) continue;
            var voice = _playingSounds[i];
            if (voice._playingLoopingAudio) continue;
            voice._elapsedTime += dt;
            var clip = voice.audioSource.Clip;
            if (clip == null || voice._elapsedTime > clip.Length) voice.stop();
        }

        if (soundTimeDic.Count == 0) return;
        throttleKeys.Clear();
        foreach (var key in soundTimeDic.Keys) throttleKeys.Add(key);
        foreach (var key in throttleKeys)
        {
            float left = soundTimeDic[key] - dt;
            if (left > 0f) soundTimeDic[key] = left;
            else soundTimeDic.Remove(key);
        }
    }

    /// <summary>A scene change takes back every pooled voice without running handlers; music and one-shots go on.</summary>
    private void OnSceneLoaded(string scene)
    {
        if (!dontDestroyOnLoad || !clearAllAudioClipsOnLevelLoad) return;
        for (int i = _playingSounds.Count - 1; i >= 0; i--)
        {
            var voice = _playingSounds[i];
            voice.TakeBack();
            _availableSounds.Push(voice);
            _playingSounds.RemoveAt(i);
        }
    }
}
