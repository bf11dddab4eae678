using System.Numerics;

namespace Engine;

public enum CameraClearFlags
{
    /// <summary>Fill the viewport with <see cref="Camera.BackgroundColor"/> before drawing.</summary>
    SolidColor,
    /// <summary>Draw over what earlier cameras drew.</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera looking down +z at the world. It sees <see cref="OrthographicSize"/> world
/// units above and below its position, and as much across as the aspect of its viewport allows.
/// Viewport coordinates run 0..1 from the bottom-left of its rectangle; screen coordinates are pixels
/// with the origin at the bottom-left of the screen.
/// </summary>
public sealed class Camera : Component
{
    private float orthographicSize = 5f;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 1e-4f ? value : 1e-4f;
    }

    public bool Orthographic { get; set; } = true;

    /// <summary>Vertical view angle in degrees of a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Cameras draw in increasing depth; a later camera draws over an earlier one.</summary>
    public float Depth
    {
        get => depth;
        set { depth = value; RenderWorld.CameraDepthChanged(); }
    }

    private float depth;

    /// <summary>Object layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Part of the screen the camera draws into, normalized (x, y, width, height).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>What the camera drew this frame (filled by <see cref="RenderWorld.BuildFrame"/>).</summary>
    [NotSerialized]
    public DrawList DrawList { get; } = new();

    internal int listIndex = -1;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => RenderWorld.MainCamera;

    /// <summary>Enabled cameras in drawing order.</summary>
    public static int AllCamerasCount => RenderWorld.CameraCount;

    public static Camera GetCamera(int index) => RenderWorld.GetCamera(index);

    protected internal override void OnEnable() => RenderWorld.AddCamera(this);
    protected internal override void OnDisable() => RenderWorld.RemoveCamera(this);

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = Rect;
            float x0 = Mathf.Clamp01(r.X), y0 = Mathf.Clamp01(r.Y);
            float x1 = Mathf.Clamp01(r.X + r.Width), y1 = Mathf.Clamp01(r.Y + r.Height);
            return new Rect(x0 * Screen.Width, y0 * Screen.Height, (x1 - x0) * Screen.Width, (y1 - y0) * Screen.Height);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));
    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2f * orthographicSize);

    /// <summary>World space to the camera's own space (its position at the origin, its rotation undone).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>World x, y to screen pixels, as one 2D matrix (the back end applies it to every vertex).</summary>
    public Matrix3x2 WorldToScreenMatrix2D
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            float angle = Rotations.ZAngle(t.Rotation) * Mathf.Deg2Rad;
            var pr = PixelRect;
            float ppu = PixelsPerUnit;
            return Matrix3x2.CreateTranslation(-pos.X, -pos.Y)
                   * Matrix3x2.CreateRotation(-angle)
                   * Matrix3x2.CreateScale(ppu)
                   * Matrix3x2.CreateTranslation(pr.X + pr.Width * 0.5f, pr.Y + pr.Height * 0.5f);
        }
    }

    /// <summary>World point to viewport (0..1 across the view; z is the distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        float halfH = orthographicSize, halfW = orthographicSize * Aspect;
        return new Vector3(local.X / (2f * halfW) + 0.5f, local.Y / (2f * halfH) + 0.5f, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float halfH = orthographicSize, halfW = orthographicSize * Aspect;
        var local = new Vector3((viewport.X - 0.5f) * 2f * halfW, (viewport.Y - 0.5f) * 2f * halfH, viewport.Z);
        var t = Transform;
        return Vector3.Transform(local, t.Rotation) + t.Position;
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var pr = PixelRect;
        return new Vector3(pr.X + viewport.X * pr.Width, pr.Y + viewport.Y * pr.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pr = PixelRect;
        return new Vector3(pr.Width > 0 ? (screen.X - pr.X) / pr.Width : 0f, pr.Height > 0 ? (screen.Y - pr.Y) / pr.Height : 0f, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The world rectangle the camera sees (the bounding box of the view when the camera is rotated).</summary>
    public Rect ViewBounds
    {
        get
        {
            float halfH = orthographicSize, halfW = orthographicSize * Aspect;
            var t = Transform;
            var pos = t.Position;
            float angle = Rotations.ZAngle(t.Rotation) * Mathf.Deg2Rad;
            float c = MathF.Abs(MathF.Cos(angle)), s = MathF.Abs(MathF.Sin(angle));
            float ex = halfW * c + halfH * s, ey = halfW * s + halfH * c;
            return new Rect(pos.X - ex, pos.Y - ey, ex * 2f, ey * 2f);
        }
    }
}
