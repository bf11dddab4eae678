/*
 * Checks which source an asset comes from and how long bundles and their assets live. Tests build
 * bundles, maps and built-in files on a BundleShelf, publish them, and load through
 * ResourceManager or directly through BundleLoader. The loader, its events and the platform
 * switches are static, so the constructor subscribes and Dispose undoes it, and the tests share
 * the "World" collection, which keeps xUnit from running them in parallel with each other. The
 * lists of opened and mismatched bundles, filled by those events, show what the loader did beyond
 * what it returned.
 */
using Engine;
using Game.Tests.Net;

namespace Game.Tests.Content;

/// <summary>
/// The prefab texts below name this type and its Note field as strings, so renaming either here
/// breaks them. The constructor must register the type before a prefab that uses it is
/// instantiated.
/// </summary>
public sealed class AssetHolder : Component
{
    public TextAsset? Note;
    public Sprite? Icon;
}

[Collection("World")]
public sealed class BundleLoaderTests : IDisposable
{
    private readonly EngineHost host;
    private readonly BundleShelf shelf = new();
    private readonly LogCapture log = new();
    private readonly List<string> opened = [];
    private readonly List<string> mismatches = [];

    public BundleLoaderTests()
    {
        host = HeadlessHost.Start();
        ComponentRegistry.Register<AssetHolder>();
        BundleLoader.BundleOpened += OnOpened;
        BundleLoader.CrcMismatch += OnMismatch;
    }

    /// <summary>
    /// A List cannot take adds from several threads at once; the lock covers the case of a bundle
    /// being opened by a background load.
    /// </summary>
    private void OnOpened(string name) { lock (opened) opened.Add(name); }

    private void OnMismatch(string name) { lock (mismatches) mismatches.Add(name); }

    public void Dispose()
    {
        // Static events would keep this instance alive and go on calling it during later tests.
        // The two switches below are static as well and would carry an editor mode over into the
        // next test.
        BundleLoader.BundleOpened -= OnOpened;
        BundleLoader.CrcMismatch -= OnMismatch;
        Application.IsEditor = false;
        ContentPlatform.UseEditorResDecodeTest = false;
        shelf.Dispose();
        log.Dispose();
        host.Dispose();
    }

    private const string IconPath = "Assets/Atlas/UI/icon.png";

    /// <summary>
    /// Puts the same icon path in two places that can be told apart by size: a 4 by 4 cut of an 8
    /// by 4 atlas texture, and a loose 2 by 2 image. The width of the texture then shows which one
    /// was loaded.
    /// </summary>
    private void PublishAtlasAndLooseCopy()
    {
        shelf.Bundle("atlas_ui.ab", [],
            ("Assets/Atlas/UI.spriteatlas", BundleShelf.Text("""
                { "tag": "UI", "texture": "Assets/Atlas/UI.spriteatlas.png",
                  "sprites": [ { "name": "icon", "rect": [4, 0, 4, 4], "pivot": [0, 0] } ] }
                """)),
            ("Assets/Atlas/UI.spriteatlas.png", BundleShelf.Image(8, 4, 0, 255, 0)));
        // The name map lists the sprite in a bundle of its own too.
        shelf.Bundle("loose.ab", [], (IconPath, BundleShelf.Image(2, 2, 255, 0, 0)));
        // The map has two kinds of key: the path of a sprite and the bare file name of an atlas,
        // both leading to the full atlas path.
        shelf.AtlasMap[IconPath] = "Assets/Atlas/UI.spriteatlas";
        shelf.AtlasMap["UI.spriteatlas"] = "Assets/Atlas/UI.spriteatlas";
        shelf.Publish();
        // Cleared after publishing, so that a test sees only the bundles its own loads open.
        opened.Clear();
    }

    [Fact]
    public void ASpriteTheAtlasMapListsComesFromItsAtlasThoughTheNameMapListsItToo()
    {
        PublishAtlasAndLooseCopy();

        var sprite = ResourceManager.LoadSprite(IconPath);

        Assert.NotNull(sprite);
        Assert.Equal("icon", sprite.Name);
        Assert.Equal(new Rect(4, 0, 4, 4), sprite.Rect);
        Assert.Equal(8, sprite.Texture.Width);
        // The same object is expected, not an equal one: loading the sprite by path and asking the
        // atlas for it must share one instance.
        Assert.Same(sprite, ResourceManager.LoadSpriteAtlas("Assets/Atlas/UI.spriteatlas")!.GetSprite("icon"));
        // Not of the asked type: the atlas gives sprites only.
        Assert.Null(BundleLoader.Load<Texture2D>(IconPath, ""));
        // Engine loads through the mounted bundles take the same road.
        Assert.Same(sprite, Resources.Load<Sprite>(IconPath));
        Assert.DoesNotContain("loose.ab", opened);
    }

    /// <summary>
    /// While its object is active, AtlasLoader answers requests by tag, and an unknown tag still
    /// gets its callback, with null. Once the object is inactive nobody takes the request, so
    /// RequestAtlas returns false.
    /// </summary>
    [Fact]
    public void TheAtlasLoaderAnswersLateRequestsByTag()
    {
        PublishAtlasAndLooseCopy();
        var go = new GameObject("atlases");
        go.AddComponent<AtlasLoader>();
        SpriteAtlas? answer = null, none = null;
        bool answeredNone = false;

        SpriteAtlasManager.RequestAtlas("UI", a => answer = a);
        SpriteAtlasManager.RequestAtlas("Other", a => { none = a; answeredNone = true; });

        // No frame is stepped in between, so both answers must have come during the RequestAtlas
        // calls themselves.
        Assert.Equal("UI", answer!.Tag);
        Assert.True(answeredNone);
        Assert.Null(none);
        go.SetActive(false);
        Assert.False(SpriteAtlasManager.RequestAtlas("UI", _ => { }));
    }

    /// <summary>
    /// BundleLoader itself gives null for the loose file in each case; the fallback belongs to
    /// ResourceManager. Auto tries the built-in content after the bundles, Bundle stops at null,
    /// and Resource looks only at built-in content, so there the bundled file is the one not found.
    /// </summary>
    [Theory]
    [InlineData(false, GameMain.eResLoadType.Auto, "built-in")]
    [InlineData(true, GameMain.eResLoadType.Auto, "built-in")]
    [InlineData(true, GameMain.eResLoadType.Bundle, null)]
    [InlineData(true, GameMain.eResLoadType.Resource, "built-in")]
    public void APathInNoMapFallsBackToTheBuiltInContentOnlyInAuto(bool editor, GameMain.eResLoadType mode, string? expected)
    {
        shelf.Bundle("data.ab", [], ("Assets/Data/bundled.txt", BundleShelf.Text("bundled")));
        shelf.BuiltIn("Assets/Data/loose.txt", BundleShelf.Text("built-in"));
        shelf.Publish();
        UseMode(editor, mode);

        Assert.Null(BundleLoader.Load<TextAsset>("Assets/Data/loose.txt", ""));
        Assert.Equal(expected, ResourceManager.Load<TextAsset>("Assets/Data/loose.txt")?.Text);
        Assert.Equal(mode == GameMain.eResLoadType.Resource ? null : "bundled", ResourceManager.Load<TextAsset>("Assets/Data/bundled.txt")?.Text);
    }

    [Fact]
    public void ABundleWithTwoDependenciesOpensAllThreeOnce()
    {
        shelf.Bundle("a.ab", [], ("Assets/A/note.txt", BundleShelf.Text("from a")));
        shelf.Bundle("b.ab", [], ("Assets/B/other.txt", BundleShelf.Text("from b")));
        shelf.Bundle("ui.ab", ["a.ab", "b.ab"], ("Assets/UI/Win.prefab", BundleShelf.Text("""
            { "name": "Win", "components": [ { "type": "AssetHolder", "fields": { "Note": "Assets/A/note.txt" } } ] }
            """)));
        shelf.Publish();
        opened.Clear();

        var template = ResourceManager.LoadGameObject("Assets/UI/Win.prefab");
        Assert.NotNull(template);
        // Loading from ui.ab opens both dependencies at once, even b.ab, from which the prefab
        // uses nothing. The names are sorted because the order of opening is not part of the
        // check.
        Assert.Equal(["a.ab", "b.ab", "ui.ab"], opened.Order(StringComparer.Ordinal));

        Assert.Equal("from a", template.Instantiate().GetComponent<AssetHolder>()!.Note!.Text);
        Assert.Equal("from b", ResourceManager.Load<TextAsset>("Assets/B/other.txt")!.Text);
        Assert.NotNull(ResourceManager.LoadGameObject("Assets/UI/Win"));
        // Three later uses, among them a load without the extension, must reuse the open bundles;
        // a repeated open would raise the count.
        Assert.Equal(3, opened.Count);
    }

    [Fact]
    public void ADependencyClosedAfterALoadIsOpenedAgainByTheNextLoad()
    {
        shelf.Bundle("a.ab", [], ("Assets/A/note.txt", BundleShelf.Text("from a")));
        shelf.Bundle("ui.ab", ["a.ab"], ("Assets/UI/Win.prefab", BundleShelf.Text("""
            { "name": "Win", "components": [ { "type": "AssetHolder", "fields": { "Note": "Assets/A/note.txt" } } ] }
            """)));
        shelf.Publish();
        Assert.NotNull(ResourceManager.LoadGameObject("Assets/UI/Win"));
        Assert.True(BundleLoader.IsBundleOpen("a.ab"));

        // Loads after the first (with and without the extension) find the bundle and its open dependency.
        for (int i = 0; i < 3; i++) Assert.NotNull(ResourceManager.LoadGameObject(i % 2 == 0 ? "Assets/UI/Win" : "Assets/UI/Win.prefab"));
        BundleLoader.UnloadBundle("a.ab");
        Assert.False(BundleLoader.IsBundleOpen("a.ab"));

        // Only a.ab was closed, so the loader must check the dependencies on each load and not
        // just when it first opens ui.ab.
        Assert.NotNull(ResourceManager.LoadGameObject("Assets/UI/Win"));
        Assert.True(BundleLoader.IsBundleOpen("a.ab"));
    }

    /// <summary>
    /// Two loads touch the damaged bundle, yet one error line and one CrcMismatch event are
    /// expected: the refusal is remembered and not reported again. The healthy bundle beside it
    /// still loads.
    /// </summary>
    [Fact]
    public void ACorruptedBundleIsRefusedWithCrcMismatchAndNotOpened()
    {
        shelf.Bundle("ui.ab", [], ("Assets/UI/a.txt", BundleShelf.Text("some text in the bundle")));
        shelf.Bundle("ok.ab", [], ("Assets/UI/b.txt", BundleShelf.Text("fine")));
        shelf.Publish();
        shelf.Corrupt("ui.ab");
        log.Clear();

        Assert.Null(ResourceManager.Load<TextAsset>("Assets/UI/a.txt"));
        Assert.Null(BundleLoader.LoadBundle("ui.ab"));
        Assert.Equal("fine", ResourceManager.Load<TextAsset>("Assets/UI/b.txt")!.Text);

        var lines = log.Entries.Where(e => e.Message.Contains("CRC Mismatch", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("ui.ab", line.Message);
        Assert.Equal(["ui.ab"], mismatches);
        Assert.False(BundleLoader.IsBundleOpen("ui.ab"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui.ab");
    }

    /// <summary>
    /// A shipped bundle with CRC 0 in the version table opens, while a file in the download folder
    /// without an entry is refused. Once the table holds its CRC and the loader has been reset,
    /// that same file opens.
    /// </summary>
    [Fact]
    public void OnlyShippedBundlesOpenWithoutAKnownCrc()
    {
        shelf.Bundle("shipped.ab", [], ("Assets/S/s.txt", BundleShelf.Text("shipped")));
        shelf.Publish();
        var bytes = AssetBundleWriter.Write([new("Assets/D/d.txt", BundleShelf.Text("downloaded"))]);
        Directory.CreateDirectory(BundleDownloader.DownloadFolder);
        File.WriteAllBytes(Path.Combine(BundleDownloader.DownloadFolder, "dl.ab"), AssetBundleWriter.WithHeadCopy(bytes, 88));

        // The table knows the shipped bundle without its CRC, and the download not at all.
        var shipped = BundleVersion.bundleVersionDic["shipped.ab"];
        shipped.CRC = 0;
        BundleVersion.bundleVersionDic["shipped.ab"] = shipped;
        log.Clear();

        Assert.NotNull(BundleLoader.LoadBundle("shipped.ab"));
        Assert.Null(BundleLoader.LoadBundle("dl.ab"));
        Assert.True(log.Has(LogLevel.Error, "'dl.ab' refused"));

        // The CRC is taken over the bare bundle bytes, not over the file as written, which also
        // carries the head copy.
        BundleVersion.bundleVersionDic["dl.ab"] = new BundleVersion.sVersion { CRC = AssetBundle.ComputeCrc(bytes, 0) };
        BundleLoader.Init();
        Assert.Equal("downloaded", BundleLoader.Load<TextAsset>("Assets/D/d.txt", "dl.ab")!.Text);
        Assert.Empty(mismatches);
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("sub/inner.ab")]
    [InlineData("")]
    public void ABundleNameThatIsNoFileNameIsRefused(string name)
    {
        shelf.Publish();
        log.Clear();
        Assert.Null(BundleLoader.LoadBundle(name));
        // An empty bundle name tells Load to find the bundle through the maps, as other tests here
        // do, so it would not exercise a bad name. That case passes a path with a parent step
        // instead.
        Assert.Null(BundleLoader.Load<TextAsset>("Assets/X/x.txt", name == "" ? "../x.ab" : name));
        Assert.NotEmpty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The bundled text also has a built-in copy with different words, which shows the source: Auto
    /// and Bundle give the bundle's text, Resource the copy. The loose text exists only as built-in
    /// content and so is null in Bundle mode, while the sprite exists only in a bundle and is null
    /// in Resource mode.
    /// </summary>
    [Theory]
    [InlineData(false, GameMain.eResLoadType.Auto)]
    [InlineData(true, GameMain.eResLoadType.Bundle)]
    [InlineData(true, GameMain.eResLoadType.Resource)]
    public void BackgroundLoadsCompleteFromBothSources(bool editor, GameMain.eResLoadType mode)
    {
        shelf.Bundle("data.ab", [], ("Assets/Data/bundled.txt", BundleShelf.Text("bundled")),
            ("Assets/Sprites/s.png", BundleShelf.Image(4, 4, 0, 0, 255)));
        shelf.BuiltIn("Assets/Data/loose.txt", BundleShelf.Text("built-in"));
        shelf.BuiltIn("Assets/Data/bundled.txt", BundleShelf.Text("built-in copy"));
        shelf.Publish();
        UseMode(editor, mode);

        // All four requests start before the first step, so they are pending together and must not
        // disturb one another.
        var bundled = ResourceManager.LoadAsync<TextAsset>("Assets/Data/bundled.txt")!;
        var loose = ResourceManager.LoadAsync<TextAsset>("Assets/Data/loose.txt")!;
        var sprite = ResourceManager.LoadSpriteAsync("Assets/Sprites/s.png")!;
        var untyped = ResourceManager.LoadAsync("Assets/Data/loose.txt")!;
        StepUntil(() => bundled.IsDone && loose.IsDone && sprite.IsDone && untyped.IsDone);

        Assert.Equal(mode == GameMain.eResLoadType.Resource ? "built-in copy" : "bundled", (bundled.res as TextAsset)?.Text);
        Assert.Equal(mode == GameMain.eResLoadType.Bundle ? null : "built-in", (loose.res as TextAsset)?.Text);
        Assert.Same(loose.res, loose.operation!.Result);
        Assert.Equal(mode == GameMain.eResLoadType.Resource ? null : 4, (sprite.res as Sprite)?.Texture.Width);
        Assert.Equal(mode == GameMain.eResLoadType.Bundle ? null : "built-in", (untyped.res as TextAsset)?.Text);
    }

    [Fact]
    public void ABackgroundLoadOverlappingAResetHandsOutNothingStale()
    {
        shelf.Bundle("data.ab", [], ("Assets/Data/a.txt", BundleShelf.Text("a")));
        shelf.Publish();
        var early = BundleLoader.Load<TextAsset>("Assets/Data/a.txt", "")!;

        BundleLoader.Init();

        // An engine object converts to false once it is destroyed. Init destroys what was handed
        // out before it, so the next load must build a new object instead of returning the dead
        // one from a cache.
        Assert.False(early);
        var again = ResourceManager.LoadAsync<TextAsset>("Assets/Data/a.txt")!;
        StepUntil(() => again.IsDone);
        Assert.Equal("a", (again.res as TextAsset)!.Text);
        Assert.NotSame(early, again.res);
    }

    [Fact]
    public void UnloadingABundleKeepsItsAssetsAndInitDestroysThem()
    {
        shelf.Bundle("data.ab", [], ("Assets/Data/a.txt", BundleShelf.Text("a")));
        shelf.Publish();
        var kept = BundleLoader.Load<TextAsset>("Assets/Data/a.txt", "")!;

        // Closing a bundle leaves the assets already loaded from it usable, and the next load
        // opens it again. Init goes further and destroys the loaded assets too.
        BundleLoader.UnloadBundle("data.ab");
        Assert.True(kept);
        Assert.False(BundleLoader.IsBundleOpen("data.ab"));
        var reopened = BundleLoader.Load<TextAsset>("Assets/Data/a.txt", "")!;
        Assert.True(BundleLoader.IsBundleOpen("data.ab"));

        BundleLoader.Init();
        Assert.False(reopened);
        Assert.Equal("a", BundleLoader.Load<TextAsset>("Assets/Data/a.txt", "")!.Text);
    }

    /// <summary>
    /// Stored text is decoded outside the editor, and inside it only with the decode switch on. In
    /// the editor without the switch the encoded text comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void TextAssetsComeBackDecodedWhereTheDevicesStoreThemEncoded(bool editor, bool decodeSwitch, bool decoded)
    {
        // The last character lies outside the Basic Multilingual Plane and takes two UTF-16 units,
        // so the encoding must keep surrogate pairs whole.
        const string table = "Id\tName\n1\t勇者 𠀋";
        var stored = ResEncoder.EncodeTxt(table);
        shelf.BuiltIn("Assets/RawResources/Config/T.txt", BundleShelf.Text(stored));
        shelf.Publish();
        Application.IsEditor = editor;
        ContentPlatform.UseEditorResDecodeTest = decodeSwitch;

        Assert.Equal(decoded ? table : stored, ResourceManager.LoadTextAsset("Assets/RawResources/Config/T.txt")!.Text);
        Assert.Null(ResourceManager.LoadTextAsset("Assets/RawResources/Config/None.txt"));
    }

    // Only the editor mode may choose; the start-up object gives Auto otherwise.
    private void UseMode(bool editor, GameMain.eResLoadType mode)
    {
        Application.IsEditor = editor;
        ContentPlatform.UseEditorResDecodeTest = editor;
        new GameObject("GameMain").AddComponent<GameMain>().ResLoadType = mode;
        // Its start-up sequence (which resets the loader) runs in the next frame: before the loads.
        SceneManager.Register(GameMain.InitDataScene, static () => { });
        // One step is enough to run the start-up sequence. Without it the reset would fall into
        // the loads of the test and destroy their results.
        host.Step();
        Assert.Equal(editor ? mode : GameMain.eResLoadType.Auto, ContentPlatform.LoadType);
    }

    private void StepUntil(Func<bool> done)
    {
        // Stepping the host lets finished background work be handed over on the main loop, and the
        // yield gives worker threads a chance to run. The ten-second limit turns a load that never
        // completes into a failed test instead of a hang.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "background load did not finish");
            host.Step();
            Thread.Yield();
        }
    }
}
