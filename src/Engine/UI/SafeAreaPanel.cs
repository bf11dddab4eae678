using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps its rectangle on the screen's safe area (<see cref="Screen.SafeArea"/>): its anchors follow
/// the safe area's corners as seen in the parent's rectangle, with no offsets. Applied by the layout
/// pass once per frame (after the canvas took the screen's size) and whenever <see cref="Apply"/> is called.
/// </summary>
public sealed class SafeAreaPanel : UIBehaviour
{
    protected internal override void OnEnable() => Apply();

    public void Apply()
    {
        var rt = RectTransform;
        var parent = rt.ParentRectTransform;
        if (parent == null) return;
        var safe = Screen.SafeArea;
        if (!parent.ScreenToLocal(safe.Min, out var lo) || !parent.ScreenToLocal(safe.Max, out var hi)) return;
        var pr = parent.Rect;
        if (pr.Width <= 0f || pr.Height <= 0f) return;
        var min = new Vector2((lo.X - pr.X) / pr.Width, (lo.Y - pr.Y) / pr.Height);
        var max = new Vector2((hi.X - pr.X) / pr.Width, (hi.Y - pr.Y) / pr.Height);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
