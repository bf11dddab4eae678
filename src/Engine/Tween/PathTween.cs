/*
 * Places an object on a spline at each eased progress, measured by length, and can then turn it to
 * the path's direction there.
 */
using System.Numerics;

namespace Engine;

/// <summary>Moves a placement along a <see cref="Spline"/>, in world or local space, optionally turning it along the path.</summary>
public sealed class PathTween : Tween
{
    private readonly Transform transform;

    public PathTween(Transform target, Spline spline, float duration, bool isLocal = false, PathOrientation orientation = PathOrientation.None)
        : base(target, duration)
    {
        transform = target ?? throw new ArgumentNullException(nameof(target));
        Spline = spline ?? throw new ArgumentNullException(nameof(spline));
        IsLocal = isLocal;
        Orientation = orientation;
    }

    public Spline Spline { get; }
    public bool IsLocal { get; }
    public PathOrientation Orientation { get; }

    /// <summary>
    /// Nothing to read: the path alone gives the positions, so the object jumps to it at the first
    /// step.
    /// </summary>
    protected override void Begin() { }

    protected override void Apply(float progress)
    {
        // The spline clamps progress to 0..1, so overshooting eases stop at the path's ends.
        var p = Spline.GetPointByDistance(progress);
        if (IsLocal) transform.LocalPosition = p;
        else transform.Position = p;
        if (Orientation != PathOrientation.ToPath) return;
        var d = Spline.GetDirectionByDistance(progress);
        // Without a direction in the XY plane the angle would fall to 0, so the last rotation
        // stays.
        if (d.X * d.X + d.Y * d.Y < 1e-12f) return;
        var rotation = Rotations.FromZ(MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg);
        if (IsLocal) transform.LocalRotation = rotation;
        else transform.Rotation = rotation;
    }
}
