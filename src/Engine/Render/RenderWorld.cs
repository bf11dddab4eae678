namespace Engine;

/// <summary>Something that adds screen-space items to the UI draw list each frame (canvases, overlays).</summary>
public interface IUIDrawSource
{
    /// <summary>Adds quads in screen pixels (origin bottom-left) with keys from <see cref="RenderWorld.UIKey"/>.</summary>
    void EmitUI(DrawList ui);
}

/// <summary>
/// The render model of the frame: every enabled camera, renderer and screen text, and the draw lists
/// built from them once the frame's logic is done. The back end calls <see cref="BuildFrame"/>, then
/// draws each camera's list in <see cref="GetCamera"/> order and the UI list over them.
/// Main thread only.
/// </summary>
public static partial class RenderWorld
{
    private static readonly List<Camera> cameras = [];
    private static readonly List<ScreenText> screenTexts = [];
    private static readonly List<IUIDrawSource> uiSources = [];
    private static bool camerasDirty;

    /// <summary>Screen-space items drawn over every camera.</summary>
    public static DrawList UI { get; } = new();

    public static int CameraCount => cameras.Count;

    /// <summary>Frames built since start (back ends and tests can check that the model was drawn).</summary>
    public static int FramesBuilt { get; private set; }

    public static Camera GetCamera(int index)
    {
        SortCameras();
        return cameras[index];
    }

    public static Camera? MainCamera
    {
        get
        {
            SortCameras();
            foreach (var c in cameras)
                if (c.GameObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    internal static void AddCamera(Camera c)
    {
        if (c.listIndex >= 0) return;
        c.listIndex = cameras.Count;
        cameras.Add(c);
        camerasDirty = true;
    }

    internal static void RemoveCamera(Camera c)
    {
        if (c.listIndex < 0) return;
        cameras.Remove(c);
        c.listIndex = -1;
        c.DrawList.Clear();
        camerasDirty = true;
    }

    internal static void AddScreenText(ScreenText t)
    {
        if (t.listIndex >= 0) return;
        t.listIndex = 0;
        screenTexts.Add(t);
    }

    internal static void RemoveScreenText(ScreenText t)
    {
        if (t.listIndex < 0) return;
        screenTexts.Remove(t);
        t.listIndex = -1;
    }

    /// <summary>Registers a source of UI items (a canvas system); it is asked every frame after the screen texts.</summary>
    public static void AddUISource(IUIDrawSource source)
    {
        if (!uiSources.Contains(source)) uiSources.Add(source);
    }

    public static void RemoveUISource(IUIDrawSource source) => uiSources.Remove(source);

    /// <summary>UI sort key: sorting order first (higher on top), then the caller's sequence (hierarchy order).</summary>
    public static ulong UIKey(int sortingOrder, int sequence)
        => ((ulong)(uint)(sortingOrder ^ int.MinValue) << 32) | (uint)(sequence ^ int.MinValue);

    private static void SortCameras()
    {
        if (!camerasDirty) return;
        camerasDirty = false;
        // Insertion sort: few cameras, stable by when they were enabled.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
        for (int i = 0; i < cameras.Count; i++) cameras[i].listIndex = i;
    }

    /// <summary>Marks the camera order stale (a camera's depth changed).</summary>
    public static void CameraDepthChanged() => camerasDirty = true;

    /// <summary>
    /// Fills every enabled camera's draw list with the renderers it sees (culled against its view,
    /// filtered by its culling mask, sorted by layer, order and texture) and the UI list. Allocates
    /// nothing once the lists have grown to the scene's size.
    /// </summary>
    public static void BuildFrame()
    {
        camerasDirty = true;
        SortCameras();
        for (int c = 0; c < cameras.Count; c++) Build(cameras[c]);
        if (cameras.Count == 0)
        {
            // Nothing drawn: the list still closes its holes, or it would grow with every renderer added.
            MendRenderers();
            if (indexesStale) FixIndexes();
        }
        BuildUI();
        FramesBuilt++;
    }

    /// <summary>Fills one camera's list; with many renderers the emits are spread over the frame workers, to the same list.</summary>
    public static void Build(Camera camera)
    {
        // Every frame, so the renderers are emitted in creation order and the sort can skip the bytes of that order.
        MendRenderers(always: true);
        var list = camera.DrawList;
        list.BeginRebuild();
        var view = camera.ViewBounds;
        int mask = camera.CullingMask;
        bool fix = indexesStale;
        int from = 0;
        if (FrameWorkers.Width > 1 && slotCount >= SpreadMinSlots) from = EmitSpread(list, view, mask, fix);
        SpreadSlots = from;
        EmitSerial(list, from, view, mask, fix);
        indexesStale = false;
        list.EndRebuild();
    }

    /// <summary>
    /// The draw is bound by memory, not by its arithmetic: the renderers a few slots after <paramref name="i"/>
    /// (before <paramref name="end"/>) start loading now, then what they read beyond themselves, then what that reaches in turn.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void LookAhead(RendererSlot[] all, int i, int end, int mask)
    {
        if (i + 16 < end && (mask & all[i + 16].LayerBit) != 0) MemoryHint.PrefetchObject(all[i + 16].Renderer, all[i + 16].Bytes);
        if (i + 8 < end && (mask & all[i + 8].LayerBit) != 0) all[i + 8].Renderer!.PrefetchParts();
        if (i + 4 < end && (mask & all[i + 4].LayerBit) != 0) all[i + 4].Renderer!.PrefetchDeeper();
    }

    /// <summary>Emits the renderers from slot <paramref name="from"/> on into <paramref name="list"/>, on this thread.</summary>
    private static void EmitSerial(DrawList list, int from, in Rect view, int mask, bool fix)
    {
        var all = slots;
        int n = slotCount;
        // Index loop over the array: this runs for every renderer every frame.
        for (int i = from; i < n; i++)
        {
            ref readonly var slot = ref all[i];
            if (fix && slot.Renderer is { } moved) moved.listIndex = i;
            LookAhead(all, i, n, mask);
            if ((mask & slot.LayerBit) == 0) continue;
            var r = slot.Renderer!;
            try { r.Emit(list, view); }
            catch (Exception ex) { LogEmitFailure(r, ex); }
        }
    }

    private static void LogEmitFailure(Renderer r, Exception ex) => Log.Exception(ex, $"drawing '{r.Name}' ({r.GetType().Name})");

    private static void BuildUI()
    {
        var ui = UI;
        ui.BeginRebuild();
        for (int i = 0; i < screenTexts.Count; i++)
        {
            var t = screenTexts[i];
            try { t.Emit(ui); }
            catch (Exception ex) { Log.Exception(ex, $"drawing screen text '{t.Name}'"); }
        }
        for (int i = 0; i < uiSources.Count; i++)
        {
            try { uiSources[i].EmitUI(ui); }
            catch (Exception ex) { Log.Exception(ex, $"UI source {uiSources[i].GetType().Name}"); }
        }
        ui.EndRebuild();
    }

    /// <summary>Forgets every listed renderer, camera and screen text (the world was reset).</summary>
    internal static void Reset()
    {
        ResetRenderers();
        foreach (var c in cameras) c.listIndex = -1;
        cameras.Clear();
        foreach (var t in screenTexts) t.listIndex = -1;
        screenTexts.Clear();
        UI.Clear();
    }
}
