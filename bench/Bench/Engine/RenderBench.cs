using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using NativeColor = Raylib_cs.Color;

namespace Bench.EngineBench;

/// <summary>
/// "--render": needs a window (run under xvfb-run on a machine without a display). Draws 10,000
/// sprites per frame through the render model and the back end, and the same sprites on the same
/// textures with the library's own texture calls (pre-sorted by texture, into the same kind of
/// off-screen target, shown the same way), in short alternating rounds in one run. Prints the
/// median round's milliseconds per frame of each, their ratio, and the bytes allocated per frame
/// in the step and draw paths.
/// </summary>
public static class RenderBench
{
    private const int SpriteCount = 10_000;
    private const int WarmFrames = 60;
    // Short rounds, alternated, so both sides see the same load of a shared machine.
    private const int RoundFrames = 25;
    private const int Rounds = 24;

    private struct RawSprite
    {
        public Raylib_cs.Texture2D Texture;
        public Rectangle Dest;
        public float Rotation;
        public NativeColor Tint;
        public ulong Key;
    }

    public static int Run()
    {
        Log.ConsoleEcho = false;
        var backend = new RaylibBackend();
        var host = new EngineHost(backend, new HostOptions { Title = "render bench", Width = 540, Height = 960, TargetFps = 0, Resizable = false });
        try
        {
            host.Boot();
        }
        catch (Exception ex) when (ex is DllNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine("render bench needs a window: " + ex.Message);
            return 1;
        }
        try
        {
            var scene = SpriteScene.Build(SpriteCount, seed: 1);
            foreach (var r in scene.Renderers) r.GameObject.AddComponent<Mover>();
            host.Step(3);
            var raw = RawCopy(scene, backend);
            var target = Raylib.LoadRenderTexture(Screen.Width, Screen.Height);

            for (int i = 0; i < WarmFrames; i++) { backend.Draw(); DrawRaw(raw, target); }

            var model = new List<double>();
            var baseline = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                // Each side goes first in every other round.
                if (round % 2 == 0) baseline.Add(Time(() => DrawRaw(raw, target)));
                model.Add(Time(backend.Draw));
                if (round % 2 == 1) baseline.Add(Time(() => DrawRaw(raw, target)));
            }

            double build = Time(RenderWorld.BuildFrame);
            long drawBytes = AllocatedPerFrame(backend.Draw);
            long stepBytes = AllocatedPerFrame(() => MainLoop.RunFrame(1f / 60f));
            int plainBatches = backend.LastBatchCount;

            // Every sprite with its own copy of the dissolve material, the keyword off: still the default batches.
            var shared = new Engine.Material(DissolveShader.Name);
            foreach (var r in scene.Renderers) { r.SharedMaterial = shared; _ = r.Material; }
            backend.Draw();
            int copyBatches = backend.LastBatchCount;
            double copies = Time(backend.Draw);
            // A hundred of them dissolving: each breaks out into a batch of its own.
            for (int i = 0; i < 100; i++)
            {
                var mat = scene.Renderers[i * (SpriteCount / 100)].Material;
                mat.EnableKeyword(DissolveShader.Keyword);
                mat.SetFloat(DissolveShader.AmountProperty, 0.5f);
            }
            backend.Draw();
            int dissolveBatches = backend.LastBatchCount;
            double dissolving = Time(backend.Draw);
            long dissolveBytes = AllocatedPerFrame(backend.Draw);
            Raylib.UnloadRenderTexture(target);

            double m = Median(model), b = Median(baseline);
            Console.WriteLine($"sprites per frame:          {SpriteCount:N0} ({RenderWorld.GetCamera(0).DrawList.QuadCount:N0} visible quads, {plainBatches} batches)");
            Console.WriteLine($"raw library calls:          {b:0.000} ms/frame (baseline)");
            Console.WriteLine($"render model + back end:    {m:0.000} ms/frame");
            Console.WriteLine($"of which the model's build: {build:0.000} ms/frame (culling, quads, sort; no drawing)");
            Console.WriteLine($"allocated per frame, step:  {stepBytes} B");
            Console.WriteLine($"allocated per frame, draw:  {drawBytes} B");
            Console.WriteLine($"own material copies:        {copies:0.000} ms/frame ({copyBatches} batches; {plainBatches} with none)");
            Console.WriteLine($"100 of them dissolving:     {dissolving:0.000} ms/frame ({dissolveBatches} batches, {dissolveBytes} B allocated per frame)");
            Console.WriteLine($"ratio render model / raw:   {m / b:0.00} (goal <= 1.2)");
            return 0;
        }
        finally
        {
            host.Dispose();
        }
    }

    private static RawSprite[] RawCopy(SpriteScene scene, RaylibBackend backend)
    {
        var cam = scene.Camera;
        var raw = new RawSprite[scene.Renderers.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            var r = scene.Renderers[i];
            var s = r.Sprite!;
            var p = cam.WorldToScreenPoint(r.Transform.Position);
            float size = s.Size.X * cam.PixelsPerUnit;
            raw[i] = new RawSprite
            {
                Texture = backend.NativeTexture(s.Texture),
                Dest = new Rectangle(p.X, Screen.Height - p.Y, size, size),
                Rotation = -r.Transform.LocalAngle,
                Tint = new NativeColor(r.Color.R8, r.Color.G8, r.Color.B8, r.Color.A8),
                Key = DrawList.WorldKey(SortingLayers.ValueOf(r.SortingLayerId), r.SortingOrder, s.Texture.RenderId, i),
            };
        }
        // The baseline gets the best order for free: sorted once, up front.
        Array.Sort(raw, (a, b) => a.Key.CompareTo(b.Key));
        return raw;
    }

    private static void DrawRaw(RawSprite[] raw, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(NativeColor.DarkBlue);
        for (int i = 0; i < raw.Length; i++)
        {
            ref readonly var s = ref raw[i];
            var src = new Rectangle(0, 0, s.Texture.Width, s.Texture.Height);
            Raylib.DrawTexturePro(s.Texture, src, s.Dest, new Vector2(s.Dest.Width * 0.5f, s.Dest.Height * 0.5f), s.Rotation, s.Tint);
        }
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        var tex = target.Texture;
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, NativeColor.White);
        Raylib.EndDrawing();
    }

    private static double Time(Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < RoundFrames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / RoundFrames;
    }

    private static long AllocatedPerFrame(Action frame)
    {
        for (int i = 0; i < 5; i++) frame();
        long before = Allocated.Bytes;
        for (int i = 0; i < 100; i++) frame();
        return (Allocated.Bytes - before) / 100;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
