using System.Numerics;
using Engine;

namespace Game;

/// <summary>Lets the player drag a button of the log viewer's panel to another place.</summary>
public sealed class LogscopeButtonDrag : Component, IDragHandler
{
    /// <summary>Camera whose world point of the pointer the element moves to; none on an overlay canvas (screen pixels).</summary>
    public Camera? camera;

    private Transform? rect;

    protected override void Start() => rect = (GetComponent<RectTransform>() is { } rt ? rt.Transform : null) ?? Transform;

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    /// <summary>Puts the element under <paramref name="screenPosition"/> (pixels, origin bottom left), z 0.</summary>
    public void MoveTo(Vector2 screenPosition)
    {
        var target = rect ?? Transform;
        var world = camera != null ? camera.ScreenToWorldPoint(new Vector3(screenPosition, 0)) : new Vector3(screenPosition, 0);
        target.Position = new Vector3(world.X, world.Y, 0);
        var local = target.LocalPosition;
        target.LocalPosition = new Vector3(local.X, local.Y, 0);
    }
}
