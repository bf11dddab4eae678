using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The body: its action and its facing.
public sealed partial class Hero
{
    /// <summary>Sets the body animation's action when it differs from the current one.</summary>
    public void PlayAction(EAction action)
    {
        if (Anim != null && Anim.Action != action) Anim.Action = action;
    }

    /// <summary>Faces <paramref name="d"/>: the role's facing (weapon side and root), then the body's direction.</summary>
    public void ChangeDir(Vector2 d)
    {
        Dir = d;
        var dir = FacingOf(d);
        if (Anim != null && Anim.Dir != dir) Anim.Dir = dir;
    }

    /// <summary>
    /// The body direction of a 2D direction, by the signed angle a from up, positive towards −x:
    /// |a| ≥ 135 Down, |a| ≤ 45 Up, a ≥ 0 Left, else Right; a is 0 for a (near) zero vector.
    /// </summary>
    [LuaHidden]
    public static EDir FacingOf(Vector2 d)
    {
        float a = d.Length() < 1e-15f ? 0f : MathF.Atan2(-d.X, d.Y) * (180f / MathF.PI);
        float abs = MathF.Abs(a);
        if (abs >= 135f) return EDir.Down;
        if (abs <= 45f) return EDir.Up;
        return a >= 0 ? EDir.Left : EDir.Right;
    }
}
