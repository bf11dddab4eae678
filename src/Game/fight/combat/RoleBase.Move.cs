using System.Numerics;
using Engine;

namespace Game;

// Facing, the weapon root and its spin, the knock-back and the gate of the move action.
public partial class RoleBase
{
    /// <summary>Radius around the boss arena's centre that a knock-back cannot leave.</summary>
    [LuaHidden] public const float BossBoundsRadius = 3.2f;

    [LuaHidden] public bool isFlipX;
    [LuaHidden] public bool controlWeaponRoot;
    private Vector2 dir;

    public bool enableMoveAction;
    [LuaHidden] public float delayMoveAction;

    [LuaHidden] public Tween? beatBackAnim;
    private readonly Action onBeatBackComplete;
    // Knock-backs come with many hits: their tweens are reused.
    private MoveTweenSet? beatBackMoves;

    private MoveTweenSet BeatBackMoves => beatBackMoves ??= new MoveTweenSet(Transform, isLocal: false);

    [LuaHidden] public float weaponRootCircleAnimOriginDuration;
    [LuaHidden] public float weaponRootCircleAnimDuration;
    [LuaHidden] public float weaponRootCircleAnimDegree;
    [LuaHidden] public float weaponRootCircleAnimOriginDegree;
    [LuaHidden] public bool weaponRootCircleAnimIsLoop;

    /// <summary>The facing. A (near) zero vector is ignored; a new one turns the weapon's side and the weapon root.</summary>
    public Vector2 Dir
    {
        get => dir;
        set
        {
            if (value.LengthSquared() < 1e-10f) return;
            if (WeaponRoot is not null)
            {
                if ((isFlipX && value.X > 0) || (!isFlipX && value.X < 0))
                {
                    isFlipX = value.X < 0;
                    if (Weapon is not null) Weapon.Transform.LocalScale = value.X < 0 ? new Vector3(-1, 1, 1) : Vector3.One;
                }
                if (controlWeaponRoot) WeaponRoot.LocalAngle = AngleFromUp(value);
            }
            dir = value;
        }
    }

    /// <summary>Signed angle in degrees from the up vector to <paramref name="v"/>, counter-clockwise positive; 0 and 180 are positive.</summary>
    [LuaHidden]
    public static float AngleFromUp(Vector2 v)
    {
        float a = Mathf.SignedAngle(Vector2.UnitY, v);
        return a <= -180f ? 180f : a == 0f ? 0f : a;
    }

    /// <summary>Base move action: enabled at once, with no delay.</summary>
    [LuaHidden]
    public virtual void InitMoveAction()
    {
        enableMoveAction = true;
        delayMoveAction = 0;
    }

    /// <summary>Sets the gate; a delay only ever grows the time until the move action opens again.</summary>
    public void EnableMoveAction(bool enable, float delayOpen)
    {
        enableMoveAction = enable;
        delayMoveAction = MathF.Max(delayMoveAction, delayOpen);
    }

    /// <summary>Base move step: counts down a delayed re-enable. A move action disabled with no delay stays disabled.</summary>
    [LuaHidden]
    public virtual void UpdateMoveAction()
    {
        if (enableMoveAction || delayMoveAction <= 0) return;
        delayMoveAction -= Time.DeltaTime;
        if (delayMoveAction <= 0) enableMoveAction = true;
    }

    /// <summary>Moves the role to <paramref name="target"/> over <paramref name="duration"/> seconds, kept inside a boss arena.</summary>
    public void BeatBackAnim(Vector3 target, float duration)
    {
        var manager = EnemyManager.Instance;
        var bounds = IsAlive(manager) ? manager!.bossBounds : null;
        if (IsAlive(bounds))
        {
            var centre = bounds!.Transform.Position;
            var offset = new Vector2(target.X - centre.X, target.Y - centre.Y);
            if (offset.LengthSquared() > BossBoundsRadius * BossBoundsRadius)
            {
                var onCircle = Vector2.Normalize(offset) * BossBoundsRadius;
                target = new Vector3(centre.X + onCircle.X, centre.Y + onCircle.Y, centre.Z);
            }
        }
        EndBeatBackAnim();
        var tween = BeatBackMoves.Next(target, duration);
        tween.OnComplete = onBeatBackComplete;
        beatBackAnim = tween;
        tween.Start();
    }

    /// <summary>Stops a running knock-back where it is, without completing it.</summary>
    public void EndBeatBackAnim()
    {
        if (beatBackAnim is null) return;
        if (beatBackAnim.IsPlaying) beatBackAnim.Kill(false);
        beatBackAnim = null;
    }

    /// <summary>One full turn of the weapon root over <paramref name="duration"/> seconds; the facing leaves the root alone meanwhile.</summary>
    public void WeaponRootCircleAnim(float duration, bool isLoop)
    {
        // A turn of no length would never end and never hand the root back to the facing.
        if (!(duration > 0f)) return;
        weaponRootCircleAnimOriginDuration = duration;
        weaponRootCircleAnimDuration = duration;
        weaponRootCircleAnimDegree = 360f;
        weaponRootCircleAnimOriginDegree = WeaponRoot is not null ? WeaponRoot.LocalAngle : 0f;
        weaponRootCircleAnimIsLoop = isLoop;
        controlWeaponRoot = false;
    }

    // Runs while paused too.
    private void UpdateWeaponRootCircle()
    {
        if (weaponRootCircleAnimDuration <= 0) return;
        float dt = Time.DeltaTime;
        weaponRootCircleAnimDuration -= dt;
        float step = MathF.Min(weaponRootCircleAnimDegree, 360f / weaponRootCircleAnimOriginDuration * dt);
        weaponRootCircleAnimDegree -= step;
        if (weaponRootCircleAnimDegree <= 0)
        {
            if (WeaponRoot is not null) WeaponRoot.LocalAngle = weaponRootCircleAnimOriginDegree;
            weaponRootCircleAnimDuration = 0;
        }
        else if (WeaponRoot is not null)
        {
            WeaponRoot.LocalAngle += step;
        }
        if (weaponRootCircleAnimDuration <= 0)
        {
            if (weaponRootCircleAnimIsLoop) WeaponRootCircleAnim(weaponRootCircleAnimOriginDuration, true);
            else controlWeaponRoot = true;
        }
    }
}
