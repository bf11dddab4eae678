using Engine;
using PbGame;

namespace Game;

// The enemy's red hit flash: 0.1 s into red and 0.1 s back, not on bosses.
public sealed partial class Enemy
{
    public const float HitAnimSpeed = 10f;

    public bool isPlayHitAnim;
    public bool hitAnimAdd;
    public bool hitAnimDec;
    public float hitAnimValue = 1f;
    public float hitAnimSpeed = HitAnimSpeed;

    /// <summary>Starts the red flash; not for a boss, nor while one runs.</summary>
    public void PlayHitAnim()
    {
        if (cfg.Type == EEnemyType.Boss || isPlayHitAnim) return;
        hitAnimDec = false;
        isPlayHitAnim = true;
        hitAnimAdd = true;
        hitAnimValue = 1f;
    }

    /// <summary>One frame of the flash: the body turns red over 0.1 s and back over 0.1 s.</summary>
    public void UpdateHitAnim(float dt)
    {
        if (!isPlayHitAnim || cfg.Type == EEnemyType.Boss) return;
        if (hitAnimAdd)
        {
            hitAnimValue = MathF.Max(0f, hitAnimValue - hitAnimSpeed * dt);
            Tint(hitAnimValue);
            if (hitAnimValue <= 0f)
            {
                hitAnimAdd = false;
                hitAnimDec = true;
            }
        }
        if (hitAnimDec)
        {
            hitAnimValue = MathF.Min(1f, hitAnimValue + hitAnimSpeed * dt);
            Tint(hitAnimValue);
            if (hitAnimValue >= 1f)
            {
                hitAnimDec = false;
                isPlayHitAnim = false;
            }
        }
    }

    private void Tint(float v)
    {
        if (Display is not null) Display.Color = new Color(1f, v, v, 1f);
    }
}
