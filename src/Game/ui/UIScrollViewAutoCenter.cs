using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Snaps a scroll view so that the child of its content nearest to the view's centre ends up
/// centred: once shortly after start, and after every drag once the scrolling has slowed to
/// <see cref="SnapSpeed"/> or less, with a short eased move; then the script hears which child it is.
/// </summary>
public sealed class UIScrollViewAutoCenter : UIBehaviour, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Scroll speed (canvas units per second, per scrolling axis) under which the snap starts.</summary>
    public const float SnapSpeed = 50f;
    public const float SnapSeconds = 0.3f;
    public const float StartDelay = 0.1f;

    /// <summary>The scroll view (the one on this object when not set).</summary>
    public ScrollRect? ScrollView;

    /// <summary>A child of the content that is never centred.</summary>
    public GameObject? IgnoreGo;

    internal bool canGoCenter;
    internal Tween? tween;

    /// <summary>Called with the centred child when a snap ends.</summary>
    public Action<GameObject>? CenterEndCallback { get; set; }

    protected override void Awake()
    {
        base.Awake();
        ScrollView ??= GetComponent<ScrollRect>();
    }

    protected override void Start() => Invoke(ForceGoCenter, StartDelay);

    /// <summary>Centres the nearest child at once.</summary>
    public void ForceGoCenter()
    {
        var scroll = ScrollView;
        if (scroll?.Content == null) return;
        scroll.StopMovement();
        scroll.Content.AnchoredPosition = CenterTarget(scroll, out _);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        canGoCenter = false;
        tween?.Kill();
        tween = null;
        if (ScrollView != null) ScrollView.MovementType = ScrollMovementType.Elastic;
    }

    public void OnEndDrag(PointerEventData eventData) => canGoCenter = true;

    protected override void LateUpdate()
    {
        var scroll = ScrollView;
        if (!canGoCenter || scroll?.Content == null) return;
        var v = scroll.Velocity;
        if ((scroll.Horizontal && MathF.Abs(v.X) > SnapSpeed) || (scroll.Vertical && MathF.Abs(v.Y) > SnapSpeed)) return;
        canGoCenter = false;
        scroll.StopMovement();
        SnapToCentre(scroll);
    }

    // Its own method: the lambdas' captures would otherwise be allocated on every late update.
    private void SnapToCentre(ScrollRect scroll)
    {
        var content = scroll.Content!;
        var target = CenterTarget(scroll, out var child);
        tween = Tweens.To(content, () => content.AnchoredPosition, p => content.AnchoredPosition = p, target, SnapSeconds)
            .SetEase(EaseType.SineInOut)
            .SetOnComplete(() =>
            {
                tween = null;
                if (child != null) CenterEndCallback?.Invoke(child);
            })
            .Start();
    }

    protected override void OnDestroy()
    {
        tween?.Kill();
        tween = null;
    }

    /// <summary>
    /// The content position that centres the active child nearest to the view (the first of equals;
    /// never <see cref="IgnoreGo"/>); (0, 0) without one. A target past the content's normal range
    /// lets the content move freely.
    /// </summary>
    internal Vector2 CenterTarget(ScrollRect scroll, out GameObject? centred)
    {
        centred = null;
        var content = scroll.Content!;
        var centre = scroll.Transform.Position;
        float best = float.MaxValue;
        var children = content.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy || go.IsDestroyed || ReferenceEquals(go, IgnoreGo)) continue;
            float d = Vector3.Distance(children[i].Position, centre);
            if (d < best)
            {
                best = d;
                centred = go;
            }
        }
        if (centred == null) return Vector2.Zero;
        var p = centred.GetComponent<Engine.RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        var view = (scroll.Viewport ?? scroll.RectTransform).Rect.Size;
        var size = content.Rect.Size;
        float x, y;
        if (scroll.Horizontal)
        {
            x = view.X * 0.5f - p.X;
            y = 0f;
            if (x > 0f || x < -(size.X - view.X)) scroll.MovementType = ScrollMovementType.Unrestricted;
        }
        else
        {
            (x, y) = (p.X, p.Y);
        }
        if (scroll.Vertical)
        {
            y = view.Y * -0.5f - y;
            x = 0f;
            if (y < 0f || y > size.Y - view.Y) scroll.MovementType = ScrollMovementType.Unrestricted;
        }
        return new Vector2(x, y);
    }
}
