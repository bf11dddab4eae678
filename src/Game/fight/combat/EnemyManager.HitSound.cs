using Engine;

namespace Game;

// The enemy hit sound that all enemies share, throttled to one start per half clip length.
public sealed partial class EnemyManager
{
    public const string SEPath_OnHit = "Assets/RawResources/Music/SE/Fight/SE_EnemyOnHit.wav";

    public AudioClip? audioClip_OnHit;
    public float audioClip_OnHit_Interval;
    private bool onHitLoaded;

    /// <summary>The hit sound, loaded once.</summary>
    public void InitSE()
    {
        onHitLoaded = true;
        audioClip_OnHit = ResourceManager.LoadAudioClip(SEPath_OnHit);
        if (audioClip_OnHit is null) Logger.LogWarning($"EnemyManager.InitSE: 找不到音效 \"{SEPath_OnHit}\"");
        audioClip_OnHit_Interval = 0f;
    }

    protected override void Update()
    {
        if (audioClip_OnHit_Interval > 0f) audioClip_OnHit_Interval -= Time.DeltaTime;
    }

    /// <summary>The hit sound when it may play (then it may not for half its length), else none.</summary>
    public AudioClip? GetAudioClip_OnHit()
    {
        if (!onHitLoaded) InitSE();
        if (audioClip_OnHit_Interval > 0f || audioClip_OnHit is null) return null;
        audioClip_OnHit_Interval = audioClip_OnHit.Length * 0.5f;
        return audioClip_OnHit;
    }
}
