using System.Numerics;

namespace Engine;

/// <summary>
/// Takes the quads of one graphic in its local units and writes them to the UI draw list in screen
/// pixels, with the graphic's colour multiplier applied. One builder is reused for every graphic.
/// </summary>
public sealed class UIMeshBuilder
{
    private DrawList? list;
    private Matrix4x4 toScreen;
    private Vector4 multiply;
    private int start = -1;
    private int count;

    /// <summary>Quads added for the current graphic so far.</summary>
    public int Count => count;

    internal void Begin(DrawList target, in Matrix4x4 localToScreen, Color multiplier)
    {
        list = target;
        toScreen = localToScreen;
        multiply = multiplier.ToVector4();
        start = -1;
        count = 0;
    }

    internal (int Start, int Count) End()
    {
        var r = (start, count);
        list = null;
        start = -1;
        count = 0;
        return r;
    }

    /// <summary>A quad by its corners (counter-clockwise from the lower-left) with texture coordinates whose v grows downward.</summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        var l = list ?? throw new InvalidOperationException("quads are added only while a graphic is drawn");
        var span = l.AllocateQuads(1, out int at);
        if (start < 0) start = at;
        count++;
        ref var q = ref span[0];
        q.P0 = Vector2.Transform(p0, toScreen);
        q.P1 = Vector2.Transform(p1, toScreen);
        q.P2 = Vector2.Transform(p2, toScreen);
        q.P3 = Vector2.Transform(p3, toScreen);
        q.Uv0 = uv0;
        q.Uv1 = uv1;
        q.Uv2 = uv2;
        q.Uv3 = uv3;
        var c = color.ToVector4() * multiply;
        q.Color = new Color(c.X, c.Y, c.Z, c.W);
    }

    /// <summary>An axis-aligned rectangle with a texture rectangle given in normalized coordinates whose v grows upward.</summary>
    public void AddRect(Rect r, Rect uv, Color color)
    {
        float u0 = uv.X, u1 = uv.XMax, v0 = 1f - uv.Y, v1 = 1f - uv.YMax;
        AddQuad(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax),
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), color);
    }

    /// <summary>A rectangle filled with the centre of the texture (plain colour with <see cref="UITextures.White"/>).</summary>
    public void AddRect(Rect r, Color color) => AddRect(r, new Rect(0.5f, 0.5f, 0f, 0f), color);
}
