using System.Numerics;
using Raylib_cs;
using NativeColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop back end: a resizable window, keyboard, mouse (as touch 0) and gamepad input, and
/// the render model drawn into an off-screen target that is then shown, so that the last frame can
/// be saved as a PNG. The target keeps the aspect the window opened with: a resized window shows it
/// as large as fits, centred between black bars, and the mouse is read inside it.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly TextureCache textures = new();
    private readonly DrawListPainter painter;
    private readonly ColorGradingPass grading = new();
    private readonly UIMeshPainter meshes;
    private readonly SpriteShaders spriteShaders = new();
    private RenderTexture2D target;
    private bool open;
    private bool drewFrame;
    private long frameStart;
    private bool everFocused;
    private int aspectW = 9, aspectH = 16;
    private (int X, int Y, int W, int H) view;
    private readonly bool[] keysDown = new bool[(int)KeyCode.Count];

    public RaylibBackend()
    {
        meshes = new UIMeshPainter(textures);
        painter = new DrawListPainter(textures, meshes, spriteShaders);
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public bool ShouldClose => open && Raylib.WindowShouldClose();
    public float FrameDelta => Raylib.GetFrameTime();
    public double RealTime => Raylib.GetTime();

    /// <summary>Focus as the window reports it; a window that never had focus (a virtual display without a window manager) counts as focused.</summary>
    public bool HasFocus
    {
        get
        {
            bool f = Raylib.IsWindowFocused();
            if (f) everFocused = true;
            return f || !everFocused;
        }
    }

    /// <summary>Draw calls issued in the last frame (texture or clip changes start a new one).</summary>
    public int LastBatchCount => painter.Batches;

    public void Open(HostOptions options)
    {
        if (open) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Resources.KeepDecodedTextures(true);
        FitToMonitor(options.Width, options.Height);
        Raylib.SetWindowMinSize(160, 160);
        // Escape is a game key (back), not a request to close.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        open = true;
        aspectW = Math.Max(1, options.Width);
        aspectH = Math.Max(1, options.Height);
        UpdateView();
        EnsureTarget();
    }

    /// <summary>Room kept free below a fitted window for the title bar and a task bar, as a share of the monitor height.</summary>
    public const int MonitorMarginDivisor = 16;

    /// <summary>
    /// The largest size of the same aspect as <paramref name="width"/> × <paramref name="height"/>
    /// that fits a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>
    /// with its margin; the asked size when it fits (or the monitor is unknown).
    /// </summary>
    public static (int Width, int Height) FitSize(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        int roomW = monitorWidth - monitorWidth / MonitorMarginDivisor;
        int roomH = monitorHeight - monitorHeight / MonitorMarginDivisor;
        if (width <= roomW && height <= roomH) return (width, height);
        double scale = Math.Min((double)roomW / width, (double)roomH / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    // A window taller or wider than the monitor it opened on is scaled down and centred on it.
    private static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = FitSize(width, height, mw, mh);
        if (w == width && h == height) return;
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    /// <summary>
    /// The largest rectangle of the aspect <paramref name="aspectW"/> : <paramref name="aspectH"/>
    /// that fits a window of <paramref name="windowW"/> × <paramref name="windowH"/>, centred (x, y
    /// from the top left); at least 1 × 1.
    /// </summary>
    public static (int X, int Y, int W, int H) Letterbox(int windowW, int windowH, int aspectW, int aspectH)
    {
        windowW = Math.Max(1, windowW);
        windowH = Math.Max(1, windowH);
        if (aspectW <= 0 || aspectH <= 0) return (0, 0, windowW, windowH);
        int w = windowW, h = (int)((long)windowW * aspectH / aspectW);
        if (h > windowH)
        {
            h = windowH;
            w = (int)((long)windowH * aspectW / aspectH);
        }
        w = Math.Clamp(w, 1, windowW);
        h = Math.Clamp(h, 1, windowH);
        return ((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    // The game sees only the letterboxed view: its size is the screen size.
    private void UpdateView()
    {
        view = Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), aspectW, aspectH);
        Screen.SetSize(view.W, view.H);
    }

    private void EnsureTarget()
    {
        int w = view.W, h = view.H;
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        drewFrame = false;
    }

    public void PollInput()
    {
        frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!open) return;
        UpdateView();
        // Keys that share an engine code (Enter and keypad Enter) count as held when either is.
        var pairs = KeyMap.Pairs;
        Array.Clear(keysDown);
        for (int i = 0; i < pairs.Length; i++)
            if (Raylib.IsKeyDown(pairs[i].Native)) keysDown[(int)pairs[i].Key] = true;
        for (int i = 0; i < pairs.Length; i++)
            Input.SetKey(pairs[i].Key, keysDown[(int)pairs[i].Key]);

        var m = Raylib.GetMousePosition() - new Vector2(view.X, view.Y);
        Input.SetMouse(new Vector2(m.X, Screen.Height - m.Y),
            Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle),
            Raylib.GetMouseWheelMove());

        if (Raylib.IsGamepadAvailable(0))
            Input.SetGamepadStick(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        else
            Input.SetGamepadStick(Vector2.Zero);

        int c = Raylib.GetCharPressed();
        if (c != 0)
        {
            var sb = new System.Text.StringBuilder();
            for (; c != 0; c = Raylib.GetCharPressed())
                if (c >= 32 && System.Text.Rune.IsValid(c)) sb.Append(char.ConvertFromUtf32(c));
            if (sb.Length > 0) Input.AddTypedText(sb.ToString());
        }
    }

    public void Draw()
    {
        if (!open) return;
        EnsureTarget();
        RenderWorld.BuildFrame();
        var grade = PostProcessVolume.ActiveGrading;
        bool graded = grade != null && grading.BeginWorld(target.Texture.Width, target.Texture.Height);
        if (!graded) Raylib.BeginTextureMode(target);
        Rlgl.DisableBackfaceCulling();
        // A first camera that clears the whole target to its colour leaves nothing of this clear.
        if (RenderWorld.CameraCount == 0 || !DrawListPainter.ClearsWholeTarget(RenderWorld.GetCamera(0))) Raylib.ClearBackground(NativeColor.Black);
        painter.Begin(Screen.Height);
        for (int i = 0; i < RenderWorld.CameraCount; i++)
        {
            var cam = RenderWorld.GetCamera(i);
            painter.DrawCamera(cam);
        }
        if (graded)
        {
            // The world went to the grading pass's target; it comes back graded and the UI goes on top.
            painter.End();
            grading.EndWorld(target, grade!);
            Rlgl.DisableBackfaceCulling();
            painter.Begin(Screen.Height);
        }
        painter.DrawScreen(RenderWorld.UI);
        painter.End();
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(NativeColor.Black);
        // Render targets are stored bottom-up: a negative source height shows them upright.
        var tex = target.Texture;
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Vector2(view.X, view.Y), NativeColor.White);
        long work = System.Diagnostics.Stopwatch.GetTimestamp() - frameStart;
        Raylib.EndDrawing();
        drewFrame = true;
        meshes.Prewarm();
        // A frame with time to spare (the menu) uploads textures that loads made ahead, so the
        // frame that first draws them (a fight landing) does not.
        textures.UploadDecoded(work < System.Diagnostics.Stopwatch.Frequency / 200 ? 4 : 0);
        textures.Sweep();
        meshes.Sweep();
    }

    public bool SaveScreenshot(string path)
    {
        if (!open || !drewFrame) return false;
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The GPU texture of an engine texture, for drawing it with the library's own calls (benchmarks).</summary>
    public Raylib_cs.Texture2D NativeTexture(Texture2D texture) => textures.GetNative(texture);

    public void Dispose()
    {
        if (!open) return;
        meshes.Dispose();
        spriteShaders.Dispose();
        textures.ReleaseAll();
        grading.Dispose();
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        Raylib.CloseWindow();
        open = false;
    }
}
