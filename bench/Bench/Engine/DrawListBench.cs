/*
 * Measures RenderWorld.BuildFrame on a still scene against a hand-written loop. Setup takes each
 * sprite's matrix and sort key from the scene once, so the plain loop pays for neither. That loop
 * writes quads and sorts keys but does no culling. SpriteScene.Build defines static sorting
 * layers, which Cleanup resets.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.EngineBench;

/// <summary>
/// Building the draw list of 10,000 sprites (cull, quads, sort by layer, order and texture), headless,
/// against a plain loop that transforms the same corners and sorts the same keys.
/// </summary>
public class DrawListBench
{
    private EngineHost host = null!;
    private Matrix4x4[] matrices = [];
    private Quad[] quads = [];
    private ulong[] keys = [];
    private int[] index = [];
    private ulong[] keySource = [];

    [Params(10_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        var scene = SpriteScene.Build(Sprites, seed: 1);
        matrices = new Matrix4x4[Sprites];
        keySource = new ulong[Sprites];
        for (int i = 0; i < Sprites; i++)
        {
            var r = scene.Renderers[i];
            matrices[i] = r.Transform.LocalToWorldMatrix;
            keySource[i] = DrawList.WorldKey(SortingLayers.ValueOf(r.SortingLayerId), r.SortingOrder, r.Sprite!.Texture.RenderId, i);
        }
        quads = new Quad[Sprites];
        keys = new ulong[Sprites];
        index = new int[Sprites];
        // One build ahead of the timing, so first-time work stays out of the figures.
        RenderWorld.BuildFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SortingLayers.Reset();
        host.Dispose();
    }

    [Benchmark(Baseline = true, Description = "plain loop")]
    public void PlainLoop()
    {
        for (int i = 0; i < matrices.Length; i++)
        {
            // By reference, to avoid copying a 64-byte matrix for each sprite.
            ref readonly var m = ref matrices[i];
            ref var q = ref quads[i];
            // 0.16 is half of a 32 px sprite at 100 px per unit; it must follow the texture size
            // in SpriteScene.
            q.P0 = Vector2.Transform(new Vector2(-0.16f, -0.16f), m);
            q.P1 = Vector2.Transform(new Vector2(0.16f, -0.16f), m);
            q.P2 = Vector2.Transform(new Vector2(0.16f, 0.16f), m);
            q.P3 = Vector2.Transform(new Vector2(-0.16f, 0.16f), m);
            // The sort works in place, so without this copy each later run would sort keys already
            // in order.
            keys[i] = keySource[i];
            index[i] = i;
        }
        Array.Sort(keys, index);
    }

    [Benchmark(Description = "render model")]
    public void BuildFrame() => RenderWorld.BuildFrame();
}
