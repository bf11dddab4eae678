using System.Numerics;

namespace Engine;

/// <summary>A component that draws developer overlays with <see cref="Gui"/> once per frame, at the end of the frame.</summary>
public abstract class GuiBehaviour : Component
{
    protected internal override void OnEnable() => Gui.Add(this);
    protected internal override void OnDisable() => Gui.Remove(this);

    /// <summary>Calls the <see cref="Gui"/> controls; what they return reflects this frame's pointer and keys.</summary>
    protected internal abstract void OnGui();
}

/// <summary>
/// A small immediate-mode GUI for developer overlays: labels, boxes, buttons, text fields and
/// scroll views, called from <see cref="GuiBehaviour.OnGui"/>. Rectangles are screen pixels from the
/// top-left corner, y down. Everything is drawn over the canvases. Main thread only.
/// </summary>
public static partial class Gui
{
    /// <summary>Sorting order of the overlay in the UI draw list, above canvases.</summary>
    public const int SortingOrder = 30000;

    private static readonly List<GuiBehaviour> drawers = [];
    private static readonly List<GuiBehaviour> frameDrawers = [];
    private static readonly DrawList buffer = new();
    private static readonly UIMeshBuilder mesh = new();
    private static readonly List<RichTextLayout> layouts = [];
    private static readonly Stack<(Rect Clip, bool Clipped, Vector2 Offset)> views = new();
    private static readonly GuiSystem system = new();
    private static int layoutIndex, sequence, nextId;
    private static int activeId, focusId;
    private static Vector2 grab;
    private static Rect clip;
    private static bool clipped;
    private static Vector2 offset;
    private static Vector2 mouse;
    private static bool mouseDown, mouseUp, mouseHeld;
    private static bool inFrame;

    public static Color Color { get; set; } = Color.White;
    public static Color BackgroundColor { get; set; } = Color.White;
    public static Color ContentColor { get; set; } = Color.White;
    public static int FontSize { get; set; } = 18;

    /// <summary>Set while a control has the keyboard (a focused text field).</summary>
    public static bool HasKeyboardFocus => focusId != 0;

    internal static void Add(GuiBehaviour g)
    {
        _ = system;
        if (!drawers.Contains(g)) drawers.Add(g);
    }

    internal static void Remove(GuiBehaviour g) => drawers.Remove(g);

    private sealed class GuiSystem : IFrameSystem, IUIDrawSource
    {
        public GuiSystem()
        {
            MainLoop.AddSystem(this, FramePoint.EndOfFrame, 100);
            RenderWorld.AddUISource(this);
            World.ResetHooks += () =>
            {
                drawers.Clear();
                buffer.Clear();
                activeId = focusId = 0;
            };
        }

        public void Step(FramePoint point) => Frame();

        public void EmitUI(DrawList ui) => Emit(ui);
    }

    /// <summary>Runs every overlay's controls for this frame (the engine does it at the end of each frame).</summary>
    internal static void Frame()
    {
        buffer.Clear();
        layoutIndex = 0;
        sequence = 0;
        views.Clear();
        clipped = false;
        offset = Vector2.Zero;
        var m = Input.MousePosition;
        mouse = new Vector2(m.X, Screen.Height - m.Y);
        mouseDown = Input.GetMouseButtonDown(0);
        mouseUp = Input.GetMouseButtonUp(0);
        mouseHeld = Input.GetMouseButton(0);
        inFrame = true;
        try
        {
            // Copy: an overlay may switch another on or off (a reused list; a frame allocates nothing).
            frameDrawers.Clear();
            frameDrawers.AddRange(drawers);
            foreach (var d in frameDrawers)
            {
                if (!d.IsActiveAndEnabled) continue;
                nextId = (d.InstanceId & 0xFFFF) << 12;
                try { d.OnGui(); }
                catch (Exception ex) { Log.Exception(ex, $"overlay '{d.Name}' ({d.GetType().Name})"); }
                // An overlay that left a scroll view open does not clip the next one.
                views.Clear();
                clipped = false;
                offset = Vector2.Zero;
            }
        }
        finally
        {
            frameDrawers.Clear();
            inFrame = false;
        }
        // A release ends any press.
        if (mouseUp || !mouseHeld) activeId = 0;
    }

    private static void Emit(DrawList ui)
    {
        buffer.Sort();
        var quads = buffer.Quads;
        for (int i = 0; i < buffer.Count; i++)
        {
            ref readonly var item = ref buffer[i];
            var dst = ui.AllocateQuads(item.QuadCount, out int start);
            quads.Slice(item.QuadStart, item.QuadCount).CopyTo(dst);
            ui.Add(RenderWorld.UIKey(SortingOrder, i), item.Texture, item.Material, start, item.QuadCount, item.Clip, item.Clipped);
        }
    }

    private static void RequireFrame()
    {
        if (!inFrame) throw new InvalidOperationException("Gui controls are called only from GuiBehaviour.OnGui");
    }

    /// <summary>A rectangle moved into the current scroll view.</summary>
    private static Rect Place(Rect r) => new(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);

    private static bool Hover(Rect placed)
        => placed.Contains(mouse) && (!clipped || ScreenRect(clip).Contains(mouse));

    /// <summary>Top-left pixels to engine screen pixels (origin bottom-left).</summary>
    private static Rect Flip(Rect r) => new(r.X, Screen.Height - r.YMax, r.Width, r.Height);

    private static Rect ScreenRect(Rect engineClip) => new(engineClip.X, Screen.Height - engineClip.YMax, engineClip.Width, engineClip.Height);

    private static void FillRect(Rect placed, Color c)
    {
        mesh.Begin(buffer, Matrix4x4.Identity, Color * BackgroundColor);
        mesh.AddRect(Flip(placed), c);
        var (start, count) = mesh.End();
        buffer.Add(RenderWorld.UIKey(0, sequence++), UITextures.White, null, start, count, clip, clipped);
    }

    private static void DrawText(Rect placed, string text, TextAnchor anchor, bool wrap, Color c, bool rich = true)
    {
        var font = Font.Default;
        if (font == null || string.IsNullOrEmpty(text)) return;
        if (layoutIndex == layouts.Count) layouts.Add(new RichTextLayout());
        var layout = layouts[layoutIndex++];
        var atlas = font.GetAtlas(Math.Max(4, FontSize));
        layout.Update(text, atlas, placed.Size, anchor, wrap, false, 1f, rich, c);
        DrawLayout(placed, layout, atlas);
    }

    private static void DrawText(Rect placed, ReadOnlySpan<char> text, TextAnchor anchor, bool wrap, Color c, bool rich = true)
    {
        var font = Font.Default;
        if (font == null || text.IsEmpty) return;
        if (layoutIndex == layouts.Count) layouts.Add(new RichTextLayout());
        var layout = layouts[layoutIndex++];
        var atlas = font.GetAtlas(Math.Max(4, FontSize));
        layout.Update(text, atlas, placed.Size, anchor, wrap, false, 1f, rich, c);
        DrawLayout(placed, layout, atlas);
    }

    private static void DrawLayout(Rect placed, RichTextLayout layout, FontAtlas atlas)
    {
        if (layout.Count == 0) return;
        var r = Flip(placed);
        var boxClip = clipped ? Intersect(clip, r) : r;
        mesh.Begin(buffer, Matrix4x4.CreateTranslation(r.X, r.Y, 0f), Color * ContentColor);
        layout.Write(mesh, Vector2.Zero, 1f);
        var (start, count) = mesh.End();
        buffer.Add(RenderWorld.UIKey(0, sequence++), atlas.Texture, null, start, count, boxClip, true);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Size a one-line text takes at <see cref="FontSize"/>.</summary>
    public static Vector2 CalcSize(string text)
    {
        var font = Font.Default;
        if (font == null) return Vector2.Zero;
        var layout = new RichTextLayout();
        var atlas = font.GetAtlas(Math.Max(4, FontSize));
        layout.Update(text, atlas, new Vector2(float.MaxValue / 4, float.MaxValue / 4), TextAnchor.UpperLeft, false, false, 1f, true, Color.White);
        return new Vector2(layout.PreferredWidth, layout.PreferredHeight);
    }
}
