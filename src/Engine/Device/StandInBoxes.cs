using System.Numerics;

namespace Engine;

/// <summary>Filled rectangles in screen pixels for the stand-in windows, drawn in the UI list.</summary>
internal static class StandInBoxes
{
    /// <summary>Above the game's own UI.</summary>
    public const int SortingOrder = 30000;

    private static Texture2D? white;

    private static Texture2D White => white ??= new Texture2D(1, 1, [255, 255, 255, 255]) { FilterMode = FilterMode.Point };

    public static void Fill(DrawList ui, Rect r, Color color, int sequence)
    {
        var quads = ui.AllocateQuads(1, out int start);
        ref var q = ref quads[0];
        q.P0 = new Vector2(r.X, r.Y);
        q.P1 = new Vector2(r.X + r.Width, r.Y);
        q.P2 = new Vector2(r.X + r.Width, r.Y + r.Height);
        q.P3 = new Vector2(r.X, r.Y + r.Height);
        q.Uv0 = new Vector2(0, 1);
        q.Uv1 = new Vector2(1, 1);
        q.Uv2 = new Vector2(1, 0);
        q.Uv3 = new Vector2(0, 0);
        q.Color = color;
        ui.Add(RenderWorld.UIKey(SortingOrder, sequence), White, null, start, 1);
    }

    /// <summary>A text on a child of <paramref name="parent"/>, drawn over the boxes.</summary>
    public static ScreenText Text(GameObject parent, string name, int size, Vector2 anchor, Vector2 offset, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var t = go.AddComponent<ScreenText>();
        t.FontSize = size;
        t.ScreenAnchor = anchor;
        t.Offset = offset;
        t.Color = color;
        t.SortingOrder = SortingOrder + 1;
        return t;
    }

    /// <summary>Pixels per reference pixel (a screen 960 pixels tall).</summary>
    public static float Scale => Screen.Height / 960f;

    public static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
}
