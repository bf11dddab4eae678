using Engine.RaylibBackend;

namespace Desktop.Tests;

public sealed class WindowFitTests
{
    [Theory]
    // The level editor's window on a 1280 × 1024 screen: scaled down, same aspect.
    [InlineData(720, 1280, 1280, 1024, 540, 960)]
    // The game's window fits as it is.
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    // Too wide for a small screen.
    [InlineData(2000, 500, 1024, 768, 960, 240)]
    // No monitor known: the asked size.
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    public void AWindowLargerThanItsMonitorKeepsItsAspectAndScalesDown(int width, int height, int monitorWidth, int monitorHeight, int expectedWidth, int expectedHeight) =>
        Assert.Equal((expectedWidth, expectedHeight), RaylibBackend.FitSize(width, height, monitorWidth, monitorHeight));

    [Theory]
    // Resized wider: bars left and right.
    [InlineData(1280, 960, 540, 960, 370, 0, 540, 960)]
    // Resized taller: bars above and below.
    [InlineData(540, 1200, 540, 960, 0, 120, 540, 960)]
    // Resized down, same aspect: no bars.
    [InlineData(270, 480, 540, 960, 0, 0, 270, 480)]
    // Uneven leftovers are split, the extra pixel on the far side.
    [InlineData(1001, 960, 540, 960, 230, 0, 540, 960)]
    // A window minimised to nothing still gets one pixel.
    [InlineData(0, 0, 540, 960, 0, 0, 1, 1)]
    public void AResizedWindowShowsThePortraitViewCentredBetweenBars(int windowW, int windowH, int aspectW, int aspectH, int x, int y, int w, int h) =>
        Assert.Equal((x, y, w, h), RaylibBackend.Letterbox(windowW, windowH, aspectW, aspectH));
}
