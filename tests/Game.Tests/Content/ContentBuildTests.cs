/*
 * Runs the content build over a small source tree and checks its output, both as files and through
 * the loader. The constructor starts a headless engine and writes rules, a scene, notes and images
 * into a temporary source folder; a test then calls ContentPipeline.Run with a source and an
 * output folder. Outputs of repeated runs are compared byte by byte, one is loaded through the
 * scene manager, and bad rules or a bad output folder must throw.
 */
using ContentBuild;
using Engine;

namespace Game.Tests.Content;

[Collection("World")]
public sealed class ContentBuildTests : IDisposable
{
    private readonly EngineHost host;
    private readonly BundleShelf shelf = new();
    private readonly string source;

    public ContentBuildTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        // The scene names this component by its type name, so it must be registered before the
        // scene is loaded.
        ComponentRegistry.Register<AssetHolder>();
        source = Path.Combine(shelf.Folders.Root, "source");
        // A rule pairs a folder with what becomes of it: packed into an atlas, kept as loose
        // files, or put into the named bundle. The scene has no rule here and still ends up in
        // scenes.ab.
        Write("BundleRules.txt", """
            # test rules
            Assets/RawResources/Atlas   atlas
            Assets/Loose                builtin
            Assets/Notes                notes.ab
            """);
        // The prefab refers to Coin.png by its own path, though the build packs that image into
        // the Icons atlas; loading must lead from one to the other.
        Write("Assets/Scenes/Level.prefab", """
            { "name": "Level", "children": [ { "name": "Thing", "components": [ { "type": "AssetHolder",
              "fields": { "Icon": "Assets/RawResources/Atlas/Icons/Coin.png", "Note": "Assets/Notes/hello.txt" } } ] } ] }
            """);
        Write("Assets/Notes/hello.txt", "你好");
        Write("Assets/Loose/readme.txt", "stays built-in");
        Write("Assets/RawResources/Atlas/Icons/Coin.png", BundleShelf.Image(6, 5, 255, 200, 0));
        Write("Assets/RawResources/Atlas/Icons/Heart.png", BundleShelf.Image(3, 9, 255, 0, 0));
        Write("Assets/RawResources/Atlas/Icons/Heart.png.sprite", """{ "pivot": [0.5, 0], "pixelsPerUnit": 32 }""");
        Write("Assets/.hidden/skip.txt", "not content");
    }

    public void Dispose()
    {
        // The shelf unloads bundles and clears cached resources, which happens while the engine is
        // still running.
        shelf.Dispose();
        host.Dispose();
    }

    private void Write(string relative, string text) => Write(relative, BundleShelf.Text(text));

    private void Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Keys are relative paths with forward slashes in ordinal order, so trees under different
    /// roots can be compared.
    /// </summary>
    private static SortedDictionary<string, byte[]> Snapshot(string root)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(root, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        return files;
    }

    private static void AssertSameTrees(string a, string b)
    {
        var first = Snapshot(a);
        var second = Snapshot(b);
        // Names are compared first; once they are equal, the lookup second[name] below cannot
        // miss.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (name, bytes) in first) Assert.True(bytes.AsSpan().SequenceEqual(second[name]), name + " differs between two builds");
    }

    [Fact]
    public void TheSameSourcesGiveTheSameBytes()
    {
        var one = Path.Combine(shelf.Folders.Root, "one");
        var two = Path.Combine(shelf.Folders.Root, "two");
        ContentPipeline.Run(source, one);
        // Newer timestamps on the sources change nothing.
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(1));
        ContentPipeline.Run(source, two);
        AssertSameTrees(one, two);
        // A rebuild over an earlier output leaves nothing stale behind.
        File.WriteAllText(Path.Combine(two, "StreamingAssets", "stale.ab"), "old");
        ContentPipeline.Run(source, two);
        AssertSameTrees(one, two);
    }

    [Fact]
    public void TheSamplePackBuildsTheSameBytesTwice()
    {
        var pack = FindSamplePack();
        var one = Path.Combine(shelf.Folders.Root, "pack-one");
        var two = Path.Combine(shelf.Folders.Root, "pack-two");
        ContentPipeline.Run(pack, one);
        ContentPipeline.Run(pack, two);
        AssertSameTrees(one, two);
        // Two empty outputs would also be equal, so one expected bundle must be there.
        Assert.True(File.Exists(Path.Combine(one, "StreamingAssets", "rawresources_config.ab")));
    }

    [Fact]
    public void ASceneOfTheBuildLoadsFromItsBundlesWithAtlasSpritesAndDependencies()
    {
        // The build writes straight into the app's content root, where the loader looks, and must
        // be finished before Start reads the version table.
        var built = ContentPipeline.Run(source, AppPaths.ContentRoot);
        BundleShelf.Start();

        SceneManager.LoadScene("Level");

        var holder = GameObject.Find("Thing")!.GetComponent<AssetHolder>()!;
        Assert.Equal("你好", holder.Note!.Text);
        var coin = holder.Icon!;
        Assert.Equal("Coin", coin.Name);
        var atlas = ResourceManager.LoadSpriteAtlas("Assets/RawResources/Atlas/Icons.spriteatlas")!;
        // The sprite must share the atlas's own texture object, not hold an image loaded by
        // itself.
        Assert.Same(atlas.Texture, coin.Texture);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0), atlas.GetSprite("Heart")!.Pivot);
        Assert.Equal(32f, atlas.GetSprite("Heart")!.PixelsPerUnit);
        Assert.Equal(1f, coin.Texture.GetPixel((int)coin.Rect.X + 1, (int)coin.Rect.Y + 1).R);

        // The scene's bundle needs the atlas that holds Coin.png and the bundle of hello.txt; the
        // names are sorted so that their order does not matter.
        Assert.Equal(["atlas_icons.ab", "notes.ab"], BundleLoader.Manifest!.GetAllDependencies("scenes.ab").Order(StringComparer.Ordinal));
        // The map answers for the atlas's file name and for the path of an image packed in it;
        // both lead to the atlas path.
        Assert.Equal("Assets/RawResources/Atlas/Icons.spriteatlas", BundleLoader.SpriteAtlasDic["Icons.spriteatlas"]);
        Assert.Equal("Assets/RawResources/Atlas/Icons.spriteatlas", BundleLoader.SpriteAtlasDic["Assets/RawResources/Atlas/Icons/Heart.png"]);

        // Kept built-in by its rule; hidden files are no content.
        Assert.Null(BundleLoader.BundleOf("Assets/Loose/readme.txt"));
        Assert.Equal("stays built-in", ResourceManager.Load<TextAsset>("Assets/Loose/readme.txt")!.Text);
        Assert.False(built.Files.ContainsKey("Assets/.hidden/skip.txt"));
        // Packed images are not shipped on their own.
        Assert.False(File.Exists(ContentPath.ToFile(AppPaths.ContentRoot, "Assets/RawResources/Atlas/Icons/Coin.png")));

        // The archive starts at byte 88, after a copy of its own first 88 bytes, so bytes 0 to 87
        // equal bytes 88 to 175. The CRC leaves the copy out, while Size counts it.
        foreach (var name in built.Bundles.Keys)
        {
            var file = File.ReadAllBytes(Path.Combine(AppPaths.StreamingAssetsPath, name));
            Assert.Equal(file.AsSpan(0, 88).ToArray(), file.AsSpan(88, 88).ToArray());
            Assert.Equal(AssetBundle.ComputeCrc(file, 88), BundleVersion.GetBundleCRC(name));
            Assert.Equal(file.Length, BundleVersion.bundleVersionDic[name].Size);
        }
        // The version bundle has no head copy.
        using var version = AssetBundle.LoadFromFile(Path.Combine(AppPaths.StreamingAssetsPath, "versioninfo.ab"));
        Assert.StartsWith(BundleVersion.Header, version.LoadAsset<TextAsset>(BundleVersion.VersionAssetPath)!.Text);
    }

    [Theory]
    [InlineData("Assets/A", "one field only")]
    [InlineData("Assets/A\tUpper.ab", "lower-case")]
    [InlineData("Assets/A\tAssetBundles", "lower-case")]
    [InlineData("Assets/A\tversioninfo.ab", "reserved")]
    [InlineData("../A\ta.ab", "not a content folder")]
    public void ABadRuleNamesItsLine(string line, string fault)
    {
        Write("BundleRules.txt", "# first\n" + line + "\n");
        var ex = Assert.Throws<ContentBuildException>(() => ContentPipeline.Run(source, Path.Combine(shelf.Folders.Root, "out")));
        Assert.StartsWith("BundleRules.txt:2:", ex.Message);
        if (fault != "one field only") Assert.Contains(fault, ex.Message);
    }

    /// <summary>
    /// A rebuild clears stale files from its output folder, so an output equal to the source folder
    /// or inside it could cost source files. Both are refused, and the last check shows that a
    /// source file is still there.
    /// </summary>
    [Fact]
    public void TheOutputMayNotLieInsideTheSources()
    {
        Assert.Throws<ContentBuildException>(() => ContentPipeline.Run(source, Path.Combine(source, "Assets")));
        Assert.Throws<ContentBuildException>(() => ContentPipeline.Run(source, source));
        Assert.True(File.Exists(Path.Combine(source, "Assets/Notes/hello.txt")));
    }

    /// <summary>
    /// Walks up from the test binaries to the nearest folder whose content subfolder holds the
    /// rules file; a content folder without that file is passed over.
    /// </summary>
    private static string FindSamplePack()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BundleRules.FileName))) return candidate;
        }
        throw new InvalidOperationException("the sample content pack was not found above " + AppContext.BaseDirectory);
    }
}
