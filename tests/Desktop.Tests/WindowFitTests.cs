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
}
