/*
 * Checks that each arithmetic operator of FixedPoint64 rounds its result to the decimal precision
 * held in one static setting. Tests that depend on a given precision run their assertions inside
 * WithPrecision, which sets it, runs the body and puts the old value back. Rounding is expected in
 * the operators and not in the constructor, so results are read through Value after an operation.
 */
namespace Game.Tests.App;

// The precision is process-wide: every test that changes it lives in this one class.
public class FixedPoint64Tests
{
    /// <summary>
    /// The ties 0.125, 0.25 and 2.5 are exact in binary. 2.5 at precision 0 must give 3, where
    /// rounding to the nearest even digit would give 2; 1.5 gives 2 under both rules.
    /// </summary>
    [Theory]
    [InlineData(2, 0.125, 0.0, 0.13)]
    [InlineData(2, -0.125, 0.0, -0.13)]
    [InlineData(2, 0.124, 0.0, 0.12)]
    [InlineData(0, 2.5, 0.0, 3.0)]
    [InlineData(0, -2.5, 0.0, -3.0)]
    [InlineData(0, 1.5, 0.0, 2.0)]
    [InlineData(3, 0.0005, 0.0, 0.001)]
    [InlineData(1, 0.25, 0.0, 0.3)]
    public void Addition_RoundsTiesAwayFromZero(int precision, double a, double b, double expected) =>
        WithPrecision(precision, () => Assert.Equal(expected, (new FixedPoint64(a) + new FixedPoint64(b)).Value));

    [Fact]
    public void EveryOperatorRounds() => WithPrecision(2, () =>
    {
        var a = new FixedPoint64(1.0);
        var b = new FixedPoint64(3.0);
        Assert.Equal(0.33, (a / b).Value);
        Assert.Equal(-2.0, (a - b).Value);
        Assert.Equal(0.33, (new FixedPoint64(0.111) * b).Value);
        Assert.Equal(4.0, (a + b).Value);
    });

    [Fact]
    public void PrecisionChangeAppliesToTheNextOperation()
    {
        // Computed under whatever precision is in force when the test starts, so the last line can
        // only ask that it is not zero.
        var third = new FixedPoint64(1.0) / new FixedPoint64(3.0);
        WithPrecision(4, () => Assert.Equal(0.3333, (new FixedPoint64(1.0) / new FixedPoint64(3.0)).Value));
        WithPrecision(1, () =>
        {
            Assert.Equal(0.3, (new FixedPoint64(1.0) / new FixedPoint64(3.0)).Value);
            // a stored value is not rounded again until it takes part in an operation
            var v = new FixedPoint64(0.123456);
            Assert.Equal(0.123456, v.Value);
            Assert.Equal(0.1, (v + new FixedPoint64(0)).Value);
        });
        Assert.NotEqual(0.0, third.Value);
    }

    /// <summary>
    /// Math.Round accepts 0 to 15 digits for a double and throws outside that range, so -1 and 40
    /// must be handled before rounding.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(40)]
    public void PrecisionOutsideTheDoubleRangeDoesNotThrow(int precision) =>
        WithPrecision(precision, () => Assert.True(double.IsFinite((new FixedPoint64(1.0) / new FixedPoint64(3.0)).Value)));

    [Fact]
    public void DivisionByZeroFollowsFloatRules() => WithPrecision(2, () =>
    {
        Assert.Equal(double.PositiveInfinity, (new FixedPoint64(1) / new FixedPoint64(0)).Value);
        Assert.Equal(double.NegativeInfinity, (new FixedPoint64(-1) / new FixedPoint64(0)).Value);
        Assert.True(double.IsNaN((new FixedPoint64(0) / new FixedPoint64(0)).Value));
    });

    /// <summary>
    /// The finally block restores the old precision even when an assertion in the body throws, so a
    /// failing test does not change the results of the next one.
    /// </summary>
    private static void WithPrecision(int precision, Action body)
    {
        int old = FixedPoint64.Fixed64Precision;
        FixedPoint64.Fixed64Precision = precision;
        try { body(); }
        finally { FixedPoint64.Fixed64Precision = old; }
    }
}
