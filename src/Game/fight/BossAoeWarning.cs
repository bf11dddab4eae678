using Engine;

namespace Game;

/// <summary>
/// A boss's area-effect warning: each time its object is enabled it shows the warning sprite for
/// <see cref="WarningDuration"/> seconds, then switches the area-effect part on instead, once.
/// </summary>
public sealed class BossAoeWarning : Component
{
    public GameObject? AoeGo;
    public GameObject? WarningGo;
    public float WarningDuration;

    /// <summary>Seconds left of the warning.</summary>
    public float duration;

    protected override void OnEnable()
    {
        AoeGo?.SetActive(false);
        WarningGo?.SetActive(true);
        duration = WarningDuration;
    }

    protected override void Update()
    {
        if (duration > 0f)
        {
            duration -= Time.DeltaTime;
            return;
        }
        if (AoeGo == null || AoeGo.ActiveSelf) return;
        AoeGo.SetActive(true);
        WarningGo?.SetActive(false);
    }
}
