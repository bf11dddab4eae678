using System.Numerics;
using Engine;

namespace Game;

/// <summary>Lets the player drag a button of the log viewer's panel to another place.</summary>
public sealed class LogscopeButtonDrag : Component
{
    /// <summary>Camera whose world point of the pointer the element moves to.</summary>
    public Camera? camera;

    private Transform? rect;

    protected override void Start() => rect = Transform;

    /// <summary>One drag event at <paramref name="screenPosition"/> (pixels, origin bottom left).</summary>
    public void OnDrag(Vector2 screenPosition)
    {
        var target = rect ?? Transform;
        var cam = camera ?? Camera.Main;
        if (cam == null) return;
        var world = cam.ScreenToWorldPoint(new Vector3(screenPosition, 0));
        target.Position = new Vector3(world.X, world.Y, 0);
        var local = target.LocalPosition;
        target.LocalPosition = new Vector3(local.X, local.Y, 0);
    }
}
