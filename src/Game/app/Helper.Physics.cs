using System.Numerics;
using Engine;

namespace Game;

public static partial class Helper
{
    /// <summary>
    /// A new array of exactly <paramref name="count"/> entries with the colliders overlapping
    /// <paramref name="collider"/> under the filter; entries past the overlaps found stay empty.
    /// </summary>
    public static Collider2D?[] OverlapCollider2D(Collider2D collider, ContactFilter2D filter, int count)
    {
        var results = new Collider2D?[Math.Max(0, count)];
        collider.Overlap(filter, results);
        return results;
    }

    /// <summary>A new array of <paramref name="count"/> hits of the collider's shape swept along the direction without a distance limit, nearest first.</summary>
    public static RaycastHit2D[] Cast2D(Collider2D collider, Vector2 direction, int count)
    {
        var results = new RaycastHit2D[Math.Max(0, count)];
        collider.Cast(direction, results);
        return results;
    }

    /// <summary>The mask bit of the named physics layer (0 for an unknown name).</summary>
    public static int GetLayerMask(string layerName) => Layers.GetMask(layerName);
}
