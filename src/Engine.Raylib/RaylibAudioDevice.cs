using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Sound output over Raylib. Each clip is decoded once into a sound; overlapping voices of one
/// clip play on aliases that share its samples. Raylib sounds neither loop nor seek by
/// themselves, so looping voices are restarted when they run out and a voice asked to start part
/// way into a clip that does not loop stays silent (the engine keeps its time regardless).
/// Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    // Starting this close to the beginning still counts as starting at it.
    private const float StartSlack = 0.05f;

    private sealed class ClipSound
    {
        public Sound Sound;
        public bool Valid;
        public bool BaseInUse;
        public int Voices;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> AllAliases = [];
    }

    private sealed class Voice
    {
        public required ClipSound Owner;
        public Sound Sound;
        public bool IsAlias;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, ClipSound> clips = [];
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<AudioClip> dropScratch = [];
    private int nextHandle;
    private bool disposed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    /// <summary>
    /// Opens the default sound device; gives null (with a log line) when none opens, so a caller
    /// can write <c>AudioDevice.Current = RaylibAudioDevice.TryOpen();</c> at boot.
    /// </summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            Log.Warning("no sound device opened; the game runs silent");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("sound library not available; the game runs silent: " + ex.Message);
        }
        return null;
    }

    public int Play(AudioClip clip, in AudioVoiceSettings settings, float startTime)
    {
        if (disposed || clip.IsDestroyed) return 0;
        if (startTime > StartSlack && !settings.Loop) return 0;
        var owner = SoundOf(clip);
        if (!owner.Valid) return 0;

        var voice = new Voice { Owner = owner, Loop = settings.Loop };
        if (!owner.BaseInUse)
        {
            owner.BaseInUse = true;
            voice.Sound = owner.Sound;
        }
        else
        {
            voice.IsAlias = true;
            if (!owner.FreeAliases.TryPop(out voice.Sound))
            {
                voice.Sound = Raylib.LoadSoundAlias(owner.Sound);
                owner.AllAliases.Add(voice.Sound);
            }
        }
        owner.Voices++;
        SetUp(voice.Sound, settings);
        Raylib.PlaySound(voice.Sound);
        int handle = ++nextHandle;
        voices[handle] = voice;
        return handle;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        var owner = v.Owner;
        owner.Voices--;
        if (v.IsAlias) owner.FreeAliases.Push(v.Sound);
        else owner.BaseInUse = false;
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        Raylib.ResumeSound(v.Sound);
    }

    public void Apply(int voice, in AudioVoiceSettings settings)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Loop = settings.Loop;
        SetUp(v.Sound, settings);
    }

    public void Update()
    {
        if (disposed) return;
        foreach (var v in voices.Values)
            if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);

        // Sounds of clips that were destroyed go once no voice uses them.
        foreach (var (clip, owner) in clips)
            if (clip.IsDestroyed && owner.Voices == 0) dropScratch.Add(clip);
        foreach (var clip in dropScratch)
        {
            Unload(clips[clip]);
            clips.Remove(clip);
        }
        dropScratch.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var v in voices.Values) Raylib.StopSound(v.Sound);
        voices.Clear();
        foreach (var owner in clips.Values) Unload(owner);
        clips.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }

    private static void SetUp(Sound sound, in AudioVoiceSettings s)
    {
        Raylib.SetSoundVolume(sound, s.Volume);
        // Raylib ignores a rate of 0; a held clip is as good as silent.
        Raylib.SetSoundPitch(sound, MathF.Max(s.Pitch, 0.01f));
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(sound, 0.5f - s.Pan * 0.5f);
    }

    private ClipSound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var owner)) return owner;
        owner = new ClipSound();
        try
        {
            var wave = Decode(clip);
            if (Raylib.IsWaveValid(wave))
            {
                owner.Sound = Raylib.LoadSoundFromWave(wave);
                owner.Valid = Raylib.IsSoundValid(owner.Sound);
                Raylib.UnloadWave(wave);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"sound '{clip.Name}' could not be decoded: {ex.Message}");
        }
        if (!owner.Valid) Log.Warning($"sound '{clip.Name}' ({clip.Format}) cannot be played on this device");
        clips[clip] = owner;
        return owner;
    }

    /// <summary>A wave of the clip's samples in Raylib's memory (the caller unloads it).</summary>
    private static Wave Decode(AudioClip clip)
    {
        if (clip.Format == AudioFormat.Pcm)
        {
            var pcm = clip.PcmData;
            if (pcm.Length == 0) return default;
            fixed (float* data = pcm)
            {
                // The borrowed wave points into managed memory; the copy is Raylib's own.
                var borrowed = new Wave
                {
                    SampleCount = (uint)clip.Samples,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                return Raylib.WaveCopy(borrowed);
            }
        }
        string type = clip.Format switch
        {
            AudioFormat.Wav => ".wav",
            AudioFormat.Ogg => ".ogg",
            _ => ".mp3",
        };
        return Raylib.LoadWaveFromMemory(type, clip.EncodedData.ToArray());
    }

    private static void Unload(ClipSound owner)
    {
        foreach (var alias in owner.AllAliases) Raylib.UnloadSoundAlias(alias);
        owner.AllAliases.Clear();
        owner.FreeAliases.Clear();
        if (owner.Valid) Raylib.UnloadSound(owner.Sound);
        owner.Valid = false;
    }
}
