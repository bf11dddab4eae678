/*
 * Builds tweens that move a Transform along a path, given either as the name of a spline asset or
 * as an array of points. Both ways produce a Spline and hand it to PathOf, which closes and
 * reverses it as asked before making the tween. A missing asset or a null array ends in an
 * exception before a tween exists.
 */
using System.Numerics;
using Engine;

namespace Game;

// Spline paths.
public static partial class TweenForLua
{
    /// <summary>A spline through the points.</summary>
    public static Spline GetSpline(Vector3[] points, bool useBezierIfPossible, bool useStraightLines)
    {
        // Also covers splineNodes, which passes its nodes here unchecked.
        ArgumentNullException.ThrowIfNull(points);
        return new Spline(points, useBezierIfPossible, useStraightLines);
    }

    /// <summary>An unstarted tween moving the placement along the spline asset at <paramref name="splineName"/>.</summary>
    public static PathTween spline(Transform target, string splineName, bool useBezierIfPossible, bool useStraightLines, bool closePath,
        float duration, bool reverse, bool isLocal, bool orientToPath)
    {
        var settings = ResourceManager.LoadSpline(splineName) ?? throw new ArgumentException($"no spline asset '{splineName}'", nameof(splineName));
        return PathOf(target, settings.ToSpline(useBezierIfPossible, useStraightLines), closePath, duration, reverse, isLocal, orientToPath);
    }

    /// <summary>An unstarted tween moving the placement along a spline through <paramref name="nodes"/>.</summary>
    public static PathTween splineNodes(Transform target, Vector3[] nodes, bool useBezierIfPossible, bool useStraightLines, bool closePath,
        float duration, bool reverse, bool isLocal, bool orientToPath) =>
        PathOf(target, GetSpline(nodes, useBezierIfPossible, useStraightLines), closePath, duration, reverse, isLocal, orientToPath);

    /// <summary>
    /// Changes the given path in place, so anything else holding the same Spline sees it closed or
    /// reversed.
    /// </summary>
    private static PathTween PathOf(Transform target, Spline path, bool closePath, float duration, bool reverse, bool isLocal, bool orientToPath)
    {
        // Closing comes before reversing, so the reversal applies to the path that is already
        // closed.
        if (closePath) path.Close();
        if (reverse) path.Reverse();
        return Tweens.Path(target, path, duration, isLocal, orientToPath ? PathOrientation.ToPath : PathOrientation.None);
    }
}
