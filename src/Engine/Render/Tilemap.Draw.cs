using System.Numerics;

namespace Engine;

// Drawing: the visible cells' quads, culled against the camera's view and grouped into one draw
// item per texture. The scratch arrays grow with the scene and are kept, so a warm frame allocates nothing.
public sealed partial class Tilemap
{
    private Quad[] scratchQuads = new Quad[64];
    private int[] scratchSlots = new int[64];
    private int scratchCount;
    private readonly Dictionary<Texture2D, int> textureSlots = [];
    private readonly List<Texture2D> slotTextures = [];
    private int[] slotCounts = new int[4];
    private int[] slotStarts = new int[4];
    // Largest reach of a tile's sprite beyond its anchor point, in local units.
    private Vector2 spriteReach;

    internal override void Emit(DrawList list, in Rect view)
    {
        if (!Visible || cells.Count == 0) return;
        var m = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return;
        scratchCount = 0;
        Color32 tint = Color;

        if (offPlaneCells == 0 && VisibleRange(inv, view, out var lo, out var hi))
        {
            // Walk the cells the view can reach; a hand-written loop, this runs every frame.
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int x = lo.X; x <= hi.X; x++)
                    if (cells.TryGetValue(new Vector3Int(x, y, 0), out var tile)) Collect(new Vector3Int(x, y, 0), tile, m, view, tint);
        }
        else
        {
            foreach (var kv in cells) Collect(kv.Key, kv.Value, m, view, tint);
        }
        if (scratchCount == 0) return;

        int slots = slotTextures.Count;
        Array.Clear(slotCounts, 0, slots);
        for (int i = 0; i < scratchCount; i++) slotCounts[scratchSlots[i]]++;
        var quads = list.AllocateQuads(scratchCount, out int start);
        int offset = 0;
        for (int s = 0; s < slots; s++)
        {
            slotStarts[s] = offset;
            offset += slotCounts[s];
        }
        for (int i = 0; i < scratchCount; i++) quads[slotStarts[scratchSlots[i]]++] = scratchQuads[i];
        offset = 0;
        for (int s = 0; s < slots; s++)
        {
            int n = slotCounts[s];
            if (n == 0) continue;
            var texture = slotTextures[s];
            list.Add(KeyFor(texture), texture, SharedMaterial, start + offset, n);
            offset += n;
        }
    }

    /// <summary>
    /// The cells on the z = 0 plane that can show in the view, widened by the largest sprite reach.
    /// False when walking that range would cost more than walking every cell.
    /// </summary>
    private bool VisibleRange(in Matrix4x4 inv, in Rect view, out Vector3Int lo, out Vector3Int hi)
    {
        lo = hi = default;
        var a = Vector2.Transform(new Vector2(view.X, view.Y), inv);
        var b = Vector2.Transform(new Vector2(view.XMax, view.Y), inv);
        var c = Vector2.Transform(new Vector2(view.XMax, view.YMax), inv);
        var d = Vector2.Transform(new Vector2(view.X, view.YMax), inv);
        float reachX = spriteReach.X + cellSize.X, reachY = spriteReach.Y + cellSize.Y;
        double x0 = Math.Floor((MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - reachX) / cellSize.X);
        double x1 = Math.Floor((MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + reachX) / cellSize.X);
        double y0 = Math.Floor((MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - reachY) / cellSize.Y);
        double y1 = Math.Floor((MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + reachY) / cellSize.Y);
        // Clip to the occupied cells; the view may be far larger than the map.
        var bounds = CellBounds;
        x0 = Math.Max(x0, bounds.Min.X); y0 = Math.Max(y0, bounds.Min.Y);
        x1 = Math.Min(x1, bounds.Max.X - 1); y1 = Math.Min(y1, bounds.Max.Y - 1);
        if (!(x1 - x0 + 1 > 0) || !(y1 - y0 + 1 > 0))
        {
            // Nothing in reach: an empty range.
            lo = new Vector3Int(0, 0);
            hi = new Vector3Int(-1, -1);
            return true;
        }
        if ((x1 - x0 + 1) * (y1 - y0 + 1) > cells.Count) return false;
        lo = new Vector3Int((int)x0, (int)y0);
        hi = new Vector3Int((int)x1, (int)y1);
        return true;
    }

    private void Collect(Vector3Int cell, Tile tile, in Matrix4x4 m, in Rect view, Color32 tint)
    {
        var s = tile.Sprite;
        if (s is null) return;
        var centre = GetCellCenterLocal(cell);
        var r = s.LocalBounds;
        float x0 = centre.X + r.X, y0 = centre.Y + r.Y, x1 = x0 + r.Width, y1 = y0 + r.Height;
        if (scratchCount == scratchQuads.Length)
        {
            Array.Resize(ref scratchQuads, scratchQuads.Length * 2);
            Array.Resize(ref scratchSlots, scratchSlots.Length * 2);
        }
        ref var q = ref scratchQuads[scratchCount];
        q.P0 = Vector2.Transform(new Vector2(x0, y0), m);
        q.P1 = Vector2.Transform(new Vector2(x1, y0), m);
        q.P2 = Vector2.Transform(new Vector2(x1, y1), m);
        q.P3 = Vector2.Transform(new Vector2(x0, y1), m);
        float minX = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
        float maxX = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
        float minY = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
        float maxY = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
        if (!Meets(new Rect(minX, minY, maxX - minX, maxY - minY), view)) return;
        var src = s.Rect;
        var uvLo = s.Uv(src.X, src.Y);
        var uvHi = s.Uv(src.XMax, src.YMax);
        q.Uv0 = uvLo;
        q.Uv1 = new Vector2(uvHi.X, uvLo.Y);
        q.Uv2 = uvHi;
        q.Uv3 = new Vector2(uvLo.X, uvHi.Y);
        var c = tile.Color;
        q.Color = new Color32((byte)(c.R8 * tint.R / 255), (byte)(c.G8 * tint.G / 255), (byte)(c.B8 * tint.B / 255), (byte)(c.A8 * tint.A / 255));
        scratchSlots[scratchCount++] = SlotOf(s.Texture);
        Reach(s);
    }

    private int SlotOf(Texture2D texture)
    {
        if (textureSlots.TryGetValue(texture, out int slot)) return slot;
        slot = slotTextures.Count;
        textureSlots[texture] = slot;
        slotTextures.Add(texture);
        if (slot >= slotCounts.Length)
        {
            Array.Resize(ref slotCounts, slotCounts.Length * 2);
            Array.Resize(ref slotStarts, slotStarts.Length * 2);
        }
        return slot;
    }

    /// <summary>Widens the culling margin for a sprite that reaches further from its anchor than any before.</summary>
    private void Reach(Sprite s)
    {
        var r = s.LocalBounds;
        float rx = MathF.Max(MathF.Abs(r.X), MathF.Abs(r.XMax)), ry = MathF.Max(MathF.Abs(r.Y), MathF.Abs(r.YMax));
        if (rx > spriteReach.X) spriteReach.X = rx;
        if (ry > spriteReach.Y) spriteReach.Y = ry;
    }

    private void ForgetTextures()
    {
        textureSlots.Clear();
        slotTextures.Clear();
        spriteReach = default;
    }
}
