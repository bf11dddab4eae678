using System.Globalization;

namespace Game;

/// <summary>
/// A double whose arithmetic results are rounded to <see cref="Fixed64Precision"/> decimals,
/// ties away from zero.
/// </summary>
public struct FixedPoint64
{
    private double value;

    public FixedPoint64(double value) => this.value = value;

    /// <summary>Decimals every operator result is rounded to; set by the scripts.</summary>
    public static int Fixed64Precision { get; set; } = 2;

    public double Value
    {
        readonly get => value;
        set => this.value = value;
    }

    public static FixedPoint64 operator +(FixedPoint64 a, FixedPoint64 b) => new(Round(a.value + b.value));
    public static FixedPoint64 operator -(FixedPoint64 a, FixedPoint64 b) => new(Round(a.value - b.value));
    public static FixedPoint64 operator *(FixedPoint64 a, FixedPoint64 b) => new(Round(a.value * b.value));
    public static FixedPoint64 operator /(FixedPoint64 a, FixedPoint64 b) => new(Round(a.value / b.value));

    public override readonly string ToString() => value.ToString(CultureInfo.InvariantCulture);

    // Infinities and NaN pass unchanged. Precision outside what a double carries (0 to 15) is
    // clamped instead of throwing inside every operator.
    private static double Round(double v) =>
        Math.Round(v, Math.Clamp(Fixed64Precision, 0, 15), MidpointRounding.AwayFromZero);
}
