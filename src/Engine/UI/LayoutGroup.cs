using System.Numerics;

namespace Engine;

/// <summary>
/// Places and sizes the active children of its object once per frame (children with a
/// <see cref="LayoutElement"/> that ignores layout are left alone). A child it places gets its
/// anchors at the group's upper-left corner. As a layout element it offers the size its children need.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    private protected readonly List<RectTransform> rectChildren = [];

    public RectOffset Padding { get; set; } = new();

    /// <summary>Where children sit when they leave room over.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        Collect();
        if (rectChildren.Count > 0) ArrangeChildren();
    }

    private protected abstract void ArrangeChildren();

    /// <summary>Minimum, preferred and flexible size the children need along an axis.</summary>
    private protected abstract (float Min, float Preferred, float Flexible) Measure(RectAxis axis);

    public float MinWidth { get { Collect(); return Measure(RectAxis.Horizontal).Min; } }
    public float PreferredWidth { get { Collect(); return Measure(RectAxis.Horizontal).Preferred; } }
    public float FlexibleWidth { get { Collect(); return Measure(RectAxis.Horizontal).Flexible; } }
    public float MinHeight { get { Collect(); return Measure(RectAxis.Vertical).Min; } }
    public float PreferredHeight { get { Collect(); return Measure(RectAxis.Vertical).Preferred; } }
    public float FlexibleHeight { get { Collect(); return Measure(RectAxis.Vertical).Flexible; } }

    private void Collect()
    {
        rectChildren.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rt = RectTransform.Of(children[i]);
            if (rt == null || LayoutUtility.IgnoresLayout(rt)) continue;
            rectChildren.Add(rt);
        }
    }

    /// <summary>Fraction of the spare room left before the children along an axis (0 left or top, 1 right or bottom).</summary>
    private protected float AlignmentFraction(RectAxis axis)
    {
        int a = (int)ChildAlignment;
        return axis == RectAxis.Horizontal ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    private protected float PaddingStart(RectAxis axis) => axis == RectAxis.Horizontal ? Padding.Left : Padding.Top;
    private protected float PaddingTotal(RectAxis axis) => axis == RectAxis.Horizontal ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// Puts a child at <paramref name="pos"/> from the group's upper-left corner along an axis (x right,
    /// y down) with the given size.
    /// </summary>
    private protected static void SetChildAlongAxis(RectTransform child, RectAxis axis, float pos, float size)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var delta = child.SizeDelta;
        var ap = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == RectAxis.Horizontal)
        {
            min.X = 0f; max.X = 0f; delta.X = size;
            ap.X = pos + size * pivot.X;
        }
        else
        {
            min.Y = 1f; max.Y = 1f; delta.Y = size;
            ap.Y = -(pos + size * (1f - pivot.Y));
        }
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.SizeDelta = delta;
        child.AnchoredPosition = ap;
    }

    private protected static float CurrentSize(RectTransform rt, RectAxis axis)
        => axis == RectAxis.Horizontal ? rt.Rect.Width : rt.Rect.Height;

    private protected Vector2 InnerSize()
    {
        var r = RectTransform.Rect;
        return new Vector2(r.Width - Padding.Horizontal, r.Height - Padding.Vertical);
    }
}
