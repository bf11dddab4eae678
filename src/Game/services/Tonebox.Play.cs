using Engine;

namespace Game;

public sealed partial class Tonebox
{
    /// <summary>Plays the clip on the music voice; while the music switch is off it waits there paused.</summary>
    public void playBackgroundMusic(AudioClip? clip, float volume, bool loop)
    {
        backgroundSound ??= new Voice(this);
        backgroundSound.playAudioClip(clip, volume, 1f, 0f);
        backgroundSound.setLoop(loop);
        if (!SoundSwitches.OpenBGM) backgroundSound.audioSource.Pause();
    }

    public void SetBackgroundMusicVolume(float volume)
    {
        if (backgroundSound != null) backgroundSound.audioSource.Volume = volume;
    }

    /// <summary>Plays the clip once on the shared one-shot voice; clips overlap there and are neither throttled nor pooled.</summary>
    public void playOneShot(AudioClip? clip, float volumeScale)
    {
        if (!SoundSwitches.OpenSE) return;
        if (clip == null)
        {
            Log.Warning("Tonebox: one-shot without a clip");
            return;
        }
        oneShotSound ??= new Voice(this);
        oneShotSound.audioSource.PlayOneShot(clip, soundEffectVolume * volumeScale);
    }

    public Voice? playSound(AudioClip? clip) => playSound(clip, 1f, 1f, 0f);

    public Voice? playSound(AudioClip? clip, float volume) => playSound(clip, volume, 1f, 0f);

    public Voice? playPitchedSound(AudioClip? clip, float pitch) => playSound(clip, 1f, pitch, 0f);

    public Voice? playPannedSound(AudioClip? clip, float pan) => playSound(clip, 1f, 1f, pan);

    /// <summary>
    /// Plays the clip on a pooled voice. None while effects are off, while a clip of the same name
    /// started less than 0.1 s ago, or when every pooled voice is busy.
    /// </summary>
    public Voice? playSound(AudioClip? clip, float volumeScale, float pitch, float pan)
    {
        if (!SoundSwitches.OpenSE) return null;
        if (clip == null)
        {
            Log.Warning("Tonebox: sound without a clip");
            return null;
        }
        if (soundTimeDic.ContainsKey(clip.Name)) return null;
        var voice = nextAvailableSound();
        if (voice == null) return null;
        voice.playAudioClip(clip, soundEffectVolume * volumeScale, pitch, pan);
        soundTimeDic[clip.Name] = RepeatInterval;
        return voice;
    }

    /// <summary>Plays the clip looping on a pooled voice until it is stopped or the scene changes; not throttled.</summary>
    public Voice? playSoundLooped(AudioClip? clip)
    {
        if (!SoundSwitches.OpenSE) return null;
        if (clip == null)
        {
            Log.Warning("Tonebox: looped sound without a clip");
            return null;
        }
        var voice = nextAvailableSound();
        if (voice == null) return null;
        voice.playAudioClip(clip, soundEffectVolume, 1f, 0f);
        voice.setLoop(true);
        return voice;
    }
}
