using System.Numerics;

namespace Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels; world units under the canvas are pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed on a plane in front of <see cref="Canvas.WorldCamera"/> and projected by it.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. A root canvas covers the screen (or its camera's view): it sizes its own
/// rectangle to the screen divided by its scale, places its object, and tells how its world space
/// maps to screen pixels. Root canvases draw over the world in increasing <see cref="SortingOrder"/>;
/// a canvas nested in another draws with its parent unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Component
{
    private Matrix4x4 worldToScreen = Matrix4x4.Identity;
    internal int listIndex = -1;
    internal int registration;

    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera of <see cref="CanvasRenderMode.ScreenSpaceCamera"/>; without one the canvas is drawn as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of the camera of a camera canvas.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Higher draws on top. Nested canvases use it only with <see cref="OverrideSorting"/>.</summary>
    public int SortingOrder { get; set; }

    public bool OverrideSorting { get; set; }

    /// <summary>Screen pixels per canvas unit (from the <see cref="CanvasScaler"/>; 1 without one).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas with no canvas above it.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) root = c;
            }
            return root;
        }
    }

    public bool IsRootCanvas => RootCanvas == this;

    /// <summary>World space under this canvas to screen pixels (origin bottom-left).</summary>
    public Matrix4x4 WorldToScreen => IsRootCanvas ? worldToScreen : RootCanvas.worldToScreen;

    /// <summary>The sorting order its items draw with: its own when it is a root or overrides, else its parent canvas's.</summary>
    internal int EffectiveOrder => IsRootCanvas || OverrideSorting ? SortingOrder : RootCanvas.SortingOrder;

    public RectTransform RectTransform => RectTransform.Of(Transform) ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        UISystem.AddCanvas(this);
        if (IsRootCanvas) UpdateRoot();
    }

    protected internal override void OnDisable() => UISystem.RemoveCanvas(this);

    /// <summary>Lays out every canvas now: sizes, layout groups and fitters (the engine does it once per frame).</summary>
    public static void ForceUpdateCanvases() => UISystem.UpdateCanvases();

    /// <summary>Sizes and places a root canvas for the current screen and camera.</summary>
    internal void UpdateRoot()
    {
        var scaler = GetComponent<CanvasScaler>();
        var cam = RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera != null && WorldCamera.IsActiveAndEnabled ? WorldCamera : null;
        var pixels = cam != null ? cam.PixelRect : new Rect(0, 0, Screen.Width, Screen.Height);
        float scale = scaler != null && scaler.Enabled ? scaler.ComputeScale(pixels.Size) : 1f;
        if (!(scale > 1e-4f)) scale = 1e-4f;
        ScaleFactor = scale;

        var rt = RectTransform;
        rt.SetDrivenSize(pixels.Size / scale);
        var t = Transform;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        if (cam == null)
        {
            t.Rotation = Quaternion.Identity;
            SetLocalScale(t, new Vector3(scale, scale, 1f), parentScale);
            // The rectangle's lower-left corner sits on the screen's lower-left pixel.
            var p = rt.Pivot;
            t.Position = new Vector3(pixels.X + pixels.Width * p.X, pixels.Y + pixels.Height * p.Y, 0f);
            worldToScreen = Matrix4x4.Identity;
        }
        else
        {
            var ct = cam.Transform;
            float worldPerPixel = 2f * cam.OrthographicSize / Math.Max(1f, pixels.Height);
            float s = scale * worldPerPixel;
            t.Rotation = ct.Rotation;
            SetLocalScale(t, new Vector3(s, s, s), parentScale);
            var p = rt.Pivot;
            var centreToPivot = new Vector2((p.X - 0.5f) * pixels.Width, (p.Y - 0.5f) * pixels.Height) * worldPerPixel;
            t.Position = ct.Position + ct.Forward * PlaneDistance + Vector3.Transform(new Vector3(centreToPivot, 0f), ct.Rotation);
            var m = cam.WorldToScreenMatrix2D;
            worldToScreen = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        }
    }

    private static void SetLocalScale(Transform t, Vector3 world, Vector3 parentScale)
    {
        static float Div(float a, float b) => b == 0f ? a : a / b;
        var local = new Vector3(Div(world.X, parentScale.X), Div(world.Y, parentScale.Y), Div(world.Z, parentScale.Z));
        if (t.LocalScale != local) t.LocalScale = local;
    }
}
