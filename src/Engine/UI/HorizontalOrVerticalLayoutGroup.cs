/*
 * Lays out children in a line by running the same two steps once per axis: Measure totals what the
 * children ask for, and ArrangeChildren turns the room inside the padding into positions and
 * sizes. Both read each child through ChildSizes, so control and expansion settings affect
 * measuring and placing alike. Along decides whether an axis adds children up or treats each one
 * alone. The subclasses supply only the direction.
 */
namespace Engine;

/// <summary>Children in one row or one column, with spacing, optional size control and expansion.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Scratch space for one ArrangeAxis pass, refilled for the first n children each time; entries
    /// past n are stale.
    /// </summary>
    private float[] sizes = new float[8];
    /// <summary>
    /// Flexible weights, index for index with sizes; its length must match because only sizes is
    /// checked before growing.
    /// </summary>
    private float[] slots = new float[8];

    public float Spacing { get; set; }

    /// <summary>Children share the spare width (as size when the width is controlled, as room around them when not).</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>The group sets the children's widths from what they offer.</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }

    /// <summary>Last child first.</summary>
    public bool ReverseArrangement { get; set; }

    private protected abstract bool IsVertical { get; }

    private bool Along(RectAxis axis) => (axis == RectAxis.Vertical) == IsVertical;
    private bool Controls(RectAxis axis) => axis == RectAxis.Horizontal ? ChildControlWidth : ChildControlHeight;
    private bool Expands(RectAxis axis) => axis == RectAxis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// An uncontrolled child reports its current size as both minimum and preferred, so it can't
    /// shrink. Expansion raises a weight below 1 to 1 and leaves a weight of 3 at 3.
    /// </summary>
    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, RectAxis axis)
    {
        float min, pref, flex;
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = pref = CurrentSize(child, axis);
            flex = 0f;
        }
        if (Expands(axis)) flex = MathF.Max(flex, 1f);
        return (min, pref, flex);
    }

    private protected override (float Min, float Preferred, float Flexible) Measure(RectAxis axis)
    {
        float pad = PaddingTotal(axis);
        float min = 0f, pref = 0f, flex = 0f;
        bool along = Along(axis);
        int n = rectChildren.Count;
        for (int i = 0; i < n; i++)
        {
            var s = ChildSizes(rectChildren[i], axis);
            if (along)
            {
                min += s.Min;
                pref += s.Preferred;
                flex += s.Flexible;
            }
            else
            {
                // Across the line children overlap in range, so the largest one decides and
                // spacing plays no part.
                min = MathF.Max(min, s.Min);
                pref = MathF.Max(pref, s.Preferred);
                flex = MathF.Max(flex, s.Flexible);
            }
        }
        if (along && n > 1)
        {
            min += Spacing * (n - 1);
            pref += Spacing * (n - 1);
        }
        return (min + pad, MathF.Max(min, pref) + pad, flex);
    }

    private protected override void ArrangeChildren()
    {
        // Widths are set before heights are read, so a height that depends on the width sees the
        // new one.
        ArrangeAxis(RectAxis.Horizontal);
        ArrangeAxis(RectAxis.Vertical);
    }

    private void ArrangeAxis(RectAxis axis)
    {
        int n = rectChildren.Count;
        if (sizes.Length < n)
        {
            sizes = new float[n * 2];
            slots = new float[n * 2];
        }
        var inner = InnerSize();
        float available = axis == RectAxis.Horizontal ? inner.X : inner.Y;
        float start = PaddingStart(axis);
        float align = AlignmentFraction(axis);

        if (!Along(axis))
        {
            for (int i = 0; i < n; i++)
            {
                var child = rectChildren[i];
                var s = ChildSizes(child, axis);
                float size = s.Preferred;
                // Raising the upper bound to the minimum keeps Math.Clamp from throwing when
                // preferred is smaller. With minimum 20 and preferred 60, room of 100 gives 60, 40
                // gives 40 and 10 gives 20, which overflows.
                if (Controls(axis)) size = s.Flexible > 0f ? MathF.Max(available, s.Min) : Math.Clamp(available, s.Min, MathF.Max(s.Min, s.Preferred));
                SetChildAlongAxis(child, axis, start + (available - size) * align, size);
            }
            return;
        }

        float sumMin = 0f, sumPref = 0f, sumFlex = 0f;
        for (int i = 0; i < n; i++)
        {
            var s = ChildSizes(rectChildren[i], axis);
            sizes[i] = s.Preferred;
            slots[i] = s.Flexible;
            sumMin += s.Min;
            sumPref += s.Preferred;
            sumFlex += s.Flexible;
        }
        float spacingTotal = Spacing * (n - 1);
        float spare = available - spacingTotal - sumPref;
        bool control = Controls(axis);
        // Requiring sumPref above sumMin also keeps the division below from being by zero.
        // Minimums 20 and 40, preferred 80 each and room 100 give t = 0.4, so sizes 44 and 56.
        if (control && spare < 0f && sumPref > sumMin)
        {
            // Not enough room for the preferred sizes: shrink toward the minimums.
            float t = Mathf.Clamp01((available - spacingTotal - sumMin) / (sumPref - sumMin));
            for (int i = 0; i < n; i++)
            {
                var s = ChildSizes(rectChildren[i], axis);
                sizes[i] = Mathf.Lerp(s.Min, s.Preferred, t);
            }
            spare = 0f;
        }
        float pos = start;
        // Alignment moves the whole line only when no child takes the spare room; an overflowing
        // line begins at the start padding.
        if (sumFlex <= 0f || spare <= 0f) pos += MathF.Max(0f, spare) * align;
        for (int k = 0; k < n; k++)
        {
            // Reversal changes the placing order only; sizes and weights stay indexed by child.
            int i = ReverseArrangement ? n - 1 - k : k;
            // Spare 90 with weights 1 and 2 gives 30 and 60.
            float extra = sumFlex > 0f && spare > 0f ? spare * slots[i] / sumFlex : 0f;
            float size = sizes[i];
            float offset = 0f;
            if (control) size += extra;
            else offset = extra * align;
            SetChildAlongAxis(rectChildren[i], axis, pos + offset, size);
            // Either way the step covers size plus extra, since a controlled size already includes
            // it.
            pos += (control ? size : size + extra) + Spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => false;
}

/// <summary>Children one below the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => true;
}
