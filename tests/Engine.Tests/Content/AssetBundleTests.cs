/*
 * Runs AssetBundle and Resources against real files in a temporary folder, with a headless engine
 * host. WriteBundle produces bundle files and WriteBuiltIn loose files under the content root; the
 * tests then check how both sources are opened, verified, cached, searched and unloaded. The
 * content root, the loaded bundles and the resource cache are static state, so the constructor
 * redirects the root and Dispose puts everything back for the next test.
 */
using System.IO.Compression;
using System.Text;

namespace Engine.Tests;

/// <summary>
/// Its Data field is filled from the asset path in HolderJson, so the text found there tells which
/// source the reference was resolved from.
/// </summary>
public sealed class Holder : Component
{
    public TextAsset? Data;
}

[Collection("World")]
public sealed class AssetBundleTests : IDisposable
{
    private readonly EngineHost host;
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("horde-bundles");
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string oldContent = AppPaths.ContentRoot;

    public AssetBundleTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        // HolderJson names the component as text, so the type is registered before a test loads
        // that prefab.
        ComponentRegistry.Register<Holder>();
        AppPaths.ContentRoot = Path.Combine(dir.FullName, "content");
        Directory.CreateDirectory(AppPaths.ContentRoot);
    }

    public void Dispose()
    {
        // Bundles and cache go first and the folder last: a bundle file still open could block the
        // delete on Windows, and anything left loaded or mounted would be seen by later tests.
        AssetBundle.UnloadAllAssetBundles(true);
        Resources.ClearCache(unmountAll: true);
        AppPaths.ContentRoot = oldContent;
        host.Dispose();
        dir.Delete(true);
    }

    private static KeyValuePair<string, byte[]> Entry(string path, string text) => new(path, Encoding.UTF8.GetBytes(text));

    private const string HolderJson = """{ "name": "H", "components": [ { "type": "Holder", "fields": { "Data": "Assets/Data/a.txt" } } ] }""";

    private string WriteBundle(string name, int head, params KeyValuePair<string, byte[]>[] entries)
    {
        var bytes = AssetBundleWriter.Write(entries);
        var file = Path.Combine(dir.FullName, name);
        // Puts a copy of the bundle's first bytes, head of them, in front, so the bundle proper
        // starts at that offset and has to be opened with the same number.
        File.WriteAllBytes(file, AssetBundleWriter.WithHeadCopy(bytes, head));
        return file;
    }

    private void WriteBuiltIn(string path, string text)
    {
        var file = ContentPath.ToFile(AppPaths.ContentRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(88, true)]
    [InlineData(88, false)]
    public void OpensFromItsOffsetAndServesTypedAssets(int head, bool checkCrc)
    {
        // The same entries written without a head. Equal entries give equal bytes, so a checksum
        // taken from this array must also fit the bundle inside the file, whatever the head.
        var data = AssetBundleWriter.Write([Entry("Assets/Data/a.txt", "勇者"), Entry("Assets/UI/H.prefab", HolderJson)]);
        var file = WriteBundle("ui.ab", head, Entry("Assets/Data/a.txt", "勇者"), Entry("Assets/UI/H.prefab", HolderJson));
        // Passing 0 as the expected checksum skips the comparison; the bundle still reports its
        // real one, as the assert on Crc shows.
        uint crc = checkCrc ? AssetBundle.ComputeCrc(data, 0) : 0;

        using var bundle = AssetBundle.LoadFromFile(file, crc, (ulong)head);

        Assert.Equal("ui.ab", bundle.Name);
        Assert.Equal(AssetBundle.ComputeCrc(data, 0), bundle.Crc);
        Assert.Equal(["Assets/Data/a.txt", "Assets/UI/H.prefab"], bundle.GetAllAssetNames());
        Assert.Equal("勇者", bundle.LoadAsset<TextAsset>("Assets/Data/a.txt")!.Text);
        // Without its extension the type's extensions are tried.
        var template = bundle.LoadAsset<Template>("Assets/UI/H");
        Assert.NotNull(template);
        // The asset carries its full path although it was asked for without the extension, and the
        // full path then gives the same instance.
        Assert.Equal("Assets/UI/H.prefab", template.ContentPath);
        Assert.Same(template, bundle.LoadAsset<Template>("Assets/UI/H.prefab"));
        // A missing entry gives null, not an exception.
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/Data/missing.txt"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void APathWithAndWithoutItsExtensionIsOneAssetInEitherOrder(bool fromBundle, bool fullPathFirst)
    {
        Func<string, Template?> load;
        if (fromBundle)
        {
            // Not in a using statement, because the delegate loads from this bundle after the
            // block ends; Dispose closes it.
            var bundle = AssetBundle.LoadFromFile(WriteBundle("ui.ab", 0, Entry("Assets/UI/H.prefab", HolderJson)));
            load = bundle.LoadAsset<Template>;
        }
        else
        {
            WriteBuiltIn("Assets/UI/H.prefab", HolderJson);
            load = Resources.Load<Template>;
        }
        string first = fullPathFirst ? "Assets/UI/H.prefab" : "Assets/UI/H", second = fullPathFirst ? "Assets/UI/H" : "Assets/UI/H.prefab";

        var a = load(first);
        // The file changes under the cache: a second decode would show it.
        if (!fromBundle) WriteBuiltIn("Assets/UI/H.prefab", HolderJson.Replace("\"H\"", "\"Other\""));
        var b = load(second);

        // Two null results would satisfy Assert.Same, so this check has to come first.
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal("Assets/UI/H.prefab", b!.ContentPath);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TexturesLoadsMakeAreHandedOverOnceAndOnlyWhenAsked(bool keep)
    {
        // A 5x3 picture and a side file that sets its texture's filter after the texture is read.
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAUAAAADCAYAAABbNsX4AAAAIklEQVQI12P8z8DwnwENMDEwMDAw/mdoRBZkRFfJyPCfAQDVbgaC7hsHgAAAAABJRU5ErkJggg==");
        var file = ContentPath.ToFile(AppPaths.ContentRoot, "Assets/UI/S.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, png);
        WriteBuiltIn("Assets/UI/S.png.sprite", """{ "filter": "Point" }""");
        // A static switch, so the finally block turns it off even when an assert fails.
        Resources.KeepDecodedTextures(keep);
        try
        {
            var sprite = Resources.Load<Sprite>("Assets/UI/S");
            Assert.NotNull(sprite);
            Assert.Same(sprite, Resources.Load<Sprite>("Assets/UI/S.png"));

            if (keep)
            {
                // Taking removes the texture from those waiting. It has to be the sprite's own
                // texture, with the side file's filter already applied.
                Assert.True(Resources.TryNextDecodedTexture(take: true, out var texture));
                Assert.Same(sprite.Texture, texture);
                Assert.Equal(FilterMode.Point, texture.FilterMode);
            }
            // With keep on, the only texture was taken above, so the second load by full path must
            // not have added another. With keep off, none was ever held.
            Assert.False(Resources.TryNextDecodedTexture(take: true, out _));
        }
        finally
        {
            Resources.KeepDecodedTextures(false);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(-1)]
    public void OneChangedByteFailsTheCheckAndOpensNothing(int position)
    {
        var data = AssetBundleWriter.Write([Entry("Assets/Data/a.txt", "some text to check")]);
        uint crc = AssetBundle.ComputeCrc(data, 0);
        var file = AssetBundleWriter.WithHeadCopy(data, 88);
        // Positions count from the start of the bundle, behind the 88-byte head, and -1 means its
        // last byte: for a bundle of 200 bytes that is index 287.
        int at = 88 + (position < 0 ? data.Length - 1 : position);
        file[at] ^= 0x01;

        var ex = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(file, "a.ab", crc, 88));

        Assert.Equal(AssetBundleError.CrcMismatch, ex.Error);
        // The exception carries both sums: the one the caller passed in, and the one computed from
        // the changed bytes after the offset.
        Assert.Equal(crc, ex.ExpectedCrc);
        Assert.Equal(AssetBundle.ComputeCrc(file, 88), ex.ActualCrc);
        Assert.DoesNotContain("CRC Mismatch", ex.Message, StringComparison.OrdinalIgnoreCase);
        // A failed open must not leave a half-opened bundle in the list of loaded ones.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void TheHeadCopyIsNotCheckedAndHoldsTheFirstBytes()
    {
        var data = AssetBundleWriter.Write([Entry("Assets/Data/a.txt", "x")]);
        var file = AssetBundleWriter.WithHeadCopy(data, 88);
        Assert.Equal(data.Length + 88, file.Length);
        Assert.Equal(file.AsSpan(0, 88).ToArray(), file.AsSpan(88, 88).ToArray());
        // Damages only the copy in front. The checksum starts at offset 88, so the bundle still
        // opens with the sum of the plain data.
        file[5] ^= 0xFF;

        using var bundle = AssetBundle.LoadFromMemory(file, "a.ab", AssetBundle.ComputeCrc(data, 0), 88);
        Assert.Equal("x", bundle.LoadAsset<TextAsset>("Assets/Data/a.txt")!.Text);
    }

    /// <summary>
    /// Each row holds a label, the bytes, the offset to open at and the expected error. The 40-byte
    /// array ends before its offset of 88. The last two are well-formed zips whose entry names
    /// point outside the content tree, which must already be refused on opening.
    /// </summary>
    public static TheoryData<string, byte[], ulong, AssetBundleError> BadFiles() => new()
    {
        { "random bytes", Encoding.ASCII.GetBytes(new string('z', 200)), 0, AssetBundleError.Malformed },
        { "shorter than the offset", new byte[40], 88, AssetBundleError.TooShort },
        { "entry leaving the tree", ZipWithEntry("Assets/../../evil.txt"), 0, AssetBundleError.Malformed },
        { "rooted entry", ZipWithEntry("/etc/passwd"), 0, AssetBundleError.Malformed },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadDataIsRefusedWithItsReason(string what, byte[] bytes, ulong offset, AssetBundleError error)
    {
        var ex = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(bytes, "bad.ab", 0, offset));
        // The label is passed as the message, so a failure says which row it was.
        Assert.True(ex.Error == error, what);
        Assert.Contains("bad.ab", ex.Message);
    }

    [Fact]
    public void AMissingFileIsNotFound()
    {
        var ex = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromFile(Path.Combine(dir.FullName, "none.ab")));
        Assert.Equal(AssetBundleError.NotFound, ex.Error);
    }

    private static byte[] ZipWithEntry(string name)
    {
        using var ms = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block must end before
        // the stream is read; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write("x"u8);
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadClosesAndDestroysOnlyWhenAsked(bool unloadAll)
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle("d.ab", 0, Entry("Assets/Data/a.txt", "a")));
        var asset = bundle.LoadAsset<TextAsset>("Assets/Data/a.txt")!;

        bundle.Unload(unloadAll);

        Assert.False(bundle.IsOpen);
        // An asset converts to false once destroyed, though the reference itself is not null.
        // Unload(true) destroys it; Unload(false) closes the bundle and leaves the loaded asset
        // alive.
        Assert.Equal(!unloadAll, (bool)asset);
        // A closed bundle answers reads with false and loads with null instead of throwing.
        Assert.False(bundle.TryRead("Assets/Data/a.txt", out _));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/Data/a.txt"));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AnAssetOfABundleFindsItsReferencesInThatBundleFirst()
    {
        WriteBuiltIn("Assets/Data/a.txt", "built-in");
        using var bundle = AssetBundle.LoadFromFile(WriteBundle("ui.ab", 88, Entry("Assets/Data/a.txt", "bundled"), Entry("Assets/UI/H.prefab", HolderJson)), 0, 88);

        // The bundle is not mounted yet and a built-in file has the same path, so reading
        // "bundled" shows that the reference was looked up in the prefab's own bundle.
        var fromBundle = bundle.LoadAsset<Template>("Assets/UI/H")!.Instantiate().GetComponent<Holder>()!;
        Assert.Equal("bundled", fromBundle.Data!.Text);

        // The same path through the global resolution: only the built-in folder has it until the bundle is mounted.
        Assert.Equal("built-in", Resources.Load<TextAsset>("Assets/Data/a.txt")!.Text);
        // Mounting puts the bundle ahead of the content folder, even for a path whose built-in
        // asset has already been loaded; unmounting brings the built-in one back.
        Resources.Mount(bundle);
        Assert.Equal("bundled", Resources.Load<TextAsset>("Assets/Data/a.txt")!.Text);
        Resources.Unmount(bundle);
        Assert.Equal("built-in", Resources.Load<TextAsset>("Assets/Data/a.txt")!.Text);
    }

    [Fact]
    public void BackgroundOpenAndLoadCompleteOnTheMainThread()
    {
        var file = WriteBundle("bg.ab", 88, Entry("Assets/Data/a.txt", "late"));
        var open = AssetBundle.LoadFromFileAsync(file, 0, 88);
        // The missing file does not throw here. Its failure shows up in Error once the operation
        // is done.
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(dir.FullName, "none.ab"));
        int completedOn = -1;
        // Subscribed before the first step. The start value of -1 matches no managed thread id, so
        // the assert below also fails if the event is never raised.
        open.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        StepUntil(() => open.IsDone && missing.IsDone);

        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.NotNull(open.AssetBundle);
        Assert.Null(missing.AssetBundle);
        Assert.Equal(AssetBundleError.NotFound, missing.Error!.Error);

        var load = open.AssetBundle!.LoadAssetAsync<TextAsset>("Assets/Data/a.txt");
        StepUntil(() => load.IsDone);
        Assert.Equal("late", load.Asset!.Text);
        Assert.Same(load.Asset, load.Result);
    }

    [Fact]
    public void TheBaseAssetTypeLoadsAsWhatTheExtensionNames()
    {
        WriteBuiltIn("Assets/UI/H.prefab", HolderJson);
        WriteBuiltIn("Assets/Data/a.txt", "t");
        // Asking for the base type leaves the choice to the extension, and IsType accepts only
        // that exact class.
        Assert.IsType<Template>(Resources.Load<Asset>("Assets/UI/H.prefab"));
        Assert.IsType<TextAsset>(Resources.Load<Asset>("Assets/Data/a.txt"));
    }

    /// <summary>
    /// Background operations complete while the host steps, so this steps it on the calling thread
    /// until the condition holds. The ten-second limit turns a hang into a failed test, and a
    /// condition that already holds returns without a step.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "background load did not finish");
            host.Step();
            Thread.Yield();
        }
    }
}
