namespace Engine;

/// <summary>Size of the drawing surface in pixels, and the part of it safe from notches and bars.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;
    public static float Dpi { get; set; } = 96f;

    /// <summary>Safe area in pixels, origin bottom left; the whole screen unless the host says otherwise.</summary>
    public static Rect SafeArea { get; set; } = new(0, 0, 540, 960);

    /// <summary>Raised when the back end reports a new size.</summary>
    public static event Action? Resized;

    /// <summary>Called by the back end. The safe area follows a full-screen safe area.</summary>
    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        bool fullSafe = SafeArea == new Rect(0, 0, Width, Height);
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
        if (fullSafe) SafeArea = new Rect(0, 0, Width, Height);
        Resized?.Invoke();
    }
}
