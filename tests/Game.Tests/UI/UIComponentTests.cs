/*
 * Checks the small UI and scene components one by one: background colours, city walking paths,
 * safe area, scrolling background, touch forwarders, helpers, colour grading and localized texts.
 * Each test builds its objects in a UIScene, steps frames where the component works over time, and
 * reads the result from the engine objects. Several components keep static state, such as random
 * sources and the last colour index, so the fields save what a test replaces and Dispose puts it
 * back.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.UI;

/// <summary>
/// Tests of one collection run one after another, which the static state touched here requires.
/// </summary>
[Collection("World")]
public sealed class UIComponentTests : IDisposable
{
    private readonly UIScene scene = new();
    /// <summary>
    /// Field initializers run before the test body, so these two hold the sources from before a
    /// test puts in seeded ones.
    /// </summary>
    private readonly Random oldBg = UIComponent_BGColor.RandomSource;
    private readonly Random oldCity = City.RandomSource;

    public void Dispose()
    {
        UIComponent_BGColor.RandomSource = oldBg;
        // Back to -1, no colour taken yet, so the next test's first pick is not restricted by this
        // one's last.
        UIComponent_BGColor.curIdx = -1;
        City.RandomSource = oldCity;
        // The safe area is static and one test shrinks it; the full screen is restored for the
        // tests that follow.
        Screen.SafeArea = new Rect(0, 0, Screen.Width, Screen.Height);
        scene.Dispose();
    }

    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name) { Layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        // With both anchors at one point the element does not stretch, so SizeDelta is its actual
        // size.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void BackgroundsStartedOneAfterTheOtherNeverRepeatAColour(int count)
    {
        UIComponent_BGColor.RandomSource = new Random(7);
        var colors = Enumerable.Range(0, count).Select(i => new Color(i / 10f, 0, 0)).ToArray();
        // Null for the first object, so the first comparison passes whatever colour is drawn.
        Color? last = null;
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("bg" + i);
            var image = go.AddComponent<Image>();
            var bg = go.AddComponent<UIComponent_BGColor>();
            bg.target = image;
            bg.colors = colors;
            scene.Step();
            Assert.NotEqual(last, image.Color);
            last = image.Color;
            // The colours differ in their red part, so the index found is unambiguous, and it must
            // match the static index that the next component avoids.
            Assert.Equal(Array.IndexOf(colors, image.Color), UIComponent_BGColor.curIdx);
        }
    }

    [Fact]
    public void ASingleColourIsAlwaysTaken()
    {
        // Marks the only colour as the last one used; avoiding it would leave nothing to choose,
        // so it has to be taken again.
        UIComponent_BGColor.curIdx = 0;
        var go = new GameObject("bg");
        var image = go.AddComponent<Image>();
        var bg = go.AddComponent<UIComponent_BGColor>();
        bg.target = image;
        bg.colors = [Color.Red];
        scene.Step();
        Assert.Equal(Color.Red, image.Color);
    }

    /// <summary>
    /// The tag is the X of both nodes, which lets a test read from a returned path which spline it
    /// came from.
    /// </summary>
    private static SplineSettings Spline(float tag) => new([new Vector3(tag, 0, 0), new Vector3(tag, 1, 0)]);

    private City MakeCity()
    {
        var city = new GameObject("City").AddComponent<City>();
        city.WalkNpcPath1 = [Spline(1)];
        // Group 2 has two splines, tagged 2 and 2.5; both round down to 2, so either choice agrees
        // with path id 2.
        city.WalkNpcPath2 = [Spline(2), Spline(2.5f)];
        city.WalkNpcPath3 = [Spline(3)];
        city.WalkNpcPath4 = [Spline(4)];
        return city;
    }

    /// <summary>
    /// From an odd group the walker goes to an even one and the reverse, 0 allows all four groups,
    /// and a number outside 0 to 4 falls back to group 1.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 1 })]
    [InlineData(-1, new[] { 1 })]
    [InlineData(0, new[] { 1, 2, 3, 4 })]
    [InlineData(1, new[] { 2, 4 })]
    [InlineData(3, new[] { 2, 4 })]
    [InlineData(2, new[] { 1, 3 })]
    [InlineData(4, new[] { 1, 3 })]
    public void NpcsWalkFromOneGroupOfPathsToTheNext(int current, int[] allowed)
    {
        City.RandomSource = new Random(3);
        var city = MakeCity();
        // The city is the instance as soon as the component is added, without a frame in between.
        Assert.Same(city, City.Instance);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            var p = city.GetWalkNpcPath(current);
            Assert.Contains(p.pathId, allowed);
            Assert.Equal(p.pathId, (int)MathF.Floor(p.path[0].X));
            seen.Add(p.pathId);
        }
        // Every draw was in the allowed set, so equal counts mean that each allowed group came up
        // at least once in 200 seeded draws.
        Assert.Equal(allowed.Length, seen.Count);
    }

    [Fact]
    public void TheWalkingPathIsACopyAndTheCityForgetsItselfWhenDestroyed()
    {
        var city = MakeCity();
        var p = city.GetWalkNpcPath(99);
        // Writes into the returned array; the city's own first node has to keep its value, or one
        // walker could bend the path for the next.
        p.path[0] = new Vector3(100, 100, 100);
        Assert.Equal(new Vector3(1, 0, 0), city.WalkNpcPath1[0].Nodes[0]);
        EngineObject.Destroy(city.GameObject);
        Assert.Null(City.Instance);
    }

    [Fact]
    public void AnElementPartlyOutsideTheSafeAreaIsMovedIn()
    {
        // The safe area covers y from 60 to 900. The first element starts 20 below the top edge
        // and must come down to 900; the second starts at (-30, 10) and must move to (0, 60).
        Screen.SafeArea = new Rect(0, 60, 540, 840);
        var top = Element("top", scene.Manager.Canvas_Top!.Transform, new(0.5f, 1), new(0.5f, 1), new(0, -20), new(200, 100));
        var bottom = Element("bottom", scene.Manager.Canvas_Top.Transform, new(0, 0), new(0, 0), new(-30, 10), new(100, 100));
        top.GameObject.AddComponent<UIAutoInSafeArea>();
        bottom.GameObject.AddComponent<UIAutoInSafeArea>();
        scene.Step();

        var cam = scene.Camera;
        Span<Vector3> c = stackalloc Vector3[4];
        top.GetWorldCorners(c);
        // Corner 2 is the upper right and corner 0 the lower left, so these are the edges that
        // stuck out.
        Assert.Equal(900f, cam.WorldToScreenPoint(c[2]).Y, 1);
        bottom.GetWorldCorners(c);
        Assert.Equal(60f, cam.WorldToScreenPoint(c[0]).Y, 1);
        Assert.Equal(0f, cam.WorldToScreenPoint(c[0]).X, 1);
        Assert.Equal(0f, bottom.Transform.LocalPosition.Z);
    }

    [Fact]
    public void TheBackgroundScrollsItsTextureAndTurnsWhenAsked()
    {
        var go = new GameObject("bg");
        var raw = go.AddComponent<RawImage>();
        raw.Texture = new Texture2D(4, 4);
        var anim = go.AddComponent<UIComponent_BGAnim>();
        anim.speedX = 0.6f;
        anim.speedY = -0.3f;
        anim.rotation_z = 30f;
        // 30 frames are half a second. The offset runs against the speed and wraps into 0 to 1:
        // 0.6 * 0.5 gives -0.3, so 0.7, and -0.3 * 0.5 gives 0.15.
        scene.Step(30);
        Assert.Equal(30f, go.Transform.LocalAngle, 3);
        Assert.Equal(TextureWrapMode.Repeat, raw.Texture.WrapMode);
        Assert.Equal(1f - 0.3f, raw.UvRect.X, 2);
        Assert.Equal(0.15f, raw.UvRect.Y, 2);
        anim.SetRotation_z(-45f);
        // Compared as a difference of angles, because -45 and 315 degrees are the same rotation.
        Assert.Equal(0f, Mathf.DeltaAngle(go.Transform.LocalAngle, -45f), 3);
    }

    [Fact]
    public void TouchForwardersCallWhatIsSet()
    {
        var target = Element("pad", scene.Manager.Canvas_Bottom!.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        target.GameObject.AddComponent<Image>();
        var utils = target.GameObject.AddComponent<TouchPointerUtils>();
        var seen = new List<string>();
        utils.onPointerDown = e => seen.Add("down");
        utils.onPointerUp = e => seen.Add("up");
        scene.Step();
        scene.Click(new Vector2(270, 480));
        Assert.Equal(["down", "up"], seen);

        var listener = new GameObject("touch").AddComponent<TouchListener>();
        // No handler is set yet, so this press must neither throw nor add an entry; the same goes
        // for LongPress below.
        listener.Press(new Vector2(1, 2));
        listener.OnTouchPress = p => seen.Add($"press {p.X},{p.Y}");
        listener.OnClick = () => seen.Add("click");
        listener.Press(new Vector2(1, 2));
        listener.Click();
        listener.LongPress();
        Assert.Equal(["down", "up", "press 1,2", "click"], seen);
    }

    /// <summary>
    /// The pad covers 170 to 370 by 380 to 580 pixels. The pointer returns onto it before touch is
    /// switched off, so the last result can only come from the missing event system.
    /// </summary>
    [Fact]
    public void ThePointerIsOverUIOnlyWithAnEventSystemAndATargetBelowIt()
    {
        var target = Element("pad", scene.Manager.Canvas_Bottom!.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        target.GameObject.AddComponent<Image>();
        Input.SetMouse(new Vector2(270, 480), false, false, false, 0);
        Assert.True(Helper.IsPointerOverUIGameObject());
        Input.SetMouse(new Vector2(10, 10), false, false, false, 0);
        Assert.False(Helper.IsPointerOverUIGameObject());
        Input.SetMouse(new Vector2(270, 480), false, false, false, 0);
        scene.Manager.EnableTouch(false);
        Assert.False(Helper.IsPointerOverUIGameObject());
    }

    /// <summary>
    /// Texts decide the length of the list: texts beyond the last sprite get no image, and a null
    /// sprite list gives none at all.
    /// </summary>
    [Fact]
    public void DropdownOptionListsPairTextsWithSpritesByIndex()
    {
        var sprite = Sprite.Create(new Texture2D(2, 2));
        var ui = Helper.GetDropdownOptionDataList_UI(["一", "二", "三"], [sprite]);
        var tmp = Helper.GetDropdownOptionDataList_TMP(["a"], null);
        Assert.Equal(["一", "二", "三"], ui.Select(o => o.Text));
        Assert.Same(sprite, ui[0].Image);
        Assert.Null(ui[1].Image);
        Assert.Null(Assert.Single(tmp).Image);
    }

    /// <summary>
    /// The component finds the volume on its own game object, so both sit on the camera.
    /// </summary>
    [Fact]
    public void TheCameraPostProcessingGivesItsColourGrading()
    {
        var cam = new GameObject("Main Camera");
        var volume = cam.AddComponent<PostProcessVolume>();
        volume.ColorGrading.Saturation = -20;
        var ppv = cam.AddComponent<CameraPPV>();
        Assert.Same(ppv, CameraPPV.Instance);
        Assert.Same(volume.ColorGrading, ppv.GetColorGrading());
        Assert.Same(volume.ColorGrading, PostProcessVolume.ActiveGrading);
    }

    [Fact]
    public void LocalizedTextsSetTheUITextsBesideThem()
    {
        LocalizedText.luaGetTextLanguage = id => "文本 " + id;
        try
        {
            // The types must be registered before the template names them, and the lookup set
            // before Instantiate, as the texts are read without stepping a frame.
            ComponentRegistry.Register<TextLanguage>();
            ComponentRegistry.Register<TextLanguageTMP>();
            var go = Template.Parse("Assets/W.prefab", """
                { "name": "W", "children": [
                  { "name": "A", "components": [ { "type": "Text" }, { "type": "TextLanguage", "fields": { "LanguageId": "Tid_A" } } ] },
                  { "name": "B", "components": [ { "type": "MeshText" }, { "type": "TextLanguageTMP", "fields": { "LanguageId": "Tid_B" } } ] } ] }
                """).Instantiate();
            Assert.Equal("文本 Tid_A", go.Transform.Find("A")!.GameObject.GetComponent<Text>()!.Text);
            Assert.Equal("文本 Tid_B", go.Transform.Find("B")!.GameObject.GetComponent<MeshText>()!.Text);
        }
        finally
        {
            // The lookup is static; clearing it in finally keeps a failed assertion from leaking
            // it into later tests.
            LocalizedText.luaGetTextLanguage = null;
        }
    }
}
