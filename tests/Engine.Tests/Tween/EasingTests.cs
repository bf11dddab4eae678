/*
 * Pins the numbering of EaseType and LoopType and the curves behind Easing.Evaluate, which maps a
 * progress t from 0 to 1 to an eased fraction. The tests share no state and need no engine host.
 * One checks the enum numbers, one runs each ease at both ends, and one compares chosen points
 * inside the curves with worked values.
 */
namespace Engine.Tests.Tween;

public sealed class EasingTests
{
    public static TheoryData<EaseType> AllEases()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>()) data.Add(e);
        return data;
    }

    [Fact]
    public void TheEasesKeepTheirNumbers()
    {
        // The count and the numbers below work together: a member slipped in before ExpoIn without
        // an explicit number would turn 16 into 17, even if another were removed to keep the total
        // at 32.
        Assert.Equal(32, Enum.GetValues<EaseType>().Length);
        Assert.Equal(0, (int)EaseType.Linear);
        Assert.Equal(16, (int)EaseType.ExpoIn);
        Assert.Equal(25, (int)EaseType.Punch);
        Assert.Equal(26, (int)EaseType.BackIn);
        Assert.Equal(31, (int)EaseType.BounceInOut);
        Assert.Equal([0, 1, 2], Enum.GetValues<LoopType>().Select(l => (int)l));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtTheStartAndEndsAtTheEnd(EaseType ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        // Punch swings out and comes back, so it ends on 0 where the other eases end on 1.
        Assert.Equal(ease == EaseType.Punch ? 0f : 1f, Easing.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// The values follow the usual formulas. QuadInOut at 0.25 is half of 0.5 squared, 0.125, and
    /// at 0.75 it mirrors to 0.875. ExpoIn at 0.5 is 2 to the power -5, 0.03125. BounceIn at 0.5 is
    /// 1 - 0.765625 = 0.234375, and BounceInOut at 0.25 is half of that. Back and Elastic may leave
    /// the range 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.25f, 0.25f)]
    [InlineData(EaseType.SineIn, 0.5f, 0.292893f)]
    [InlineData(EaseType.SineOut, 0.5f, 0.707107f)]
    [InlineData(EaseType.SineInOut, 0.25f, 0.146447f)]
    [InlineData(EaseType.SineInOut, 0.5f, 0.5f)]
    [InlineData(EaseType.QuadIn, 0.5f, 0.25f)]
    [InlineData(EaseType.QuadOut, 0.5f, 0.75f)]
    [InlineData(EaseType.QuadInOut, 0.25f, 0.125f)]
    [InlineData(EaseType.QuadInOut, 0.75f, 0.875f)]
    [InlineData(EaseType.CubicIn, 0.5f, 0.125f)]
    [InlineData(EaseType.CubicOut, 0.5f, 0.875f)]
    [InlineData(EaseType.CubicInOut, 0.25f, 0.0625f)]
    [InlineData(EaseType.QuartIn, 0.5f, 0.0625f)]
    [InlineData(EaseType.QuartOut, 0.5f, 0.9375f)]
    [InlineData(EaseType.QuartInOut, 0.25f, 0.03125f)]
    [InlineData(EaseType.QuintIn, 0.5f, 0.03125f)]
    [InlineData(EaseType.QuintOut, 0.5f, 0.96875f)]
    [InlineData(EaseType.QuintInOut, 0.25f, 0.015625f)]
    [InlineData(EaseType.ExpoIn, 0.5f, 0.03125f)]
    [InlineData(EaseType.ExpoOut, 0.5f, 0.96875f)]
    [InlineData(EaseType.ExpoInOut, 0.25f, 0.015625f)]
    [InlineData(EaseType.CircIn, 0.5f, 0.133975f)]
    [InlineData(EaseType.CircOut, 0.5f, 0.866025f)]
    [InlineData(EaseType.CircInOut, 0.25f, 0.0669873f)]
    [InlineData(EaseType.ElasticIn, 0.5f, -0.015625f)]
    [InlineData(EaseType.ElasticOut, 0.5f, 1.015625f)]
    [InlineData(EaseType.ElasticInOut, 0.25f, 0.0119687f)]
    [InlineData(EaseType.Punch, 0.075f, 0.594604f)]
    [InlineData(EaseType.Punch, 0.5f, -0.0270633f)]
    [InlineData(EaseType.BackIn, 0.5f, -0.0876975f)]
    [InlineData(EaseType.BackOut, 0.5f, 1.0876975f)]
    [InlineData(EaseType.BackInOut, 0.25f, -0.0996818f)]
    [InlineData(EaseType.BounceIn, 0.5f, 0.234375f)]
    [InlineData(EaseType.BounceOut, 0.5f, 0.765625f)]
    [InlineData(EaseType.BounceOut, 0.9f, 0.988125f)]
    [InlineData(EaseType.BounceInOut, 0.25f, 0.1171875f)]
    public void EasesHaveTheirShape(EaseType ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }
}
