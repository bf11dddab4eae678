/*
 * Awake caches the rectangle; Start then projects its corners to the screen, shifts the pivot's
 * screen point by any overshoot and converts that back to a world position.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Moves its element inside the device's safe area once, when it starts, through the UI camera.</summary>
public sealed class UIAutoInSafeArea : Component
{
    private RectTransform? rectTransform;

    protected override void Awake() => rectTransform = GetComponent<RectTransform>();

    protected override void Start()
    {
        var ui = UIManager.instance;
        var cam = ui?.Camera_UI;
        var rt = rectTransform;
        if (cam == null || rt == null || ui!.Canvas_Top == null) return;

        var position = Transform.Position;
        var p = cam.WorldToScreenPoint(position);
        float px = p.X, py = p.Y;
        var safe = Screen.SafeArea;
        float s = ui.Canvas_Top.Transform.LossyScale.X;
        var pivot = rt.Pivot;
        var size = rt.Rect.Size;
        // The pivot is a fraction of the size: with pivot 0.5, width 200 and scale 0.01, the left
        // edge lies 1 world unit left of the position.
        var lowerLeft = position - s * new Vector3(pivot.X * size.X, pivot.Y * size.Y, 0f);
        var upperRight = lowerLeft + s * new Vector3(size.X, size.Y, 0f);
        var ll = cam.WorldToScreenPoint(lowerLeft);
        var ur = cam.WorldToScreenPoint(upperRight);

        // The bottom edge wins when both overshoot: a safe bottom of 40 and an edge at 10 raise
        // the point by 30.
        if (ll.Y < safe.Y) py += safe.Y - ll.Y;
        else if (ur.Y > safe.YMax) py -= ur.Y - safe.YMax;
        if (ll.X < safe.X) px += safe.X - ll.X;
        else if (ur.X > safe.XMax) px -= ur.X - safe.XMax;

        Transform.Position = cam.ScreenToWorldPoint(new Vector3(px, py, 0f));
        var local = Transform.LocalPosition;
        // Drops the depth that the conversion from screen depth 0 gave, keeping the element in its
        // parent's plane.
        Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
    }
}
