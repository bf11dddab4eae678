using System.Numerics;

namespace Engine;

/// <summary>
/// An on-screen stick. Pressing in its rectangle (and, when <see cref="Floating"/>, moving the stick's
/// background to the press) then dragging gives a direction of length 0..1: the handle's offset
/// from the background's centre over <see cref="Radius"/>. While it is held the direction is also
/// written to <see cref="Input.ScreenStick"/>, which <see cref="Input.MoveDirection"/> merges with the
/// keys and the gamepad.
/// </summary>
public sealed class Joystick : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    private Vector2 restPosition;
    private bool held;

    /// <summary>The stick's base; the handle moves inside it.</summary>
    public RectTransform? Background { get; set; }

    /// <summary>The knob, a child of the background anchored at its centre.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>Canvas units the handle may travel; 0 uses half the background's width.</summary>
    public float Radius { get; set; }

    /// <summary>Directions shorter than this count as none.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The background jumps to where the press began and returns on release.</summary>
    public bool Floating { get; set; } = true;

    /// <summary>Write the direction to <see cref="Input.ScreenStick"/>.</summary>
    public bool DrivesInput { get; set; } = true;

    public Vector2 Direction { get; private set; }

    public bool IsHeld => held;

    protected internal override void Start()
    {
        if (Background != null) restPosition = Background.AnchoredPosition;
    }

    protected internal override void OnDisable() => Release();

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        held = true;
        var bg = Background;
        if (Floating && bg != null && bg.ParentRectTransform is { } area && area.ScreenToLocal(eventData.Position, out var local))
        {
            // The background's centre goes under the finger.
            var r = bg.Rect;
            var centreOffset = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            var reference = bg.Transform.LocalPosition;
            var ap = bg.AnchoredPosition;
            bg.AnchoredPosition = ap + (local - new Vector2(reference.X, reference.Y)) - centreOffset;
        }
        Steer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (held) Steer(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    private void Steer(Vector2 screen)
    {
        var bg = Background ?? RectTransform;
        if (!bg.ScreenToLocal(screen, out var local)) return;
        var r = bg.Rect;
        var offset = local - new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float radius = Radius > 0f ? Radius : MathF.Max(1f, r.Width * 0.5f);
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        if (Handle != null) Handle.AnchoredPosition = offset;
        var dir = offset / radius;
        Direction = dir.Length() < DeadZone ? Vector2.Zero : dir;
        if (DrivesInput) Input.SetScreenStick(Direction);
    }

    private void Release()
    {
        bool was = held || Direction != Vector2.Zero;
        held = false;
        Direction = Vector2.Zero;
        if (Handle != null) Handle.AnchoredPosition = Vector2.Zero;
        if (Floating && Background != null && !Background.IsDestroyed) Background.AnchoredPosition = restPosition;
        if (was && DrivesInput) Input.SetScreenStick(Vector2.Zero);
    }
}
