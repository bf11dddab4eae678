using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Render;

/// <summary>
/// The draw's emit loop spread over the frame workers must give the camera exactly the list the
/// serial loop gives: the same scene is played twice from a fresh world, once without workers and once
/// over them, and each frame's list, the log and the font atlas compared.
/// </summary>
[Collection("World")]
public sealed class SpreadDrawTests : IDisposable
{
    private readonly int limitBefore = FrameWorkers.Limit;

    public void Dispose() => FrameWorkers.Limit = limitBefore;

    // Fails every draw, as a renderer with broken data would.
    private sealed class ThrowingRenderer : Renderer
    {
        public override Rect Bounds => default;
        internal override void Emit(DrawList list, in Rect view) => throw new InvalidDataException($"no picture for '{Name}'");
    }

    private readonly record struct ItemView(ulong LayerAndOrder, string Texture, string? Shader, int QuadStart, int QuadCount, bool Clipped, int MeshSlot);

    private sealed record FrameView(ItemView[] Items, byte[] Quads, int SpreadSlots, int Renderers);

    private sealed record Played(List<FrameView> Frames, List<string> Faults, string Atlases);

    private const int Frames = 8;
    // The frames whose texts need glyphs or an atlas nobody drew before (the first frame makes the atlas).
    private static readonly int[] NewGlyphFrames = [0, 3, 5, 6];

    [Fact]
    public void SpreadListsMatchTheSerialListsItemForItem()
    {
        var serial = Play(workers: 0);
        var spread = Play(workers: FrameWorkers.MaxWorkers);

        for (int f = 0; f < Frames; f++)
        {
            var a = serial.Frames[f];
            var b = spread.Frames[f];
            Assert.True(a.Items.Length > 1000, $"frame {f}: {a.Items.Length} items");
            Assert.Equal(a.Items, b.Items);
            Assert.True(a.Quads.AsSpan().SequenceEqual(b.Quads), $"frame {f}: the quads differ");
            Assert.Equal(0, a.SpreadSlots);
            // The workers did the frame, or its head up to the first text that had to lay out on the main thread.
            if (NewGlyphFrames.Contains(f)) Assert.InRange(b.SpreadSlots, 1, b.Renderers - 1);
            else Assert.Equal(b.Renderers, b.SpreadSlots);
        }
        Assert.Equal(2 * Frames, serial.Faults.Count);
        Assert.Equal(serial.Faults, spread.Faults);
        Assert.Equal(serial.Atlases, spread.Atlases);
    }

    private static Played Play(int workers)
    {
        FrameWorkers.Limit = workers;
        var faults = new List<string>();
        void OnLog(LogEntry e)
        {
            // Other test classes may log meanwhile: only the draw's faults count.
            if (e.Level == LogLevel.Exception && e.Message.StartsWith("drawing '", StringComparison.Ordinal)) lock (faults) faults.Add(e.Message);
        }
        Log.ConsoleEcho = false;
        Log.Subscribe(OnLog);
        using var host = HeadlessHost.Start();
        try
        {
            var scene = new Scene();
            var frames = new List<FrameView>();
            for (int f = 0; f < Frames; f++)
            {
                scene.Change(f);
                host.Step();
                RenderWorld.BuildFrame();
                frames.Add(View(RenderWorld.GetCamera(0).DrawList));
            }
            return new Played(frames, faults, scene.Atlases());
        }
        finally
        {
            Log.Unsubscribe(OnLog);
        }
    }

    private static FrameView View(DrawList list)
    {
        var items = new ItemView[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var it = ref list[i];
            items[i] = new ItemView(it.Key >> 40, it.Texture.Name, it.Material?.Shader, it.QuadStart, it.QuadCount, it.Clipped, it.MeshSlot);
        }
        return new FrameView(items, MemoryMarshal.AsBytes(list.Quads).ToArray(), RenderWorld.SpreadSlots, RenderWorld.RendererCount);
    }

    /// <summary>
    /// A crowd of sprites under moving parents, floating numbers under one shared moving root, labels
    /// that meet new glyphs and a new size, a line, a trail, a tilemap and two failing renderers, with
    /// renderers switched off, destroyed and made every frame. Texture ids and creation numbers go on
    /// from world to world, so items are compared by sorting layer, order and texture name (their place
    /// in the sorted list and their quads say the rest); each kind of renderer has its own sorting order,
    /// so the ids' order only ever decides between textures made in the same order in both worlds.
    /// </summary>
    private sealed class Scene
    {
        private readonly Font font = FontFiles.Fresh("DejaVuSans.ttf");
        private readonly Texture2D red = Solid("red", 255, 0, 0), blue = Solid("blue", 0, 0, 255);
        private readonly List<Transform> roots = [];
        private readonly List<SpriteRenderer> crowd = [];
        private readonly List<TextMesh> numbers = [];
        private readonly List<TextMesh> labels = [];
        private readonly Transform numberRoot;
        private readonly Transform trail;
        private int made;

        public Scene()
        {
            _ = Texture2D.White;
            var cam = new GameObject("cam") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().OrthographicSize = 5f;

            var early = new GameObject("early failure");
            early.AddComponent<ThrowingRenderer>();
            numberRoot = new GameObject("numbers").Transform;
            // Numbers and labels lie between the crowd's groups, so every run of slots meets some.
            for (int k = 0; k < 14; k++)
            {
                var root = new GameObject($"root {k}").Transform;
                roots.Add(root);
                for (int j = 0; j < 160; j++) AddSprite(root, j);
                if (k % 3 == 2) AddNumbers(k / 3);
                if (k % 2 == 1 && labels.Count < 6) AddLabel();
            }
            var line = new GameObject("line").AddComponent<LineRenderer>();
            line.SetPositions([new(-2, -2, 0), new(0, -1, 0), new(2, -2, 0)]);
            line.SortingOrder = 20;
            trail = new GameObject("trail").Transform;
            trail.GameObject.AddComponent<TrailRenderer>().SortingOrder = 20;
            var map = new GameObject("map").AddComponent<Tilemap>();
            map.SortingOrder = -10;
            var tile = new Tile { Sprite = new Sprite(blue, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f) };
            for (int x = -3; x < 3; x++)
                for (int y = -6; y < 6; y++)
                    if ((x + y) % 3 != 0) map.SetTile(new Vector3Int(x, y, 0), tile);
            var late = new GameObject("late failure");
            late.AddComponent<ThrowingRenderer>();
        }

        private void AddNumbers(int g)
        {
            var group = new GameObject($"group {g}").Transform;
            group.SetParent(numberRoot, false);
            group.LocalPosition = new Vector3(g - 1.5f, 0, 0);
            for (int i = 0; i < 100; i++)
            {
                var t = new GameObject($"number {g}.{i}");
                t.Transform.SetParent(group, false);
                t.Transform.LocalPosition = new Vector3(0, i * 0.1f - 5f, 0);
                var text = t.AddComponent<TextMesh>();
                text.Font = font;
                text.FontSize = 32;
                text.Anchor = TextAnchor.MiddleCenter;
                text.CharacterSize = 0.5f;
                text.SortingOrder = 10;
                text.Text = (i * 37 % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                numbers.Add(text);
            }
        }

        private void AddLabel()
        {
            var t = new GameObject($"label {labels.Count}");
            t.Transform.Position = new Vector3(-2f, 4f - labels.Count * 0.7f, 0);
            var text = t.AddComponent<TextMesh>();
            text.Font = font;
            text.SortingOrder = 10;
            text.Text = "0123456789";
            labels.Add(text);
        }

        private static Texture2D Solid(string name, byte r, byte g, byte b)
        {
            var px = new byte[16 * 16 * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
            return new Texture2D(16, 16, px) { Name = name };
        }

        private void AddSprite(Transform root, int j)
        {
            var go = new GameObject($"sprite {made++}");
            go.Transform.SetParent(root, false);
            // A grid wider than the view: the outer columns are culled.
            go.Transform.LocalPosition = new Vector3(j % 16 * 0.5f - 4f, j / 16 * 0.9f - 4.5f, 0);
            var s = go.AddComponent<SpriteRenderer>();
            var texture = j % 3 == 0 ? blue : red;
            s.Sprite = new Sprite(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 64f, j % 5 == 0 ? new Vector4(4, 4, 4, 4) : default);
            if (j % 5 == 0)
            {
                s.DrawMode = j % 10 == 0 ? SpriteDrawMode.Sliced : SpriteDrawMode.Tiled;
                s.Size = new Vector2(0.6f, 0.4f);
            }
            s.Color = new Color(1f, j % 7 / 7f, 1f, 1f);
            crowd.Add(s);
        }

        public void Change(int f)
        {
            for (int k = 0; k < roots.Count; k++)
            {
                roots[k].Position = new Vector3(MathF.Sin(f * 0.3f + k) * 0.5f, MathF.Cos(f * 0.2f + k) * 0.3f, 0);
                roots[k].LocalAngle = f * 3f + k;
            }
            numberRoot.Position = new Vector3(0, f * 0.05f, 0);
            numberRoot.GetChild(f % 4).LocalAngle = f * 5f;
            trail.Position = new Vector3(f * 0.2f - 1f, MathF.Sin(f) * 0.5f, 0);
            // Half the numbers show a new value each frame.
            for (int i = f % 2; i < numbers.Count; i += 2)
                numbers[i].Text = ((i * 37 + f * 11) % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Sprites go off and come back (they rejoin the list at its end), a few are destroyed and new ones made.
            for (int j = f % 2 * 4; j < crowd.Count; j += 9)
                if (crowd[j]) crowd[j].GameObject.SetActive(!crowd[j].GameObject.ActiveSelf);
            for (int j = 0; j < 5; j++) EngineObject.Destroy(crowd[(f * 131 + j * 17) % crowd.Count].GameObject);
            for (int j = 0; j < 10; j++) AddSprite(roots[(f + j) % roots.Count], f * 10 + j);
            labels[f % 2 == 0 ? 0 : 2].Visible = f % 4 < 2;
            // Frame 3: letters nobody drew before, in texts far apart; 5: a size without an atlas yet; 6: more new letters.
            if (f == 3)
            {
                labels[1].Text = "Wave";
                labels[4].Text = "Boss!";
            }
            if (f == 5) labels[3].FontSize = 20;
            if (f == 6) labels[5].Text = "xyz#";
        }

        public string Atlases()
        {
            string Of(int size)
            {
                var a = font.GetAtlas(size);
                return $"{size}px: {a.GlyphCount} glyphs, version {a.Version}, {a.Texture.Width}x{a.Texture.Height} v{a.Texture.Version}, "
                    + $"pixels {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(a.Texture.Pixels))}";
            }
            return Of(32) + "; " + Of(20);
        }
    }
}
