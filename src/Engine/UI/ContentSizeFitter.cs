namespace Engine;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its content offers (a layout group's children, a text), once per frame.</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    /// <summary>Applies the fit now (the layout pass calls it before the object's own layout group runs).</summary>
    public void Apply()
    {
        var rt = RectTransform;
        Fit(rt, RectAxis.Horizontal, HorizontalFit);
        Fit(rt, RectAxis.Vertical, VerticalFit);
    }

    private static void Fit(RectTransform rt, RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float now = axis == RectAxis.Horizontal ? rt.Rect.Width : rt.Rect.Height;
        if (MathF.Abs(size - now) > 1e-3f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
