using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Runs, on a worker thread before a start's first frame (and again while it shows its logo, when
/// everything is compiled already), the runtime's generic collections
/// and helpers over the engine's own value types (draw lists, UI meshes, materials, the scheduler,
/// the script bridge). Ahead-of-time images leave those instantiations to the JIT, which would
/// otherwise compile them in the frames where the menu and its pages first show. Touches no state
/// of the engine: every collection here is its own.
/// </summary>
public static class JitWarm
{
    public static void Run()
    {
        // Material properties.
        Dictionaries(1f);
        Dictionaries(Color.White);
        Dictionaries(Vector4.One);
        Dictionaries(Vector2.One);

        // Draw lists and UI meshes grow and sort their arrays.
        Grow<float>();
        Grow<ulong>();
        Grow<Quad>();
        Grow<DrawItem>();
        Grow<UIVertex>();
        // Text layouts grow their glyph arrays; shapes start with no pieces.
        Grow<TextLayout.Glyph>();
        _ = Array.Empty<ShapePiece>().Length;
        // The renderer list sorts its late renderers by creation order.
        var keys = new int[64];
        var order = new int[64];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = (i * 7919) % 61;
            order[i] = i;
        }
        Array.Sort(keys, order, 0, keys.Length);
        var vertices = new UIVertex[4];
        _ = MemoryMarshal.AsBytes(vertices.AsSpan(0, 2)).Length + MemoryMarshal.AsBytes((ReadOnlySpan<UIVertex>)vertices.AsSpan(0, 2)).Length;
        _ = Marshal.SizeOf<UIVertex>() + (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Position));

        // The frame's systems, sorted by their order when one is added.
        var systems = new List<(int Order, IFrameSystem System, FramePoint Point)>(4);
        for (int i = 0; i < 4; i++) systems.Add((4 - i, null!, (FramePoint)(i % 3)));
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        foreach (var s in systems) _ = s.Point;

        // The scheduler's queue of delayed calls (its items share the code of any class).
        var queue = new PriorityQueue<object, (double, long)>();
        for (int i = 0; i < 8; i++) queue.Enqueue(queue, (8 - i, i));
        while (queue.TryDequeue(out _, out _)) { }
        _ = queue.Count;

        var stack = new Stack<int>();
        for (int i = 0; i < 8; i++) stack.Push(i);
        while (stack.Count > 0) stack.Pop();

        var pairs = new List<KeyValuePair<string, long>>();
        for (int i = 0; i < 8; i++) pairs.Add(new KeyValuePair<string, long>("k", i));
        long sum = 0;
        foreach (var (_, v) in pairs) sum += v;

        LuaInvokers.WarmCollections();
    }

    private static void Dictionaries<T>(T value)
    {
        var d = new Dictionary<string, T>(StringComparer.Ordinal);
        d["a"] = value;
        d["b"] = value;
        _ = d.ContainsKey("a") && d.TryGetValue("b", out _);
        _ = d["a"];
        foreach (var pair in d) _ = pair.Key.Length + (pair.Value == null ? 0 : 1);
        foreach (var key in d.Keys) _ = key.Length;
        foreach (var v in d.Values) _ = v;
        d.Remove("a");
        d.Clear();
    }

    /// <summary>
    /// What a screen that shows numbers from its first frame runs once (glyphs rasterized ahead, empty
    /// glyph runs, stacks made with room): called by a warm-up of its own, off the first frames.
    /// </summary>
    public static void RunGlyphs()
    {
        _ = Array.Empty<TextLayout.Glyph>().Length;
        Grow<bool>();
        // A font atlas keeps its glyphs, and those rasterized ahead until first drawn.
        Glyphs(default(GlyphInfo));
        Glyphs<(Font, GlyphRasterizer.Bitmap, float)>(default);
        new Stack<int>().EnsureCapacity(16);
    }

    private static void Glyphs<T>(T value)
    {
        var d = new Dictionary<int, T>(4);
        d.Add('1', value);
        d['2'] = value;
        _ = d.ContainsKey('1') && d.TryGetValue('2', out _);
        _ = d.Count;
        d.EnsureCapacity(16);
        d.Remove('1', out _);
    }

    private static void Grow<T>()
    {
        var a = new T[2];
        Array.Resize(ref a, 8);
        _ = a.AsSpan(0, 4).Length + ((ReadOnlySpan<T>)a.AsSpan(1, 2)).Length;
        Array.Clear(a, 0, 2);
    }
}
