/*
 * Simulates a mouse drag over a panel button in a headless UI and checks that the button ends
 * under the pointer. The tests set the pointer fields, and each engine step feeds them to Input.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Diagnostics;

[Collection("World")]
public sealed class LogscopeButtonDragTests : IDisposable
{
    private readonly DiagnosticsWorld world = new();
    private Vector2 pointer;
    private bool held;

    /// <summary>
    /// The lambda reads both fields whenever it runs, so they must be assigned before the Step that
    /// should see them.
    /// </summary>
    public LogscopeButtonDragTests() =>
        ((HeadlessBackend)world.Host.Backend).InputScript = () => Input.SetMouse(pointer, held, false, false, 0);

    public void Dispose()
    {
        Input.Reset();
        world.Dispose();
    }

    [Fact]
    public void DraggingAPanelButtonPutsItUnderThePointer()
    {
        var canvasGo = new GameObject("Canvas") { Layer = 5 };
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = new GameObject("Button_GM") { Layer = 5 };
        var rect = button.AddComponent<RectTransform>();
        button.Transform.SetParent(canvasGo.Transform, worldPositionStays: false);
        rect.SizeDelta = new Vector2(100, 60);
        button.AddComponent<Image>();
        button.AddComponent<LogscopeButtonDrag>();
        Canvas.ForceUpdateCanvases();
        world.Host.Step(1);

        var start = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // The press gets a frame of its own before any movement, so the drag starts on the button.
        pointer = start;
        held = true;
        world.Host.Step(1);
        for (int i = 1; i <= 5; i++)
        {
            pointer = start + new Vector2(24 * i, -12 * i);
            world.Host.Step(1);
        }
        held = false;
        world.Host.Step(1);

        var placed = button.Transform.Position;
        // Five moves of 24 right and 12 down add up to 120 and -60 from the start.
        Assert.Equal(start.X + 120, placed.X, 1);
        Assert.Equal(start.Y - 60, placed.Y, 1);
        Assert.Equal(0, button.Transform.LocalPosition.Z);
    }
}
