/*
 * Converts between the content's place and a 0 to 1 scroll position, and works out the correction
 * that brings content back over the view. These calculations start from ContentBounds, which
 * measures the content in the view's local space, where the two rectangles can be compared
 * directly. Dragging, wheel scrolling and LateUpdate use CalculateOffset for springing and
 * clamping.
 */
using System.Numerics;

namespace Engine;

public sealed partial class ScrollRect
{
    /// <summary>Scroll position: 0 shows the left or bottom end of the content, 1 the right or top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Divides the part hidden before the view's start by the total hidden length. With a view of 0
    /// to 100 and content from -50 to 250, that is 50 / 200 = 0.25. The result is not clamped, so
    /// content pulled past an edge reads below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (Content == null) return 0f;
        var (cMin, cMax) = ContentBounds();
        var view = ViewRect.Rect;
        float vMin = axis == 0 ? view.X : view.Y;
        float hidden = (axis == 0 ? cMax.X - cMin.X - view.Width : cMax.Y - cMin.Y - view.Height);
        float min = axis == 0 ? cMin.X : cMin.Y;
        // With nothing to scroll the division has no meaning, so the answer is 1 if the content
        // starts before the view and 0 otherwise.
        if (hidden <= 1e-4f) return vMin > min + 1e-4f ? 1f : 0f;
        return (vMin - min) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        var content = Content;
        if (content == null) return;
        var (cMin, cMax) = ContentBounds();
        var view = ViewRect.Rect;
        float vMin = axis == 0 ? view.X : view.Y;
        float hidden = axis == 0 ? cMax.X - cMin.X - view.Width : cMax.Y - cMin.Y - view.Height;
        float min = axis == 0 ? cMin.X : cMin.Y;
        // Inverse of GetNormalized: 0.25 with 200 hidden puts the content's start 50 before the
        // view's.
        float wantedMin = vMin - value * hidden;
        float shift = wantedMin - min;
        if (MathF.Abs(shift) < 1e-4f) return;
        var ap = content.AnchoredPosition;
        if (axis == 0) ap.X += shift;
        else ap.Y += shift;
        content.AnchoredPosition = ap;
        // Left-over speed would make LateUpdate carry the content away from the position just set.
        // LateUpdate also notices the move and raises OnValueChanged.
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// The content's rectangle in the view's local space, grown to the view's size (around the
    /// content's pivot) when smaller, so that small content rests where its pivot says.
    /// </summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var content = Content!;
        var view = ViewRect;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.Transform.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var viewSize = view.Rect.Size;
        var size = max - min;
        var pivot = content.Pivot;
        var excess = viewSize - size;
        // A 60 wide content in a 100 wide view has 40 to spare; pivot 0.25 moves min by -10 and
        // max by +30.
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }
        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }
        return (min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the view on the scrolling axes.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || Content == null) return Vector2.Zero;
        var (min, max) = ContentBounds();
        min += delta;
        max += delta;
        var view = ViewRect.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // The bounds are at least as large as the view, so a gap can open at one end but not
            // both. A view starting at 0 with min.X at 30 gives -30.
            if (min.X > view.X) offset.X = view.X - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (min.Y > view.Y) offset.Y = view.Y - min.Y;
            else if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
        }
        return offset;
    }
}
