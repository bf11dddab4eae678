using Engine;

namespace Game;

public static partial class Helper
{
    /// <summary>
    /// Starts an alpha tween to <paramref name="alpha"/> over <paramref name="duration"/> seconds on the
    /// object's sprite renderer, or with <paramref name="includeChildren"/> on every active sprite
    /// renderer of its hierarchy, its own included.
    /// </summary>
    public static void PlaySpriteAlphaAnim(GameObject go, bool includeChildren, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (!includeChildren)
        {
            var own = go.GetComponent<SpriteRenderer>();
            if (own != null) Tweens.Alpha(own, alpha, duration).Start();
            return;
        }
        foreach (var r in go.GetComponentsInChildren<SpriteRenderer>())
            if (r.IsActiveAndEnabled) Tweens.Alpha(r, alpha, duration).Start();
    }
}
