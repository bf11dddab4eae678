/*
 * Tests how UIManager registers, shows, closes and tracks windows, and how it creates cells, which
 * it does not track. The constructor adds in-memory templates and registers Bag on the middle
 * layer; a test then calls the manager and inspects the returned window, its canvas layer and
 * uiDic. CountingWindow counts its initializations and cleanups, which shows whether the manager
 * ran each once. SampleContent finds the shipped joystick template on disk for the last test.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.UI;

/// <summary>
/// Keeps these tests from running in parallel with others that use the static engine world.
/// </summary>
[Collection("World")]
public sealed class UIManagerTests : IDisposable
{
    private readonly UIScene scene = new();

    /// <summary>
    /// The position and size are odd enough to be recognised after Show has put the window under a
    /// canvas.
    /// </summary>
    private const string WindowJson = """
        { "name": "UI_Bag", "position": [10, 20, 0],
          "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [300, 200] } }, { "type": "Image" }, { "type": "CountingWindow" } ] }
        """;

    public UIManagerTests()
    {
        // Needed before a template is instantiated, since WindowJson refers to the component by
        // its type name.
        ComponentRegistry.Register<CountingWindow>();
        scene.AddTemplate("Assets/RawResources/UI/Prefabs/UI_Bag", WindowJson);
        scene.AddTemplate("Assets/RawResources/UI/Prefabs/UI_Other", WindowJson.Replace("UI_Bag", "UI_Other", StringComparison.Ordinal));
        // Has no window component, for the case where a template loads but cannot serve as a
        // window.
        scene.AddTemplate("Assets/RawResources/UI/Prefabs/UI_Plain", """{ "name": "UI_Plain", "components": [ { "type": "RectTransform" } ] }""");
        scene.Manager.Register(new UIManager.sUIInfo("Bag", "Assets/RawResources/UI/Prefabs/UI_Bag", UIManager.eCanvasLayer.Middle));
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// A live window is reused and not initialized again. Close cleans and destroys it within the
    /// call, so the next Show starts with a new instance and a fresh count.
    /// </summary>
    [Fact]
    public void ShowingATypeTwiceGivesTheSameWindowAndInitializesItOnce()
    {
        var first = (CountingWindow)scene.Manager.Show("Bag")!;
        var again = scene.Manager.Show("Bag");
        Assert.Same(first, again);
        Assert.Equal(1, first.Inits);
        Assert.Same(first, scene.Manager.Get("Bag"));
        Assert.Equal("Bag", first.info.UIType);
        Assert.NotNull(first.rectTransform);

        scene.Manager.Close("Bag");
        Assert.Equal(1, first.Cleans);
        Assert.True(first.IsDestroyed);
        Assert.Null(scene.Manager.Get("Bag"));

        var third = scene.Manager.Show("Bag");
        Assert.NotSame(first, third);
        Assert.Equal(1, ((CountingWindow)third!).Inits);
    }

    [Fact]
    public void AWindowGoesOnItsLayerKeepingItsLocalPlacement()
    {
        var w = scene.Manager.Show("Bag")!;
        Assert.Same(scene.Manager.Canvas_Middle!.Transform, w.Transform.Parent);
        // The values come straight from WindowJson, so parenting to the layer must not convert
        // them to keep a world position.
        Assert.Equal(new Vector2(10, 20), w.rectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(300, 200), w.rectTransform.Size);
    }

    /// <summary>
    /// Unlike Close, Close_Lua only drops the manager's entry: the object stays on its canvas, and
    /// the next Show adds a second one beside it. Whoever uses it has to destroy the window.
    /// </summary>
    [Fact]
    public void CloseLuaForgetsTheWindowButLeavesItOnScreenUncleaned()
    {
        var first = (CountingWindow)scene.Manager.Show("Bag")!;
        scene.Manager.Close_Lua("Bag");
        scene.Step();
        Assert.False(first.IsDestroyed);
        Assert.Equal(0, first.Cleans);
        var second = scene.Manager.Show("Bag");
        Assert.NotSame(first, second);
        Assert.Equal(2, scene.Manager.Canvas_Middle!.Transform.ChildCount);
    }

    /// <summary>
    /// The second registration of a type is ignored as a whole, template path and layer alike, and
    /// raises no error.
    /// </summary>
    [Fact]
    public void ATypeKeepsItsFirstRegistration()
    {
        scene.Manager.Register(new UIManager.sUIInfo("Bag", "Assets/RawResources/UI/Prefabs/UI_Other", UIManager.eCanvasLayer.Top));
        var w = scene.Manager.Show("Bag")!;
        Assert.Equal("UI_Bag", w.Name);
        Assert.Equal(UIManager.eCanvasLayer.Middle, w.info.CanvasLayer);
        Assert.True(scene.Manager.IsRegist("Bag"));
        Assert.False(scene.Manager.IsRegist("Shop"));
    }

    [Fact]
    public void CloseAllCleansEveryLiveWindowAndCloseOfANonLiveTypeDoesNothing()
    {
        scene.Manager.Register(new UIManager.sUIInfo("Other", "Assets/RawResources/UI/Prefabs/UI_Other", UIManager.eCanvasLayer.Top));
        var a = (CountingWindow)scene.Manager.Show("Bag")!;
        var b = (CountingWindow)scene.Manager.Show("Other")!;
        // A type that is not live, or was not even registered, is passed over without an
        // exception.
        scene.Manager.Close("Nothing");
        scene.Manager.CloseAll();
        Assert.Equal((1, 1), (a.Cleans, b.Cleans));
        Assert.Empty(scene.Manager.uiDic);
    }

    /// <summary>
    /// The window is destroyed without the manager being told, so Show has to check that a tracked
    /// window still exists before returning it.
    /// </summary>
    [Fact]
    public void AWindowDestroyedElsewhereIsNoLongerLiveAndShowMakesANewOne()
    {
        var first = scene.Manager.Show("Bag")!;
        EngineObject.Destroy(first.GameObject);
        var second = scene.Manager.Show("Bag");
        Assert.NotSame(first, second);
        Assert.False(second!.IsDestroyed);
    }

    /// <summary>
    /// Registered types with an unusable template give null and a logged error. The message names
    /// the call and type, and the template path is checked for windows, so a content mistake can be
    /// found from the log.
    /// </summary>
    [Fact]
    public void AMissingTemplateOrOneWithoutUIBaseIsLoggedAndGivesNothing()
    {
        scene.Manager.Register(new UIManager.sUIInfo("Gone", "Assets/RawResources/UI/Prefabs/UI_Gone", UIManager.eCanvasLayer.Top));
        scene.Manager.Register(new UIManager.sUIInfo("Plain", "Assets/RawResources/UI/Prefabs/UI_Plain", UIManager.eCanvasLayer.Top));
        // Taken before the calls, to show later that the instances made from UI_Plain were removed
        // again.
        int roots = World.GetRoots().Count;

        Assert.Null(scene.Manager.Show("Gone"));
        Assert.Null(scene.Manager.Show("Plain"));
        scene.Manager.RegisterCell("GoneCell", "Assets/RawResources/UI/Prefabs/UI_Gone");
        scene.Manager.RegisterCell("PlainCell", "Assets/RawResources/UI/Prefabs/UI_Plain");
        Assert.Null(scene.Manager.CreateCell("GoneCell"));
        Assert.Null(scene.Manager.CreateCell("PlainCell"));
        // Lets a frame pass before the leftovers are counted.
        scene.Step();

        var errors = scene.Messages(LogLevel.Error);
        // The Chinese text means that the template was not found, which tells this case from a
        // missing UIBase.
        Assert.Contains(errors, m => m.Contains("UIManager.Show(Gone)", StringComparison.Ordinal) && m.Contains("UI_Gone", StringComparison.Ordinal) && m.Contains("找不到模板", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("UIManager.Show(Plain)", StringComparison.Ordinal) && m.Contains("UI_Plain", StringComparison.Ordinal) && m.Contains("UIBase", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("UIManager.CreateCell(GoneCell)", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("UIManager.CreateCell(PlainCell)", StringComparison.Ordinal) && m.Contains("UIBase", StringComparison.Ordinal));
        // Nothing is left over from the instances without a window component.
        Assert.Equal(roots, World.GetRoots().Count(r => !r.IsDestroyed));
        Assert.Empty(scene.Manager.uiDic);
        Assert.Equal(0, scene.Manager.Canvas_Top!.Transform.ChildCount);
    }

    /// <summary>
    /// An unknown type is a programming error and throws, unlike a registered one whose template is
    /// bad, which is logged.
    /// </summary>
    [Fact]
    public void UnregisteredTypesFailWithAMissingKeyBeforeAnythingIsMade()
    {
        int roots = World.GetRoots().Count;
        Assert.Throws<KeyNotFoundException>(() => scene.Manager.Show("Shop"));
        Assert.Throws<KeyNotFoundException>(() => scene.Manager.CreateCell("ShopCell"));
        Assert.Equal(roots, World.GetRoots().Count);
    }

    /// <summary>
    /// Each call gives a new, initialized instance without a parent, so the caller must place it
    /// and destroy it. As with windows, the first registration of a name wins, hence UI_Bag.
    /// </summary>
    [Fact]
    public void CellsAreNewEachTimeUnparentedAndUntracked()
    {
        scene.Manager.RegisterCell("Item", "Assets/RawResources/UI/Prefabs/UI_Bag");
        scene.Manager.RegisterCell("Item", "Assets/RawResources/UI/Prefabs/UI_Other");
        var a = (CountingWindow)scene.Manager.CreateCell("Item")!;
        var b = (CountingWindow)scene.Manager.CreateCell("Item")!;
        Assert.NotSame(a, b);
        Assert.Equal("UI_Bag", a.Name);
        Assert.Null(a.Transform.Parent);
        Assert.Equal(1, a.Inits);
        Assert.Empty(scene.Manager.uiDic);
        Assert.True(scene.Manager.IsRegistCell("Item"));
    }

    /// <summary>
    /// The manager has no separate touch flag to keep in step: switching touch off deactivates the
    /// event system's object, and EventSystem.Current is null until it is active again.
    /// </summary>
    [Fact]
    public void TouchIsTheEventSystemsObjectBeingActive()
    {
        Assert.True(scene.Manager.IsEnableTouch());
        scene.Manager.EnableTouch(false);
        Assert.False(scene.EventSystem.GameObject.ActiveSelf);
        Assert.False(scene.Manager.IsEnableTouch());
        Assert.Null(EventSystem.Current);
        scene.Manager.EnableTouch(true);
        Assert.Same(scene.EventSystem, EventSystem.Current);
    }

    /// <summary>
    /// The constructor above registers only Bag, so the joystick entry has to come from the manager
    /// itself.
    /// </summary>
    [Fact]
    public void TheJoystickWindowIsRegisteredWhenTheManagerWakesAndItsTemplateSteers()
    {
        Assert.True(scene.Manager.IsRegist("JoystickFight"));
        Assert.Equal(UIManager.JoystickFightPrefab, scene.Manager.uiInfoDic["JoystickFight"].PrefabPath);
        Assert.Equal(UIManager.eCanvasLayer.Bottom, scene.Manager.uiInfoDic["JoystickFight"].CanvasLayer);

        // The shipped template.
        scene.AddTemplate("Assets/RawResources/UI/Prefabs/UI_JoystickFight", File.ReadAllText(SampleContent.Path("Assets/RawResources/UI/Prefabs/UI_JoystickFight.prefab")));
        var w = Assert.IsType<UIJoystickFight>(scene.Manager.Show(nameof(UIManager.eUIType.JoystickFight)));
        Assert.Same(w, scene.Manager.Show("JoystickFight"));
        Assert.Same(scene.Manager.Canvas_Bottom!.Transform, w.Transform.Parent);
        Assert.NotNull(w.joystick);
        // Runs one frame with the window live, so an exception thrown out of its update would fail
        // the test.
        scene.Step();
    }
}

/// <summary>Files of the sample content pack beside the repository.</summary>
internal static class SampleContent
{
    /// <summary>
    /// Walks up from the test binaries' folder and returns the first content/contentPath that
    /// exists as a file, so it works from any build output depth below the repository. The loop
    /// ends when the drive root has no parent.
    /// </summary>
    public static string Path(string contentPath)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // Written in full because this method's own name hides the Path class here.
            var candidate = System.IO.Path.Combine(dir.FullName, "content", contentPath);
            if (File.Exists(candidate)) return candidate;
        }
        // Throws instead of returning null, so a missing content pack shows up as such and not as
        // a failed parse.
        throw new FileNotFoundException("sample content not found", contentPath);
    }
}
