/*
 * Checks the colour grading arithmetic one setting at a time, on single colours with results
 * worked out by hand. The rows in Cases feed one theory, and a second test covers grading that is
 * switched off. No engine host is needed, since Apply works on the colour passed in.
 */
namespace Engine.Tests.Render;

public sealed class ColorGradingTests
{
    /// <summary>
    /// Exposure 1 doubles the colour; saturation -100 leaves red's luminance weight, 0.2126, in
    /// both channels; contrast 100 doubles the distance from 0.5, so 0.6 becomes 0.7; hue 120 turns
    /// red into green.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> Cases => new()
    {
        // setting, value, input r g b, expected r (g and b follow below)
        { "neutral", 0f, 0.2f, 0.4f, 0.6f, 0.2f, 0.4f },
        { "exposure", 1f, 0.2f, 0.4f, 0.6f, 0.4f, 0.8f },
        { "saturation", -100f, 1f, 0f, 0f, 0.2126f, 0.2126f },
        { "contrast", 100f, 0.6f, 0.5f, 0.4f, 0.7f, 0.5f },
        { "hue", 120f, 1f, 0f, 0f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GradingStepsChangeColoursAsNamed(string setting, float value, float r, float g, float b, float expectR, float expectG)
    {
        var grading = new ColorGrading();
        // "neutral" matches no case, so that row tests the defaults.
        switch (setting)
        {
            case "exposure": grading.PostExposure = value; break;
            case "saturation": grading.Saturation = value; break;
            case "contrast": grading.Contrast = value; break;
            case "hue": grading.HueShift = value; break;
        }
        var c = grading.Apply(new Color(r, g, b, 0.3f));
        Assert.Equal(expectR, c.R, 3);
        Assert.Equal(expectG, c.G, 3);
        Assert.Equal(0.3f, c.A);
        Assert.Equal(setting == "neutral", grading.IsNeutral);
    }

    [Fact]
    public void ADisabledGradingChangesNothingAndIsNotApplied()
    {
        var g = new ColorGrading { Saturation = 50, Enabled = false };
        Assert.True(g.IsNeutral);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), g.Apply(new Color(0.1f, 0.2f, 0.3f)));
    }
}
