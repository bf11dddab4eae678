/*
 * Builds the sprite crowd that the draw benchmarks share, after they have started the engine. The
 * same count and seed give the same scene, since all variation comes from one seeded generator.
 * Build also sets the screen size and sorting layers, which are global and outlast the returned
 * object.
 */
using System.Numerics;
using Engine;

namespace Bench.EngineBench;

/// <summary>A crowd of sprites on four textures, three sorting layers and a few orders, all in view of one camera.</summary>
internal sealed class SpriteScene
{
    public required Camera Camera { get; init; }
    public required SpriteRenderer[] Renderers { get; init; }
    public required Texture2D[] Textures { get; init; }

    public static SpriteScene Build(int count, int seed)
    {
        Screen.SetSize(540, 960);
        SortingLayers.Define("Background", "Default", "Foreground");
        var camGo = new GameObject("cam") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // As half the view's height this gives 9.6 units over 960 px, or 100 px per unit, and a
        // width of 5.4 units.
        cam.OrthographicSize = 4.8f;

        var textures = new Texture2D[4];
        var sprites = new Sprite[4];
        for (int t = 0; t < textures.Length; t++)
        {
            textures[t] = MakeTexture(t);
            sprites[t] = Sprite.Create(textures[t]);  // 32 px at 100 px per unit
        }
        string[] layers = ["Background", "Default", "Foreground"];
        // Every draw shifts the ones after it, so adding, removing or reordering a call below
        // changes the whole scene.
        var rng = new Random(seed);
        var renderers = new SpriteRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("s");
            // Centres fall within 2.5 units across and 4.6 up or down, inside the view's half
            // extents of 2.7 and 4.8.
            go.Transform.Position = new Vector3(rng.NextSingle() * 5f - 2.5f, rng.NextSingle() * 9.2f - 4.6f, 0);
            if (i % 2 == 0) go.Transform.LocalAngle = rng.NextSingle() * 360f;
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[rng.Next(sprites.Length)];
            r.SortingLayerName = layers[rng.Next(layers.Length)];
            // The upper bound is exclusive: orders run from 0 to 3.
            r.SortingOrder = rng.Next(0, 4);
            r.Color = Color.FromBytes((byte)rng.Next(128, 256), (byte)rng.Next(128, 256), (byte)rng.Next(128, 256));
            renderers[i] = r;
        }
        return new SpriteScene { Camera = cam, Renderers = renderers, Textures = textures };
    }

    private static Texture2D MakeTexture(int n)
    {
        var t = new Texture2D(32, 32) { Name = "bench" + n };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // 15.5 is the middle of pixels 0 to 31. Pixel (16, 16) gives 0.5 and is filled;
                // corner (0, 0) gives 480.5, over 225, and stays clear.
                float dx = x - 15.5f, dy = y - 15.5f;
                bool inside = dx * dx + dy * dy < 15f * 15f;
                // The casts fit for n up to 3 (red 220, green 105); a fifth texture would give red
                // 280 and wrap.
                t.SetPixel(x, y, inside ? Color.FromBytes((byte)(60 * n + 40), (byte)(255 - 50 * n), (byte)(x * 8), 255) : Color.Clear);
            }
        t.Apply();
        return t;
    }
}
