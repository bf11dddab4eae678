using Engine;

namespace Game;

public sealed partial class Tonebox
{
    /// <summary>The most recently freed voice, or a new one while the pool is below its cap; none above it.</summary>
    private Voice? nextAvailableSound()
    {
        Voice? voice = null;
        if (_availableSounds.Count > 0) voice = _availableSounds.Pop();
        if (voice == null)
        {
            if (_playingSounds.Count + _availableSounds.Count >= maxCapacity) return null;
            voice = new Voice(this);
        }
        _playingSounds.Add(voice);
        return voice;
    }

    /// <summary>
    /// Takes a stopped pooled voice back: to the free stack while the pool is below its cap, else
    /// its source is destroyed. The music voice and voices not in use are left alone.
    /// </summary>
    public void recycleSound(Voice? voice)
    {
        if (voice == null || voice == backgroundSound) return;
        int index = _playingSounds.IndexOf(voice);
        if (index < 0) return;
        _playingSounds.RemoveAt(index);
        if (_playingSounds.Count + _availableSounds.Count < maxCapacity) _availableSounds.Push(voice);
        else EngineObject.Destroy(voice.audioSource);
    }
}
