using System.Numerics;

namespace Engine;

public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// The rectangle of a UI element, laid out in its parent's rectangle.
/// </summary>
/// <remarks>
/// The object's <see cref="Transform"/> stays the one placement of the element: this component keeps
/// the anchors, the pivot and the size delta, and writes the transform's local x and y so that the
/// pivot sits <see cref="AnchoredPosition"/> away from the anchor reference point (the anchors'
/// corners in the parent's rectangle, blended by the pivot). Local z is the anchored position's z,
/// and rotation and scale are the transform's own. Moving the transform directly moves the anchored
/// position with it. When the parent's rectangle changes (its size, anchors or pivot, a new screen
/// size, a new parent) the element is placed again so that its anchored position holds; with
/// <see cref="Transform.SetParent"/> keeping the world placement, the anchored position follows the
/// new parent instead. The first time the rectangle is laid out, the local x and y its object already
/// had count as the anchored position, so a template gives a UI node its anchored position as its
/// "position". An element whose parent has no rectangle lays out in an empty rectangle at the
/// parent's origin. Units are canvas units: screen pixels divided by the canvas scale.
/// </remarks>
public sealed partial class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Reference point the transform's local position was last written against.</summary>
    private Vector2 placedRef;
    private bool placed;

    private Rect cachedRect;
    private int cachedVersion = -1;

    /// <summary>Bumped whenever any rectangle changes; cached rectangles older than it are recomputed.</summary>
    private static int layoutVersion;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetShape(value, anchorMax, pivot, sizeDelta);
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetShape(anchorMin, value, pivot, sizeDelta);
    }

    /// <summary>Point of the rectangle, as a fraction of its size, that the transform's position marks.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => SetShape(anchorMin, anchorMax, value, sizeDelta);
    }

    /// <summary>Size minus the distance between the anchors: the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => SetShape(anchorMin, anchorMax, pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Place();
            var l = Transform.LocalPosition;
            return new Vector2(l.X, l.Y) - placedRef;
        }
        set
        {
            Place();
            var l = Transform.LocalPosition;
            var p = placedRef + value;
            if (l.X == p.X && l.Y == p.Y) return;
            Transform.LocalPosition = new Vector3(p.X, p.Y, l.Z);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a.X, a.Y, Transform.LocalPosition.Z);
        }
        set
        {
            Place();
            var p = placedRef + new Vector2(value.X, value.Y);
            Transform.LocalPosition = new Vector3(p.X, p.Y, value.Z);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            var ap = AnchoredPosition;
            SetShape(anchorMin, anchorMax, pivot, sizeDelta - offset);
            AnchoredPosition = ap + offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            var ap = AnchoredPosition;
            SetShape(anchorMin, anchorMax, pivot, sizeDelta + offset);
            AnchoredPosition = ap + offset * pivot;
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot (x and y are its lower-left corner).</summary>
    public Rect Rect
    {
        get
        {
            if (cachedVersion == layoutVersion) return cachedRect;
            var parentSize = ParentRect().Size;
            var size = parentSize * (anchorMax - anchorMin) + sizeDelta;
            cachedRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            cachedVersion = layoutVersion;
            return cachedRect;
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The parent's rectangle, or an empty one at the parent's origin when it has none.</summary>
    public RectTransform? ParentRectTransform => Transform.Parent is { } p ? Of(p) : null;

    /// <summary>Sets the size along one axis keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect().Size;
        var d = sizeDelta;
        int i = (int)axis;
        float span = i == 0 ? parentSize.X * (anchorMax.X - anchorMin.X) : parentSize.Y * (anchorMax.Y - anchorMin.Y);
        if (i == 0) d.X = size - span;
        else d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Fills four world-space corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners needed", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) falls inside the rectangle as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
        => ScreenToLocal(screen, out var local) && Inside(Rect, local);

    internal static bool Inside(in Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    /// <summary>The local point of the rectangle's plane under a screen point; false when the rectangle has no canvas or is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return false;
        var m = Transform.LocalToWorldMatrix * canvas.RootCanvas.WorldToScreen;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(screen.X, screen.Y, 0f), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The screen point (pixels, origin bottom-left) of a local point.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var canvas = GetComponentInParent<Canvas>();
        var m = Transform.LocalToWorldMatrix;
        if (canvas != null) m *= canvas.RootCanvas.WorldToScreen;
        var p = Vector3.Transform(new Vector3(local.X, local.Y, 0f), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The rectangle of an object's transform, linking it for later look-ups; null when it has none.</summary>
    internal static RectTransform? Of(Transform t)
    {
        var r = t.rect;
        if (r is not null && !r.IsDestroyed) return r;
        r = t.GameObject.GetComponent<RectTransform>();
        t.rect = r;
        return r;
    }

    protected internal override void Awake() => Link();

    protected internal override void OnDestroy()
    {
        if (Transform.rect == this) Transform.rect = null;
        Invalidate();
    }

    private void Link()
    {
        var t = Transform;
        if (t.rect != this) t.rect = this;
    }

    private Rect ParentRect()
    {
        var p = Transform.Parent;
        if (p == null) return default;
        var r = Of(p);
        return r == null ? default : r.Rect;
    }

    /// <summary>The anchor reference point in the parent's local space for the current shape.</summary>
    private Vector2 Reference()
    {
        var pr = ParentRect();
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return pr.Min + pr.Size * a;
    }

    /// <summary>Writes the transform's position for the current reference point, keeping the anchored position.</summary>
    private void Place()
    {
        Link();
        var r = Reference();
        if (placed && r == placedRef) return;
        var l = Transform.LocalPosition;
        // The first time, the local x and y the object already had count as the anchored position
        // (templates give UI nodes their anchored position as "position").
        var ap = placed ? new Vector2(l.X, l.Y) - placedRef : new Vector2(l.X, l.Y);
        placed = true;
        placedRef = r;
        Transform.LocalPosition = new Vector3(r.X + ap.X, r.Y + ap.Y, l.Z);
    }

    /// <summary>Places every descendant rectangle again (this rectangle changed).</summary>
    private void PlaceChildren()
    {
        var children = Transform.Children;
        // Index loop: layout groups resize many children per frame.
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.GameObject.IsDestroyed) continue;
            var r = Of(c);
            // An object without a rectangle gives its children an empty rectangle that never changes.
            if (r == null) continue;
            r.Place();
            r.PlaceChildren();
        }
    }

    private void SetShape(Vector2 newMin, Vector2 newMax, Vector2 newPivot, Vector2 newSize)
    {
        if (newMin == anchorMin && newMax == anchorMax && newPivot == pivot && newSize == sizeDelta) return;
        Place();
        anchorMin = newMin;
        anchorMax = newMax;
        pivot = newPivot;
        sizeDelta = newSize;
        Invalidate();
        Place();
        PlaceChildren();
    }

    /// <summary>Called by <see cref="Transform.SetParent"/> after the parent changed.</summary>
    internal void OnParentSet(bool worldPositionStays)
    {
        if (IsDestroyed) return;
        Invalidate();
        if (worldPositionStays && placed)
        {
            // The world placement was kept: the anchored position is whatever it now is in the new parent.
            placedRef = Reference();
            placed = true;
        }
        else
        {
            Place();
        }
        PlaceChildren();
    }

    /// <summary>Marks every cached rectangle stale.</summary>
    internal static void Invalidate() => layoutVersion++;

    /// <summary>The canvas changed this root rectangle's size: place the tree again.</summary>
    internal void SetDrivenSize(Vector2 size)
    {
        if (sizeDelta == size && anchorMin == Vector2.Zero && anchorMax == Vector2.Zero) return;
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.Zero;
        sizeDelta = size;
        Invalidate();
        placedRef = Reference();
        placed = true;
        PlaceChildren();
    }
}
