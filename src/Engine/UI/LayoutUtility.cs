/*
 * Answers size queries by scanning an object's components afresh on each call, with no caching.
 * The size getters share the scan in Get, and LayoutGroup uses IgnoresLayout to choose which
 * children it places.
 */
namespace Engine;

/// <summary>Reads the sizes an element offers: a <see cref="LayoutElement"/>'s own values first, else the largest any other source offers.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, RectAxis axis) => Get(rt, axis, 0);
    public static float GetFlexibleSize(RectTransform rt, RectAxis axis) => Get(rt, axis, 2);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rt, RectAxis axis) => MathF.Max(Get(rt, axis, 0), Get(rt, axis, 1));

    public static bool IgnoresLayout(RectTransform rt)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        // A disabled LayoutElement has no say, so its object is laid out as usual.
        return le != null && le.Enabled && le.IgnoreLayout;
    }

    /// <summary>
    /// Here 0 selects the minimum, 1 the preferred and any other number the flexible size.
    /// </summary>
    private static float Get(RectTransform rt, RectAxis axis, int which)
    {
        float manual = -1f, offered = -1f;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is not Component c || !c.Enabled || c.IsDestroyed) continue;
            float v = (axis, which) switch
            {
                (RectAxis.Horizontal, 0) => e.MinWidth,
                (RectAxis.Horizontal, 1) => e.PreferredWidth,
                (RectAxis.Horizontal, _) => e.FlexibleWidth,
                (RectAxis.Vertical, 0) => e.MinHeight,
                (RectAxis.Vertical, 1) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (c is LayoutElement) manual = v;
            else if (v > offered) offered = v;
        }
        // Negative means unset: a manual 0 beats an offered 50, but a manual -1 yields 50, and
        // with neither set the result is 0.
        float result = manual >= 0f ? manual : offered;
        return result < 0f ? 0f : result;
    }
}
