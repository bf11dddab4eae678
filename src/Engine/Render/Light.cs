namespace Engine;

public enum LightType
{
    Point,
    Spot,
    Global,
}

/// <summary>
/// A light of the 2D scene: colour, intensity, reach and cone. Part of the render model for back
/// ends that light sprites; the desktop back end draws sprites unlit.
/// </summary>
public sealed class Light : Component
{
    private float range = 5f;
    private float spotAngle = 30f;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach in world units (not negative).</summary>
    public float Range
    {
        get => range;
        set => range = MathF.Max(0f, value);
    }

    /// <summary>Full cone angle in degrees of a spot light (0 to 180).</summary>
    public float SpotAngle
    {
        get => spotAngle;
        set => spotAngle = Math.Clamp(value, 0f, 180f);
    }
}
