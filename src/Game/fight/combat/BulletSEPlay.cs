using Engine;

namespace Game;

/// <summary>Plays the bullet sound of its name once each time its object becomes active.</summary>
public sealed class BulletSEPlay : Component
{
    public AudioSource? audioSource;
    public string seName = string.Empty;

    protected override void OnEnable()
    {
        if (audioSource is null || string.IsNullOrEmpty(seName)) return;
        var clip = BulletManager.Instance?.GetAudioClip(seName);
        if (clip is not null) audioSource.PlayOneShot(clip);
    }
}
