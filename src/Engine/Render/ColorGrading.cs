using System.Numerics;

namespace Engine;

/// <summary>
/// Colour grading applied to what the cameras drew (not to the UI above it): exposure, a colour
/// filter, white balance, saturation, contrast and a hue turn, in that order, on colours in 0..1.
/// <see cref="Apply"/> is the reference the back end's shader follows.
/// </summary>
public sealed class ColorGrading
{
    public bool Enabled { get; set; } = true;

    /// <summary>Exposure in stops: each one doubles the brightness.</summary>
    public float PostExposure { get; set; }

    /// <summary>-100..100; 0 leaves contrast as it is.</summary>
    public float Contrast { get; set; }

    /// <summary>-100 (grey) .. 100; 0 leaves saturation as it is.</summary>
    public float Saturation { get; set; }

    /// <summary>Degrees, -180..180.</summary>
    public float HueShift { get; set; }

    /// <summary>-100 (bluer) .. 100 (warmer).</summary>
    public float Temperature { get; set; }

    /// <summary>-100 (greener) .. 100 (more magenta).</summary>
    public float Tint { get; set; }

    public Color ColorFilter { get; set; } = Color.White;

    /// <summary>True when applying it would change nothing.</summary>
    public bool IsNeutral => !Enabled || (PostExposure == 0f && Contrast == 0f && Saturation == 0f && HueShift == 0f
        && Temperature == 0f && Tint == 0f && ColorFilter == Color.White);

    /// <summary>Per-channel multipliers of the white balance.</summary>
    public Vector3 WhiteBalance
    {
        get
        {
            float t = Math.Clamp(Temperature, -100f, 100f) / 100f, g = Math.Clamp(Tint, -100f, 100f) / 100f;
            return new Vector3(1f + 0.2f * t + 0.1f * g, 1f - 0.2f * g, 1f - 0.2f * t + 0.1f * g);
        }
    }

    /// <summary>The rotation of colours about the grey axis by <see cref="HueShift"/> (rows are output channels).</summary>
    public Matrix4x4 HueMatrix
    {
        get
        {
            float a = HueShift * Mathf.Deg2Rad;
            float c = MathF.Cos(a), s = MathF.Sin(a), k = 1f / 3f, q = MathF.Sqrt(k);
            float d = k * (1f - c);
            return new Matrix4x4(
                c + d, d - q * s, d + q * s, 0f,
                d + q * s, c + d, d - q * s, 0f,
                d - q * s, d + q * s, c + d, 0f,
                0f, 0f, 0f, 1f);
        }
    }

    /// <summary>The graded colour (alpha kept).</summary>
    public Color Apply(Color input)
    {
        if (!Enabled) return input;
        var v = new Vector3(input.R, input.G, input.B);
        v *= MathF.Pow(2f, PostExposure);
        var f = ColorFilter;
        v *= new Vector3(f.R, f.G, f.B);
        v *= WhiteBalance;
        float luma = Vector3.Dot(v, new Vector3(0.2126f, 0.7152f, 0.0722f));
        v = new Vector3(luma) + (v - new Vector3(luma)) * (1f + Math.Clamp(Saturation, -100f, 100f) / 100f);
        v = (v - new Vector3(0.5f)) * (1f + Math.Clamp(Contrast, -100f, 100f) / 100f) + new Vector3(0.5f);
        if (HueShift != 0f)
        {
            var m = HueMatrix;
            v = new Vector3(m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z, m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z, m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);
        }
        v = Vector3.Clamp(v, Vector3.Zero, Vector3.One);
        return new Color(v.X, v.Y, v.Z, input.A);
    }
}

/// <summary>
/// Post-processing settings of the view; the first enabled volume is the one in use. Holds the
/// colour-grading effect.
/// </summary>
public sealed class PostProcessVolume : Component
{
    private static readonly List<PostProcessVolume> volumes = [];

    static PostProcessVolume() => World.ResetHooks += volumes.Clear;

    public ColorGrading ColorGrading { get; set; } = new();

    /// <summary>The volume in use, or null.</summary>
    public static PostProcessVolume? Active => volumes.Count > 0 ? volumes[0] : null;

    /// <summary>The grading the back end applies this frame, or null when there is none to apply.</summary>
    public static ColorGrading? ActiveGrading
    {
        get
        {
            var g = Active?.ColorGrading;
            return g == null || g.IsNeutral ? null : g;
        }
    }

    protected internal override void OnEnable()
    {
        if (!volumes.Contains(this)) volumes.Add(this);
    }

    protected internal override void OnDisable() => volumes.Remove(this);
}
