using Engine;

namespace Game;

/// <summary>Plays one sound of a template once, on start when <see cref="autoPlay"/> is set.</summary>
public sealed class SEPlay : Component
{
    public AudioClip? ac;
    public bool autoPlay;

    protected override void Start()
    {
        if (autoPlay) Play();
    }

    public void Play()
    {
        if (ac == null) return;
        Tonebox.Instance?.playOneShot(ac, 1f);
    }
}
