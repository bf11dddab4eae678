using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Turns polylines into the quads the line shader reads: one quad per segment carrying the
/// segment's ends (uv0), widths, dash lengths and join corrections (uv1), its own position, distance
/// along the segment and dash phase (uv2), and one fill quad per join. The state below lives only
/// while <see cref="Build"/> runs. Main thread only.
/// </summary>
internal sealed class PolylineMeshBuilder
{
    /// <summary>Join corrections are packed above the widths and solid lengths in uv1.</summary>
    public const float LackStartScale = 10000f;
    public const float LackEndScale = 1000f;

    /// <summary>Solid length of a one-point line (a dot).</summary>
    public const float DotSolidLength = 0.01f;

    private const float MinLength = 0.00001f;
    private const float MaxJoinFactor = 999f;

    private UIMesh? toFill;
    private int vertexCount;
    private LineInfo? lineCrt;
    private UIVertex lastVertLeft, lastVertRight;
    private float dashLen, solidLen, lastSegmentLen, lastOffsetA;
    private int lackStart, lackEnd;
    private Color graphicColor;

    /// <summary>Clears <paramref name="mesh"/> and fills it with every line in order.</summary>
    public void Build(UIMesh mesh, IReadOnlyList<LineInfo>? lines, Color color)
    {
        mesh.Clear();
        toFill = mesh;
        vertexCount = 0;
        graphicColor = color;
        try
        {
            if (lines == null) return;
            for (int i = 0; i < lines.Count; i++)
                if (lines[i] != null) BuildLine(lines[i]);
        }
        finally
        {
            toFill = null;
            lineCrt = null;
        }
    }

    private void BuildLine(LineInfo line)
    {
        var pts = line.points;
        if (pts == null || pts.Count == 0) return;
        float r = line.roundRadius;
        lineCrt = line;
        lastSegmentLen = 0f;
        lastOffsetA = 0f;
        solidLen = line.blankStart;
        dashLen = line.blankStart + 2f * r + line.blankLen;

        if (pts.Count == 1)
        {
            var p = pts[0];
            solidLen = DotSolidLength;
            lackStart = lackEnd = 0;
            var t = new Vector3(0f, p.radius + r, 0f);
            var along = new Vector3(r, 0f, 0f);
            SegmentQuad(p.pos - along, p.pos + along, t, t, p, p);
            return;
        }
        for (int i = 1; i < pts.Count; i++) Segment(pts, i);
    }

    private void Segment(List<PointInfo> pts, int i)
    {
        float r = lineCrt!.roundRadius;
        var p = pts[i - 1];
        var c = pts[i];
        var d = Direction(p.pos, c.pos);
        lackStart = lackEnd = 0;
        var side = new Vector3(-d.Y, d.X, 0f);
        var tS = (p.radius + r) * side;
        var tE = (c.radius + r) * side;
        // The joined start adds the fill quad of the join at P, so it goes before this segment's quad.
        var start = i == 1 ? p.pos - d * r : JoinedStart(pts, i, d, tE);
        var end = i == pts.Count - 1 ? c.pos + d * r : JoinedEnd(pts, i, d, tE);
        SegmentQuad(start, end, tS, tE, p, c);
    }

    private Vector3 JoinedEnd(List<PointInfo> pts, int i, Vector3 d, Vector3 tE)
    {
        float r = lineCrt!.roundRadius;
        var p = pts[i - 1].pos;
        var c = pts[i];
        var dOut = Direction(c.pos, pts[i + 1].pos);
        var m = Bisector(d, dOut);
        var perp = new Vector3(-m.Y, m.X, 0f);
        float k = JoinFactor(d.X * m.X + d.Y * m.Y) * (c.radius + r);
        float a = Vector3.Distance(p + tE, c.pos + k * perp);
        float b = Vector3.Distance(p - tE, c.pos - k * perp);
        lackEnd = (int)MathF.Round(MathF.Abs(a - b) + r);
        return p + d * MathF.Min(a, b);
    }

    private Vector3 JoinedStart(List<PointInfo> pts, int i, Vector3 d, Vector3 tE)
    {
        float r = lineCrt!.roundRadius;
        var p = pts[i - 1].pos;
        var c = pts[i];
        var dPrev = Direction(pts[i - 2].pos, p);
        var m = Bisector(d, dPrev);
        var perp = new Vector3(-m.Y, m.X, 0f);
        float k = JoinFactor(dPrev.X * m.X + dPrev.Y * m.Y) * (c.radius + r);
        float a = Vector3.Distance(p + k * perp, c.pos + tE);
        float b = Vector3.Distance(p - k * perp, c.pos - tE);
        lackStart = (int)MathF.Round(MathF.Abs(a - b) + r);
        var s = c.pos - d * MathF.Min(a, b);
        if (a > b) FillQuad(s - tE, lastVertLeft.Position, 2f * p - (s - tE), s + tE);
        else FillQuad(2f * p - (s + tE), lastVertRight.Position, s + tE, s - tE);
        return s;
    }

    private void SegmentQuad(Vector3 start, Vector3 end, Vector3 tS, Vector3 tE, PointInfo p, PointInfo c)
    {
        // A period of 0 (no caps, no dashes) draws solid; the remainder would be NaN.
        lastOffsetA = dashLen != 0f ? (lastOffsetA - lastSegmentLen) % dashLen : 0f;
        var uv0 = new Vector4(start.X, start.Y, end.X, end.Y);
        var v0 = Corner(start + tS, p, uv0, 0f);
        var v1 = Corner(start - tS, p, uv0, 0f);
        lastSegmentLen = Vector3.Distance(start, end);
        var v2 = Corner(end + tE, c, uv0, lastSegmentLen);
        var v3 = Corner(end - tE, c, uv0, lastSegmentLen);
        lastVertLeft = v2;
        lastVertRight = v3;
        var mesh = toFill!;
        mesh.AddVert(v0);
        mesh.AddVert(v1);
        mesh.AddVert(v2);
        mesh.AddVert(v3);
        int b = vertexCount;
        mesh.AddTriangle(b, b + 2, b + 1);
        mesh.AddTriangle(b + 2, b + 3, b + 1);
        vertexCount += 4;
    }

    private UIVertex Corner(Vector3 position, PointInfo point, Vector4 uv0, float along)
    {
        var line = lineCrt!;
        var v = UIVertex.Simple;
        v.Position = position;
        v.Color = VertexColor(point.color, graphicColor);
        v.Uv0 = uv0;
        v.Uv1 = new Vector4(2f * point.radius + LackStartScale * lackStart, solidLen + LackEndScale * lackEnd, line.blankLen, line.roundRadius);
        v.Uv2 = new Vector4(position.X, position.Y, along, lastOffsetA);
        return v;
    }

    private void FillQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var mesh = toFill!;
        mesh.AddVert(FillCorner(p0));
        mesh.AddVert(FillCorner(p1));
        mesh.AddVert(FillCorner(p2));
        mesh.AddVert(FillCorner(p3));
        int b = vertexCount;
        mesh.AddTriangle(b, b + 1, b + 2);
        mesh.AddTriangle(b, b + 2, b + 3);
        vertexCount += 4;
    }

    private UIVertex FillCorner(Vector3 position)
    {
        var v = lastVertLeft;
        v.Position = position;
        v.Uv2.X = position.X;
        v.Uv2.Y = position.Y;
        return v;
    }

    /// <summary>Channel by channel, clamped to 0..1, times 255, rounded half to even.</summary>
    internal static Color32 VertexColor(Color point, Color graphic)
    {
        var c = point * graphic;
        return new Color32(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
    }

    private static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>From a to b, unit length; (1, 0, 0) for points closer than 0.00001.</summary>
    internal static Vector3 Direction(Vector3 a, Vector3 b)
    {
        var v = b - a;
        float len = v.Length();
        if (!(len > MinLength)) return Vector3.UnitX;
        v /= len;
        return v == Vector3.Zero ? Vector3.UnitX : v;
    }

    /// <summary>The mean of two directions, scaled by its 3D length and kept in the plane; zero when they cancel.</summary>
    private static Vector3 Bisector(Vector3 a, Vector3 b)
    {
        var v = a + b;
        float len = v.Length();
        if (!(len > MinLength)) return Vector3.Zero;
        return new Vector3(v.X / len, v.Y / len, 0f);
    }

    /// <summary>1 ÷ cos of the half-turn, capped; a line that turns back (no bisector) takes the cap.</summary>
    private static float JoinFactor(float cos) => cos > 0f ? MathF.Min(1f / cos, MaxJoinFactor) : MaxJoinFactor;
}
