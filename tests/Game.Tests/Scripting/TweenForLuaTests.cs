/*
 * Exercises the tween functions that scripts call, with real engine objects as targets and a
 * headless host whose frames are stepped by hand. Targets are passed to Lua as the global "t"; a
 * chunk creates and starts the tween, Step moves time on, and C# reads the property from the
 * target. One table-driven test covers the simple factories, with a maker, a reader and an end
 * value for each row. Separate tests cover ease numbers, spline paths, stopping a target's tweens
 * and the sprite fade helper.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Scripting;

/// <summary>The scripts' tween factories, called from Lua on real targets and stepped to their end.</summary>
[Collection("World")]
public sealed class TweenForLuaTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the host is up
    /// before the Lua environment is created. Dispose goes the other way round.
    /// </summary>
    private readonly EngineHost host = HeadlessHost.Start();
    private readonly TempAppFolders folders = new();
    private readonly LuaEnv env;

    public TweenForLuaTests()
    {
        // Registration comes before the environment is created, so that the exported types are
        // known to it from the start.
        LuaRegistrations.RegisterAll();
        env = new LuaEnv();
    }

    public void Dispose()
    {
        env.Dispose();
        host.Dispose();
        folders.Dispose();
    }

    /// <summary>
    /// Passed as a method group in the table below, so the component is created when the case runs
    /// and not when the table is built.
    /// </summary>
    private static T On<T>() where T : Component, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    /// <summary>
    /// The V overloads flatten a value into its components, in the order the expected arrays use,
    /// so that one test can compare targets of different types.
    /// </summary>
    private static float[] V(Vector3 v) => [v.X, v.Y, v.Z];
    private static float[] V(Vector2 v) => [v.X, v.Y];
    private static float[] V(Vector4 v) => [v.X, v.Y, v.Z, v.W];
    private static float[] V(Color c) => [c.R, c.G, c.B, c.A];
    private static float[] V(Rect r) => [r.X, r.Y, r.Width, r.Height];
    private static float[] V(Quaternion q) => [q.X, q.Y, q.Z, q.W];

    /// <summary>
    /// The parent stands at x = 10 and the child keeps its local zero, so world and local positions
    /// differ. A positionTo that wrote the local position would end at x = 11 instead of 1, and the
    /// row would fail.
    /// </summary>
    private static Transform Child()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        return child.Transform;
    }

    private static Material Tinted()
    {
        var m = new Material();
        // Starts as opaque white, which is why the alpha row for this property expects 1, 1, 1 in
        // the other channels.
        m.SetColor("_Tint", new Color(1, 1, 1, 1));
        return m;
    }

    /// <summary>
    /// About 0.7071, the sine and cosine of 45 degrees: the quaternion (0, 0, S, S) is a turn of 90
    /// degrees about Z.
    /// </summary>
    private static readonly float S = MathF.Sqrt(0.5f);

    private static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var go = new GameObject(name) { Layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        // Parented first, because anchors are fractions of the parent's rectangle; the size set
        // afterwards is relative to them.
        go.Transform.SetParent(parent, worldPositionStays: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A 300x400 view on a 300x1200 column, on a canvas.</summary>
    private static ScrollRect Scroll()
    {
        var canvas = new GameObject("Canvas") { Layer = 5 };
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var view = Element("view", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 400));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // The anchors span the parent's width, so a size of 0 in x means the full 300. The height
        // of 1200 exceeds the view by 800, which gives the vertical position a range to move in:
        // 0.5 stands for 400 units.
        scroll.Content = Element("content", view.Transform, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 1200));
        return scroll;
    }

    /// <summary>
    /// A row holds the Lua call, a function that makes the target, one that reads the property, and
    /// the value expected at the end. In the call, "t" is the target and "d" the duration, both
    /// globals set by the test. Targets come from functions because the table is built before the
    /// test object has started its host. Alpha rows list the whole colour where there is one, so a
    /// factory that disturbed red, green or blue would fail.
    /// </summary>
    public static TheoryData<string, Func<object>, Func<object, float[]>, float[]> Factories() => new()
    {
        { "positionTo(t, 1, 2, 3, d)", Child, t => V(((Transform)t).Position), [1, 2, 3] },
        { "localPositionTo(t, 1, 2, 3, d)", Child, t => V(((Transform)t).LocalPosition), [1, 2, 3] },
        { "localScaleTo(t, 2, 3, 1, d)", Child, t => V(((Transform)t).LocalScale), [2, 3, 1] },
        { "eulersTo(t, 0, 0, 90, d)", Child, t => V(((Transform)t).EulerAngles), [0, 0, 90] },
        { "localEulersTo(t, 0, 0, 45, d)", Child, t => V(((Transform)t).LocalEulerAngles), [0, 0, 45] },
        { $"rotationTo(t, 0, 0, {S}, {S}, d)", Child, t => V(((Transform)t).Rotation), [0, 0, S, S] },
        { $"localRotationTo(t, 0, 0, {S}, {S}, d)", Child, t => V(((Transform)t).LocalRotation), [0, 0, S, S] },
        { "colorTo(t, 0.5, 0.25, 0, 0.5, d)", On<SpriteRenderer>, t => V(((SpriteRenderer)t).Color), [0.5f, 0.25f, 0, 0.5f] },
        { "alphaTo(t, 0.25, d)", On<SpriteRenderer>, t => V(((SpriteRenderer)t).Color), [1, 1, 1, 0.25f] },
        { "colorTo(t, 0, 1, 0, 1, d)", On<TextMesh>, t => V(((TextMesh)t).Color), [0, 1, 0, 1] },
        { "alphaTo(t, 0, d)", On<TextMesh>, t => V(((TextMesh)t).Color), [1, 1, 1, 0] },
        { "colorTo(t, 0, 0, 1, 1, d)", On<ScreenText>, t => V(((ScreenText)t).Color), [0, 0, 1, 1] },
        { "alphaTo(t, 0.5, d)", On<ScreenText>, t => V(((ScreenText)t).Color), [1, 1, 1, 0.5f] },
        { "colorTo(t, 1, 0, 0, 1, d, '_Tint')", Tinted, t => V(((Material)t).GetColor("_Tint")), [1, 0, 0, 1] },
        { "alphaTo(t, 0.5, d, '_Tint')", Tinted, t => V(((Material)t).GetColor("_Tint")), [1, 1, 1, 0.5f] },
        { "floatTo(t, 3, d, '_Glow')", () => new Material(), t => [((Material)t).GetFloat("_Glow")], [3] },
        { "Vector4To(t, 1, 2, 3, 4, d, '_Wave')", () => new Material(), t => V(((Material)t).GetVector("_Wave")), [1, 2, 3, 4] },
        { "textureOffsetTo(t, 0.5, 0.25, d, '_MainTex')", () => new Material(), t => V(((Material)t).GetTextureOffset("_MainTex")), [0.5f, 0.25f] },
        { "textureScaleTo(t, 2, 3, d, '_MainTex')", () => new Material(), t => V(((Material)t).GetTextureScale("_MainTex")), [2, 3] },
        { "volumeTo(t, 0.25, d)", On<AudioSource>, t => [((AudioSource)t).Volume], [0.25f] },
        { "pitchTo(t, 1.5, d)", On<AudioSource>, t => [((AudioSource)t).Pitch], [1.5f] },
        { "panStereoTo(t, -0.5, d)", On<AudioSource>, t => [((AudioSource)t).Pan], [-0.5f] },
        { "fieldOfViewTo(t, 30, d)", On<Camera>, t => [((Camera)t).FieldOfView], [30] },
        { "orthographicSizeTo(t, 8, d)", On<Camera>, t => [((Camera)t).OrthographicSize], [8] },
        { "backgroundColorTo(t, 0, 0, 0, 1, d)", On<Camera>, t => V(((Camera)t).BackgroundColor), [0, 0, 0, 1] },
        { "rectTo(t, 0.5, 0, 0.5, 1, d)", On<Camera>, t => V(((Camera)t).Rect), [0.5f, 0, 0.5f, 1] },
        { "pixelRectTo(t, 270, 0, 270, 480, d)", On<Camera>, t => V(((Camera)t).PixelRect), [270, 0, 270, 480] },
        { "intensityTo(t, 2, d)", On<Light>, t => [((Light)t).Intensity], [2] },
        { "rangeTo(t, 9, d)", On<Light>, t => [((Light)t).Range], [9] },
        { "spotAngleTo(t, 60, d)", On<Light>, t => [((Light)t).SpotAngle], [60] },
        { "colorTo(t, 1, 0.5, 0, 1, d)", On<Light>, t => V(((Light)t).Color), [1, 0.5f, 0, 1] },
        { "alphaTo(t, 0.25, d)", On<CanvasGroup>, t => [((CanvasGroup)t).Alpha], [0.25f] },
        { "alphaTo(t, 0.5, d)", On<Image>, t => V(((Image)t).Color), [1, 1, 1, 0.5f] },
        { "fillAmountTo(t, 0.25, d)", On<Image>, t => [((Image)t).FillAmount], [0.25f] },
        { "colorTo(t, 1, 0, 1, 1, d)", On<Image>, t => V(((Image)t).Color), [1, 0, 1, 1] },
        { "anchoredPositionTo(t, 30, -40, d)", On<RectTransform>, t => V(((RectTransform)t).AnchoredPosition), [30, -40] },
        { "anchoredPosition3DTo(t, 30, -40, 5, d)", On<RectTransform>, t => V(((RectTransform)t).AnchoredPosition3D), [30, -40, 5] },
        { "sizeDeltaTo(t, 200, 80, d)", On<RectTransform>, t => V(((RectTransform)t).SizeDelta), [200, 80] },
        { "normalizedPositionTo(t, 0, 0.5, d)", Scroll, t => V(((ScrollRect)t).NormalizedPosition), [0, 0.5f] },
        { "colorTo(t, 0, 1, 1, 1, d)", On<Text>, t => V(((Text)t).Color), [0, 1, 1, 1] },
        { "alphaTo(t, 0.5, d)", On<Text>, t => V(((Text)t).Color), [1, 1, 1, 0.5f] },
        { "alphaTo(t, 0, d)", On<MeshText>, t => V(((MeshText)t).Color), [1, 1, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Factories))]
    public void AFactoryGivesAnUnstartedTweenThatEndsAtItsValue(string call, Func<object> make, Func<object, float[]> read, float[] expected)
    {
        var target = make();
        var before = read(target);
        env.SetGlobal("t", target);

        env.DoString($"d = 0.25\ntw = CS.TweenForLua.{call}");
        host.Step(3);
        // Three frames pass without a change: a factory only builds the tween, and nothing moves
        // until Start is called.
        Assert.Equal(before, read(target));
        Assert.Equal(false, env.DoString("return tw.IsStarted")[0]);

        // SetEase returns the tween, which allows the chained Start. The ease shapes the way there
        // but not the end value.
        env.DoString("tw:SetEase(CS.TweenForLua.GetEaseType(CS.TweenEaseType.QuadOut)):Start()");
        // Longer than the tween: at 60 frames a second, 0.25 s takes 15 frames.
        host.Step(20);

        var got = read(target);
        Assert.Equal(expected.Length, got.Length);
        // Compared to three decimals, since rotations and colours pass through float arithmetic.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], 3);
        Assert.Equal(true, env.DoString("return tw.IsComplete")[0]);
    }

    [Fact]
    public void EveryEaseAndLoopKindMapsByItsNumber()
    {
        foreach (var ease in Enum.GetValues<TweenEaseType>())
        {
            // The scripts' enum and the engine's are separate types, so both name and number are
            // checked; a value inserted in only one of them would shift the rest.
            Assert.Equal(ease.ToString(), TweenForLua.GetEaseType(ease).ToString());
            Assert.Equal((int)ease, (int)TweenForLua.GetEaseType(ease));
        }
        Assert.Equal(32, Enum.GetValues<TweenEaseType>().Length);
        foreach (var loop in Enum.GetValues<TweenLoopType>())
            Assert.Equal(loop.ToString(), TweenForLua.GetLoopType(loop).ToString());
        Assert.Equal(TweenEaseType.Punch, TweenForLua.GetEaseTypeByInt(25));
        Assert.Equal(true, env.DoString("return CS.TweenForLua.GetEaseTypeByInt(25) == CS.TweenEaseType.Punch")[0]);
        // With 32 kinds counted from 0, the last valid number is 31 and 32 is the first to be
        // rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenForLua.GetEaseTypeByInt(32));
    }

    [Fact]
    public void ANodeSplineTweenFollowsItsPathClosedReversedAndTurning()
    {
        var mover = new GameObject("mover").Transform;
        env.SetGlobal("t", mover);
        // The nodes form two legs of length 2, hence the total of 4. The length is read before
        // Start, so the path is already measured when the factory returns.
        env.DoString("""
            local V = CS.Vector3
            tw = CS.TweenForLua.splineNodes(t, { V(0, 0, 0), V(2, 0, 0), V(2, 2, 0) }, false, true, false, 1, true, false, true)
            len = tw.Spline.Length
            tw:Start()
            """);
        Assert.Equal(4.0, Convert.ToDouble(env.DoString("return len")[0]), 4);

        host.Step(15);
        // Reversed: from (2, 2) down to (2, 0) first, facing -Y.
        Assert.Equal(2f, mover.Position.X, 3);
        // After 15 of about 60 frames an even pace would have covered 1 of the 4 units and reached
        // y = 1. The wide range leaves the exact ease open but still requires the mover to be on
        // the first, vertical leg.
        Assert.InRange(mover.Position.Y, 0.5f, 2f);
        // Facing -Y is -90 degrees, reported as 270.
        Assert.Equal(270f, Rotations.ZAngle(mover.Rotation), 1);
        host.Step(60);
        // Reversed, the path ends at its first node, the origin.
        Assert.Equal(Vector3.Zero, mover.Position);

        // This path is open, so its length is the two legs: 2 + 2. The splineNodes call that
        // follows adds the leg from (2, 2) back to the origin, the square root of 8, for about
        // 6.83.
        var closed = TweenForLua.GetSpline([Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 2, 0)], false, true);
        Assert.Equal(4f, closed.Length, 3);
        Assert.Equal(4f + MathF.Sqrt(8), TweenForLua.splineNodes(mover, [Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 2, 0)], false, true, true, 1, false, false, false).Spline.Length, 3);
    }

    [Fact]
    public void ASplineTweenByNameReadsTheSplineAssetAndAMissingOneIsAnError()
    {
        // The file carries the .spline extension, while the script below asks for the asset
        // without it.
        var file = ContentPath.ToFile(folders.Content, "Assets/Paths/Drop.spline");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{ "nodes": [[0, 0], [0, 3]] }""");
        var parent = new GameObject("parent").Transform;
        // Moves the parent away from the origin so that local and world space differ: a tween
        // following the nodes in world space would leave the local x at -5 instead of 0.
        parent.Position = new Vector3(5, 0, 0);
        var mover = new GameObject("mover").Transform;
        mover.SetParent(parent, false);
        env.SetGlobal("t", mover);

        env.DoString("CS.TweenForLua.spline(t, 'Assets/Paths/Drop', false, true, false, 0.5, false, true, false):Start()");
        host.Step(40);

        Assert.Equal(new Vector3(0, 3, 0), mover.LocalPosition);
        // The factory itself throws, without Start, and the message names the missing asset, so a
        // script author sees the mistake at the call that made it.
        var error = Assert.Throws<LuaException>(() => env.DoString("CS.TweenForLua.spline(t, 'Assets/Paths/None', false, true, false, 0.5, false, true, false)"));
        Assert.Contains("Assets/Paths/None", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheManagerStopsEveryTweenOfATargetWhereItIs()
    {
        var mover = new GameObject("mover").Transform;
        env.SetGlobal("t", mover);
        env.DoString("CS.TweenForLua.positionTo(t, 10, 0, 0, 1):Start() CS.TweenForLua.localScaleTo(t, 3, 3, 3, 1):Start()");
        host.Step(30);

        // Returns how many tweens it stopped, here the position and the scale one. The false
        // leaves the target where it is, as the unchanged position below shows.
        Assert.Equal(2L, Convert.ToInt64(env.DoString("return CS.TweenForLua.GetTweenManager():KillTweensOf(t, false)")[0]));
        var stopped = mover.Position;
        host.Step(30);

        Assert.Equal(stopped, mover.Position);
        // Strictly between start and end: the tween had been moving, and stopping it did not jump
        // to x = 10.
        Assert.InRange(stopped.X, 1f, 9f);
    }

    [Fact]
    public void SpriteAlphaAnimationFadesTheOwnRendererOrEveryActiveOneBelow()
    {
        var root = new GameObject("root");
        var own = root.AddComponent<SpriteRenderer>();
        // Builds a child whose object and renderer can be switched off independently, since either
        // one alone must keep it out of the fade.
        SpriteRenderer Add(string name, bool active, bool enabled)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            var r = go.AddComponent<SpriteRenderer>();
            r.Enabled = enabled;
            go.SetActive(active);
            return r;
        }
        var shown = Add("shown", true, true);
        var hidden = Add("hidden", false, true);
        var off = Add("off", true, false);

        Helper.PlaySpriteAlphaAnim(root, false, 0.5f, 0.1f);
        host.Step(10);
        // With false, only the renderer on the root itself fades; the children keep full alpha.
        Assert.Equal([0.5f, 1f, 1f, 1f], new[] { own.Color.A, shown.Color.A, hidden.Color.A, off.Color.A });

        env.SetGlobal("root", root);
        env.DoString("CS.Helper.PlaySpriteAlphaAnim(root, true, 0, 0.1)");
        host.Step(10);
        // With true, the fade takes in the root's renderer and the shown child. The inactive
        // object and the disabled renderer are passed over and stay at 1.
        Assert.Equal([0f, 0f, 1f, 1f], new[] { own.Color.A, shown.Color.A, hidden.Color.A, off.Color.A });
    }
}
