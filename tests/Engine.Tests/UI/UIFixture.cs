using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>A headless host with one overlay canvas (scaled from 540x960) and an event system, and a pointer driven frame by frame.</summary>
internal sealed class UIFixture : IDisposable
{
    private Vector2 pointer;
    private bool held;
    private float scroll;
    private readonly List<KeyCode> pressedKeys = [];

    /// <summary>Typed in the next frame.</summary>
    public string? TypeNext { get; set; }

    /// <summary>Held down for the next frame only.</summary>
    public KeyCode? KeyNext { get; set; }

    public UIFixture(int width = 540, int height = 960)
    {
        Log.ConsoleEcho = false;
        Host = HeadlessHost.Start(new HostOptions { Width = width, Height = height });
        Screen.SafeArea = new Rect(0, 0, width, height);
        ((HeadlessBackend)Host.Backend).InputScript = () =>
        {
            Input.SetMouse(pointer, held, false, false, scroll);
            scroll = 0f;
            if (TypeNext != null) Input.AddTypedText(TypeNext);
            TypeNext = null;
            foreach (var k in pressedKeys) Input.SetKey(k, false);
            pressedKeys.Clear();
            if (KeyNext is { } key)
            {
                Input.SetKey(key, true);
                pressedKeys.Add(key);
            }
            KeyNext = null;
        };
        var canvasGo = new GameObject("Canvas") { Layer = 5 };
        canvasGo.AddComponent<RectTransform>();
        Scaler = canvasGo.AddComponent<CanvasScaler>();
        Scaler.ReferenceResolution = new Vector2(540, 960);
        Canvas = canvasGo.AddComponent<Canvas>();
        EventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
    }

    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public EventSystem EventSystem { get; }

    public void Dispose()
    {
        Input.Reset();
        Screen.SetSize(540, 960);
        Screen.SafeArea = new Rect(0, 0, 540, 960);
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

    /// <summary>Screen pixels of a canvas point given from the canvas centre (canvas units are pixels at 540x960).</summary>
    public Vector2 At(Vector2 fromCentre) => new Vector2(Engine.Screen.Width, Engine.Screen.Height) * 0.5f + fromCentre * Canvas.ScaleFactor;

    public void MoveTo(Vector2 screen, int frames = 1)
    {
        pointer = screen;
        Step(frames);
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

    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>Press, move in <paramref name="steps"/> frames by <paramref name="delta"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 delta, int steps = 5, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(from + delta * (i / (float)steps));
        if (release) Release();
    }

    public void Wheel(Vector2 at, float notches)
    {
        pointer = at;
        scroll = notches;
        Step();
    }
}

/// <summary>Writes down the pointer events its object receives.</summary>
public sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = [];

    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
    public void OnScroll(PointerEventData e) => Events.Add("scroll");
}
