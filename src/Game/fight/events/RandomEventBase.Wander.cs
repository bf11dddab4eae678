using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The wander step and the facing rule of the rabbits, the gold pig and the UFO.
public abstract partial class RandomEventBase
{
    /// <summary>Reached when closer than this to the target.</summary>
    public const float ArriveDistance = 0.03f;

    /// <summary>
    /// One wander step on the simulating client: a new ring target around the local hero when the
    /// target is unset (zero) or reached, then a straight move towards it at <paramref name="speed"/>
    /// world units per second, never past it.
    /// </summary>
    public static void Wander(Transform t, ref Vector3 target, int minDis, int maxDis, float speed, float dt)
    {
        var pos = t.Position;
        if (target.LengthSquared() < 1e-10f || XY(target - pos).Length() < ArriveDistance)
            target = RingPos(minDis, maxDis);
        t.Position = MoveTowards(pos, target, speed * dt);
    }

    /// <summary>The point moved towards the target by at most <paramref name="step"/> in x and y; depth kept.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        float len = d.Length();
        if (len <= step || len < 1e-9f) return new Vector3(to.X, to.Y, from.Z);
        var p = new Vector2(from.X, from.Y) + d / len * step;
        return new Vector3(p.X, p.Y, from.Z);
    }

    /// <summary>
    /// The facing of a move along <paramref name="v"/>: the signed angle from up, counter-clockwise
    /// positive; |a| ≥ 135 down, |a| ≤ 45 up, a &lt; 0 right, else left.
    /// </summary>
    public static EDir FacingOf(Vector2 v)
    {
        float a = MathF.Atan2(-v.X, v.Y) * 180f / MathF.PI;
        float abs = MathF.Abs(a);
        if (abs >= 135f) return EDir.Down;
        if (abs <= 45f) return EDir.Up;
        return a < 0f ? EDir.Right : EDir.Left;
    }

    /// <summary>The facing rule: when the facing towards the target changes, store it and play its state.</summary>
    public static void Face(Vector3 pos, Vector3 target, ref EDir dir, Animator? animator)
    {
        var f = FacingOf(XY(target - pos));
        if (f == dir) return;
        dir = f;
        animator?.Play(DirState(f));
    }

    /// <summary>The animator state of a facing: "Down", "Left", "Right" or "Up".</summary>
    public static string DirState(EDir d) => d switch
    {
        EDir.Left => "Left",
        EDir.Right => "Right",
        EDir.Up => "Up",
        _ => "Down",
    };

    protected static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    protected static FloatV2 V2(Vector3 p) => new() { X = p.X, Y = p.Y };
}
