using System.Numerics;
using Engine;

namespace Game.Tests.UI;

/// <summary>
/// A headless host at 540x960 with one overlay canvas (canvas units are pixels), an event system
/// and a pointer driven frame by frame; each frame builds the render model, so graphics draw.
/// </summary>
internal sealed class ListFixture : IDisposable
{
    private Vector2 pointer;
    private bool held;

    public ListFixture()
    {
        Log.ConsoleEcho = false;
        Host = HeadlessHost.Start(new HostOptions { Width = 540, Height = 960 });
        Screen.SafeArea = new Rect(0, 0, 540, 960);
        ComponentRegistry.RegisterAssembly(typeof(LinesForUGUI).Assembly);
        var backend = (HeadlessBackend)Host.Backend;
        backend.InputScript = () => Input.SetMouse(pointer, held, false, false, 0f);
        backend.DrawHook = RenderWorld.BuildFrame;
        var canvasGo = new GameObject("Canvas") { Layer = 5 };
        canvasGo.AddComponent<RectTransform>();
        Canvas = canvasGo.AddComponent<Canvas>();
        EventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
    }

    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem EventSystem { get; }

    public void Dispose()
    {
        Input.Reset();
        World.Reset();
        Host.Dispose();
    }

    /// <summary>A child element with its anchors, pivot, anchored position and size.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name) { Layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, worldPositionStays: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A centred element of the given size at a position from the canvas centre.</summary>
    public RectTransform Box(string name, Vector2 position, Vector2 size, Transform? parent = null)
        => Element(name, parent ?? Canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Screen pixels of a canvas point given from the canvas centre.</summary>
    public static Vector2 At(Vector2 fromCentre) => new Vector2(270, 480) + fromCentre;

    public void MoveTo(Vector2 screen)
    {
        pointer = screen;
        Step();
    }

    public void Press(Vector2 screen)
    {
        pointer = screen;
        held = true;
        Step();
    }

    public void Release()
    {
        held = false;
        Step();
    }

    /// <summary>Press, move by <paramref name="delta"/> over <paramref name="steps"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 delta, int steps = 5, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(from + delta * (i / (float)steps));
        if (release) Release();
    }
}
