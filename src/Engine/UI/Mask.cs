namespace Engine;

/// <summary>
/// Clips everything below its object to its rectangle (as an axis-aligned screen rectangle; masks
/// inside masks clip to both). Pointer events outside it miss what it hides.
/// </summary>
public sealed class Mask : UIBehaviour
{
    /// <summary>Whether the graphic on the mask's own object is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>The rectangle on screen, in pixels from the bottom-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = GetComponentInParent<Canvas>();
            var rt = RectTransform;
            var m = Transform.LocalToWorldMatrix;
            if (canvas != null) m *= canvas.RootCanvas.WorldToScreen;
            return UISystem.ScreenBounds(rt.Rect, m);
        }
    }
}
