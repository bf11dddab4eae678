/*
 * Keeps the registered canvases in one static list and starts each walk from the root canvases,
 * collected and sorted afresh. At the end of a frame Step lays the trees out, parents before
 * children; EmitUI draws them, and Raycast finds the graphic under a point. Drawing and hit
 * testing both carry a Walk down the tree and share Enter and Clip, so alpha, sorting order and
 * clipping follow one set of rules. Both number graphics in the same hierarchy order and turn the
 * numbers into keys, which is how the hit test agrees with what is seen on top.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The canvases of the world and the three walks over their trees: layout once per frame at the end
/// of the frame, drawing into the render model's UI list, and pointer hit tests for the event system.
/// A walk visits active objects in hierarchy order; canvas groups multiply alpha and can stop hits;
/// masks clip what is below them. Main thread only.
/// </summary>
internal sealed class UISystem : IFrameSystem, IUIDrawSource
{
    /// <summary>
    /// Initialized before the lists below, since static initializers run in textual order; the
    /// constructor must therefore not touch them.
    /// </summary>
    private static readonly UISystem Instance = new();
    private static readonly List<Canvas> canvases = [];
    private static readonly List<Canvas> roots = [];
    private static readonly UIMeshBuilder mesh = new();
    private static int registrations;
    /// <summary>
    /// Running number of the drawing pass only; Raycast counts in a local, so a hit test cannot
    /// disturb the draw keys.
    /// </summary>
    private static int sequence;

    private UISystem()
    {
        MainLoop.AddSystem(this, FramePoint.EndOfFrame, -100);
        RenderWorld.AddUISource(this);
        World.ResetHooks += Reset;
    }

    public static int CanvasCount => canvases.Count;

    internal static void AddCanvas(Canvas c)
    {
        // Touching the field makes sure the static initializer has run, which hooks the system
        // into the main loop and the renderer.
        _ = Instance;
        if (c.listIndex >= 0) return;
        c.listIndex = canvases.Count;
        // A canvas that was removed and comes back gets a new, higher number, so it sorts after
        // its equals.
        c.registration = registrations++;
        canvases.Add(c);
    }

    internal static void RemoveCanvas(Canvas c)
    {
        if (c.listIndex < 0) return;
        canvases.Remove(c);
        // Removal shifts the later canvases down, so the indices are written again; -1 marks a
        // canvas as unregistered and lets AddCanvas accept it.
        for (int i = 0; i < canvases.Count; i++) canvases[i].listIndex = i;
        c.listIndex = -1;
    }

    private static void Reset()
    {
        // Without the -1, a canvas that outlives the reset would be refused by AddCanvas as
        // already listed.
        foreach (var c in canvases) c.listIndex = -1;
        canvases.Clear();
        roots.Clear();
        EventSystem.ResetAll();
    }

    public void Step(FramePoint point)
    {
        if (point == FramePoint.EndOfFrame) UpdateCanvases();
    }

    /// <summary>Root canvases in drawing order: sorting order, then the order they were enabled in.</summary>
    private static List<Canvas> Roots()
    {
        // The result is the shared list, refilled by each call, so it must not be kept across
        // another call. Example: sorting orders 1, 0, 0 with registrations 0, 1, 2 come out as
        // registrations 1, 2, 0.
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) roots.Add(c);
        }
        // Insertion sort: few canvases, stable.
        for (int i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            int j = i - 1;
            while (j >= 0 && Before(c, roots[j]))
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = c;
        }
        return roots;
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.registration < b.registration;

    /// <summary>Sizes the root canvases for the screen, then runs fitters and layout groups top-down.</summary>
    internal static void UpdateCanvases()
    {
        var list = Roots();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Caught per canvas: a failure leaves the rest of that canvas's tree without layout
            // this frame, while the other canvases go on.
            try
            {
                c.UpdateRoot();
                Layout(c.Transform);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"laying out canvas '{c.Name}'");
            }
        }
    }

    /// <summary>
    /// The object's own size is settled first (safe area, then fitter), because the group arranges
    /// children inside it; children follow last, as their layout may depend on the size they were
    /// just given.
    /// </summary>
    private static void Layout(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var safe = go.GetComponent<SafeAreaPanel>();
        if (safe != null && safe.Enabled) safe.Apply();
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.Enabled) fitter.Apply();
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) group.Arrange();
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Layout(children[i]);
    }

    // ---- drawing ----

    public void EmitUI(DrawList ui)
    {
        sequence = 0;
        var list = Roots();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var walk = new Walk(c.WorldToScreen, 1f, default, false, c.SortingOrder);
            try { DrawTree(ui, c.Transform, walk); }
            catch (Exception ex) { Log.Exception(ex, $"drawing canvas '{c.Name}'"); }
        }
    }

    /// <summary>
    /// Passed by value, so a change made at one object reaches its descendants but not its
    /// siblings. Clip, in screen pixels, counts only while Clipped is true.
    /// </summary>
    private readonly record struct Walk(Matrix4x4 WorldToScreen, float Alpha, Rect Clip, bool Clipped, int Order);

    private static void DrawTree(DrawList ui, Transform t, Walk w)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        w = Enter(go, w, out bool hidden, out var mask);
        // Skips the whole subtree, including a nested group that ignores its parents' alpha.
        if (hidden) return;
        var comps = go.components;
        // A mask that hides its own graphic still clips its children further down.
        bool showOwn = mask == null || mask.ShowMaskGraphic;
        for (int i = 0; i < comps.Count && showOwn; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            var m = t.LocalToWorldMatrix * w.WorldToScreen;
            // A graphic wholly outside the clip is skipped before it takes any keys.
            if (w.Clipped && !ScreenBounds(g.RectTransform.Rect, m).Overlaps(w.Clip)) continue;
            try { g.Draw(mesh, ui, m, w.Alpha, RenderWorld.UIKey(w.Order, sequence), w.Clip, w.Clipped); }
            catch (Exception ex) { Log.Exception(ex, $"drawing '{g.Name}' ({g.GetType().Name})"); }
            // Two keys per graphic: its own quads, then its plain-colour overlay.
            sequence += 2;
        }
        // Applied after the object's own graphics, so a mask limits its children but not itself.
        if (mask != null && mask.IsActiveAndEnabled) w = Clip(w, mask, t);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(ui, children[i], w);
    }

    /// <summary>Applies the canvas group and nested canvas of an object; hidden when the alpha reaches zero.</summary>
    private static Walk Enter(GameObject go, Walk w, out bool hidden, out Mask? mask)
    {
        hidden = false;
        mask = go.GetComponent<Mask>();
        if (mask != null && !mask.Enabled) mask = null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            // Under an inherited alpha of 0.5, a group of 0.5 gives 0.25, or 0.5 when it ignores
            // its parents.
            float a = group.IgnoreParentGroups ? group.Alpha : w.Alpha * group.Alpha;
            w = w with { Alpha = a };
            if (a <= 0f) hidden = true;
        }
        var nested = go.GetComponent<Canvas>();
        if (nested != null && nested.Enabled && nested.OverrideSorting) w = w with { Order = nested.SortingOrder };
        return w;
    }

    private static Walk Clip(Walk w, Mask mask, Transform t)
    {
        // The clip is an axis-aligned screen rectangle, so a rotated mask clips to its bounding
        // box. Nested masks can only narrow it.
        var r = ScreenBounds(mask.RectTransform.Rect, t.LocalToWorldMatrix * w.WorldToScreen);
        if (w.Clipped) r = Intersect(r, w.Clip);
        return w with { Clip = r, Clipped = true };
    }

    /// <summary>
    /// All four corners are needed because the matrix may rotate or flip: a 10 by 20 rectangle
    /// turned by 90 degrees yields bounds of 20 by 10.
    /// </summary>
    internal static Rect ScreenBounds(in Rect local, in Matrix4x4 m)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rect Intersect(in Rect a, in Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Disjoint inputs give zero size, not negative: 0..10 and 20..30 yield x0 = 20, x1 = 10
        // and width 0.
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    // ---- hit tests ----

    /// <summary>
    /// The top-most raycast target under a screen point: the graphic drawn last among those whose
    /// rectangle holds the point, inside every mask above it, under no group that stops hits.
    /// </summary>
    internal static bool Raycast(Vector2 screen, out RaycastResult hit)
    {
        hit = default;
        bool found = false;
        ulong best = 0;
        // Counts raycast targets only, so these keys rank hits within one call and are not the
        // keys used for drawing.
        int seq = 0;
        var list = Roots();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var w = new Walk(c.WorldToScreen, 1f, default, false, c.SortingOrder);
            HitTree(c.Transform, w, screen, ref seq, ref found, ref best, ref hit);
        }
        return found;
    }

    private static void HitTree(Transform t, Walk w, Vector2 screen, ref int seq, ref bool found, ref ulong best, ref RaycastResult hit)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        // Stops the whole subtree, whatever the groups below it say.
        if (group != null && group.Enabled && !group.BlocksRaycasts) return;
        // The hidden result is dropped: a group at alpha zero still takes hits unless it stops
        // blocking raycasts.
        w = Enter(go, w, out _, out var mask);
        if (w.Clipped && !RectTransform.Inside(w.Clip, screen)) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            ulong key = RenderWorld.UIKey(w.Order, seq++);
            // Cheap test first: a graphic below the current best cannot win, so its matrix is not
            // inverted.
            if (found && key < best) continue;
            var m = t.LocalToWorldMatrix * w.WorldToScreen;
            // A matrix without an inverse, such as one scaled to zero, has no local point to test,
            // so the graphic cannot be hit.
            if (!Matrix4x4.Invert(m, out var inv)) continue;
            var p = Vector3.Transform(new Vector3(screen, 0f), inv);
            if (!g.IsRaycastLocationValid(new Vector2(p.X, p.Y))) continue;
            found = true;
            best = key;
            hit = new RaycastResult(go, g, screen, key);
        }
        if (mask != null && mask.IsActiveAndEnabled) w = Clip(w, mask, t);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) HitTree(children[i], w, screen, ref seq, ref found, ref best, ref hit);
    }
}

/// <summary>What a pointer hit: the object, its graphic, the screen point, and the drawing order (higher on top).</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, Vector2 ScreenPosition, ulong Depth)
{
    /// <summary>
    /// False for a default result, which Raycast leaves on a miss, and also once the hit object has
    /// been destroyed, so a stored result should be checked again before use.
    /// </summary>
    public bool IsValid => GameObject is not null && !GameObject.IsDestroyed;
}
