using System.Numerics;

namespace Engine;

public sealed partial class Image
{
    /// <summary>The filled part of the rectangle <paramref name="r"/> showing the texture part <paramref name="uv"/> (v up).</summary>
    private void Fill(UIMeshBuilder mesh, Rect r, Rect uv)
    {
        float f = FillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = FillOrigin == 1;
                float x0 = fromRight ? 1f - f : 0f;
                Part(mesh, r, uv, new Rect(x0, 0f, f, 1f));
                break;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = FillOrigin == 1;
                float y0 = fromTop ? 1f - f : 0f;
                Part(mesh, r, uv, new Rect(0f, y0, 1f, f));
                break;
            }
            default:
                Radial(mesh, r, uv, f);
                break;
        }
    }

    private static void Part(UIMeshBuilder mesh, Rect r, Rect uv, Rect n)
    {
        mesh.AddRect(new Rect(r.X + n.X * r.Width, r.Y + n.Y * r.Height, n.Width * r.Width, n.Height * r.Height),
            new Rect(uv.X + n.X * uv.Width, uv.Y + n.Y * uv.Height, n.Width * uv.Width, n.Height * uv.Height), Color.White);
    }

    /// <summary>
    /// A sweep around the centre from the origin side, clockwise or not. Each quarter of the rectangle
    /// (centre, the origin side's middle, a corner, the next side's middle) is one quad; the quarter the
    /// sweep ends in is cut at the sweep's angle (measured in the rectangle's normalized square).
    /// </summary>
    private void Radial(UIMeshBuilder mesh, Rect r, Rect uv, float f)
    {
        var start = (FillOrigin & 3) switch
        {
            1 => new Vector2(1f, 0f),
            2 => new Vector2(0f, 1f),
            3 => new Vector2(-1f, 0f),
            _ => new Vector2(0f, -1f),
        };
        var a = start;
        for (int k = 0; k < 4; k++)
        {
            var b = FillClockwise ? new Vector2(a.Y, -a.X) : new Vector2(-a.Y, a.X);
            float part = Math.Clamp(f * 4f - k, 0f, 1f);
            if (part <= 0f) break;
            float theta = part * MathF.PI * 0.5f;
            Vector2 q1 = new(1f, 0f), q2, q3;
            if (part >= 1f)
            {
                q2 = new Vector2(1f, 1f);
                q3 = new Vector2(0f, 1f);
            }
            else if (theta <= MathF.PI * 0.25f)
            {
                q2 = new Vector2(1f, MathF.Tan(theta));
                q3 = q2;
            }
            else
            {
                q2 = new Vector2(1f, 1f);
                q3 = new Vector2(MathF.Tan(MathF.PI * 0.5f - theta), 1f);
            }
            var c = Corner(r, uv, a, b, Vector2.Zero);
            var p1 = Corner(r, uv, a, b, q1);
            var p2 = Corner(r, uv, a, b, q2);
            var p3 = Corner(r, uv, a, b, q3);
            mesh.AddQuad(c.Pos, p1.Pos, p2.Pos, p3.Pos, c.Uv, p1.Uv, p2.Uv, p3.Uv, Color.White);
            a = b;
        }
    }

    /// <summary>A point of a quarter given along its two axes (0..1 from the centre to the edges), in local units and texture coordinates (v down).</summary>
    private static (Vector2 Pos, Vector2 Uv) Corner(Rect r, Rect uv, Vector2 a, Vector2 b, Vector2 q)
    {
        var n = new Vector2(0.5f, 0.5f) + (a * q.X + b * q.Y) * 0.5f;
        var pos = new Vector2(r.X + n.X * r.Width, r.Y + n.Y * r.Height);
        var t = new Vector2(uv.X + n.X * uv.Width, 1f - (uv.Y + n.Y * uv.Height));
        return (pos, t);
    }
}
