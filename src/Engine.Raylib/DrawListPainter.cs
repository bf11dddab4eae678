using System.Numerics;
using Raylib_cs;
using NativeColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Sends sorted draw lists to the GPU: consecutive items with the same texture, material and clip
/// go out as one batch of quads. Materials that draw plain (the default shader, or a sprite shader
/// with none of its keywords on) share the default batches; the others draw with their program.
/// Engine positions (y up) become window pixels (y down) here.
/// </summary>
internal sealed class DrawListPainter(TextureCache textures, UIMeshPainter meshes, SpriteShaders shaders)
{
    // Quads written between two checks of the batch's room: far below its size, so it flushes at most that much early.
    private const int QuadsPerCheck = 64;

    private uint currentTexture;
    private Material? currentMaterial;
    private bool shaded;
    private bool inBatch;
    private bool clipped;
    private Rect clip;
    private float screenHeight;

    public int Batches { get; private set; }

    public void Begin(float height)
    {
        screenHeight = height;
        Batches = 0;
        currentTexture = 0;
        currentMaterial = null;
        inBatch = false;
        clipped = false;
    }

    public void End()
    {
        Flush();
        SetClip(false, default);
    }

    /// <summary>Whether the camera's clear paints the whole target (so an earlier clear of it is wasted).</summary>
    public static bool ClearsWholeTarget(Camera cam) => cam.ClearFlags == CameraClearFlags.SolidColor && CoversScreen(cam.PixelRect);

    private static bool CoversScreen(Rect pr) => pr.X <= 0 && pr.Y <= 0 && pr.Width >= Screen.Width && pr.Height >= Screen.Height;

    public void DrawCamera(Camera cam)
    {
        var pr = cam.PixelRect;
        bool full = CoversScreen(pr);
        Flush();
        SetClip(!full, pr);
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            var bg = cam.BackgroundColor;
            var c = new NativeColor(bg.R8, bg.G8, bg.B8, (byte)255);
            if (full) Raylib.ClearBackground(c);
            else Raylib.DrawRectangle((int)pr.X, (int)(screenHeight - pr.YMax), (int)pr.Width, (int)pr.Height, c);
        }
        // World to engine screen pixels, then flip y for the window.
        var m = cam.WorldToScreenMatrix2D * new Matrix3x2(1, 0, 0, -1, 0, screenHeight);
        Paint(cam.DrawList, m, !full, pr);
        Flush();
        SetClip(false, default);
    }

    public void DrawScreen(DrawList ui)
    {
        var m = new Matrix3x2(1, 0, 0, -1, 0, screenHeight);
        Paint(ui, m, false, default);
        Flush();
        SetClip(false, default);
    }

    private void Paint(DrawList list, in Matrix3x2 m, bool baseClip, Rect baseRect)
    {
        var quads = list.Quads;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            bool wantClip = item.Clipped || baseClip;
            var wantRect = item.Clipped ? item.Clip : baseRect;
            if (item.IsMesh)
            {
                Flush();
                SetClip(wantClip, wantRect);
                meshes.Draw(list.GetMesh(item), item.Texture, item.Material, m);
                Batches++;
                continue;
            }
            uint tex = textures.Get(item.Texture);
            var material = item.Material;
            if (material != null && material.DrawsPlainSprite) material = null;
            if (tex != currentTexture || !ReferenceEquals(material, currentMaterial) || wantClip != clipped || (wantClip && wantRect != clip))
            {
                Flush();
                SetClip(wantClip, wantRect);
                var program = material == null ? null : shaders.For(material);
                if (program != null) SpriteShaders.Begin(program, material!);
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Quads);
                currentTexture = tex;
                currentMaterial = material;
                shaded = program != null;
                inBatch = true;
                Batches++;
            }
            int end = item.QuadStart + item.QuadCount;
            // Index loop over a span: every visible quad of the frame passes here. Room in the
            // library's batch is made for a run of quads at a time (the check may flush it).
            for (int q = item.QuadStart; q < end;)
            {
                int runEnd = Math.Min(end, q + QuadsPerCheck);
                Rlgl.CheckRenderBatchLimit(4 * (runEnd - q));
                for (; q < runEnd; q++)
                {
                    ref readonly var quad = ref quads[q];
                    var c = quad.Color;
                    FastVertex.Color4ub(c.R, c.G, c.B, c.A);
                    Vertex(quad.P0, quad.Uv0, m);
                    Vertex(quad.P1, quad.Uv1, m);
                    Vertex(quad.P2, quad.Uv2, m);
                    Vertex(quad.P3, quad.Uv3, m);
                }
            }
        }
    }

    private static void Vertex(Vector2 p, Vector2 uv, in Matrix3x2 m)
    {
        var s = Vector2.Transform(p, m);
        FastVertex.TexCoord2f(uv.X, uv.Y);
        FastVertex.Vertex2f(s.X, s.Y);
    }

    private void Flush()
    {
        if (!inBatch) return;
        Rlgl.End();
        if (shaded) SpriteShaders.End();
        shaded = false;
        Rlgl.SetTexture(0);
        inBatch = false;
        currentTexture = 0;
        currentMaterial = null;
    }

    private void SetClip(bool on, Rect r)
    {
        if (on == clipped && (!on || r == clip)) return;
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            Rlgl.EnableScissorTest();
            // Scissor boxes count from the bottom-left of the target, as engine rectangles do.
            Rlgl.Scissor((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
        clipped = on;
        clip = r;
    }
}
