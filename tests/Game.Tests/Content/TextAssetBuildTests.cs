/*
 * Builds a small source tree with ContentPipeline and checks which of its texts ResEncoder has
 * encoded, and that the game's loaders give back the written text. The constructor writes the
 * tree, each test runs the build itself, and the tests that load through the game build into its
 * content root before they call BundleShelf.Start. ResEncoder.Key is static and used by both the
 * build and the game, so it is set to the default before each test and again in Dispose.
 */
using System.Text;
using ContentBuild;
using Engine;

namespace Game.Tests.Content;

/// <summary>The content build ships tables and scripts encoded; the game reads them back as written.</summary>
[Collection("World")]
public sealed class TextAssetBuildTests : IDisposable
{
    /// <summary>
    /// Holds CRLF line ends, Chinese text and an emoji outside the basic plane, so a slip in line
    /// ends, multi-byte characters or surrogate pairs would show in the comparison.
    /// </summary>
    private const string Table = "Id\tName\tText\r\n1\t勇者\t获得 {0} 金币 🪙\r\n";
    private const string Script = "-- 入口\nlocal t = { name = \"龙🐉\" }\nreturn t\n";

    private readonly EngineHost host;
    private readonly BundleShelf shelf = new();
    private readonly string source;

    public TextAssetBuildTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        Application.IsEditor = false;
        ResEncoder.Key = ResEncoder.DefaultKey;
        source = Path.Combine(shelf.Folders.Root, "source");
        Write("BundleRules.txt", "Assets/ScriptPack\tbuiltin\n");
        // Only this file is written with a byte-order mark; the script goes without one.
        Write("Assets/RawResources/Config/TextLanguage.txt", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Table)]);
        Write("Assets/ScriptPack/LuaMain.lua.txt", Script);
        Write("Assets/ScriptPack/notes.txt", "not a script");
        Write("Assets/Docs/readme.txt", "not a table");
    }

    public void Dispose()
    {
        ResEncoder.Key = ResEncoder.DefaultKey;
        shelf.Dispose();
        host.Dispose();
    }

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void OnlyTablesAndScriptsAreEncoded()
    {
        var built = ContentPipeline.Run(source, Path.Combine(shelf.Folders.Root, "out"));

        string script = File.ReadAllText(ContentPath.ToFile(built.OutputRoot, "Assets/ScriptPack/LuaMain.lua.txt"), Encoding.UTF8);
        Assert.NotEqual(Script, script);
        Assert.Equal(Script, ResEncoder.DecodeTxt(script));
        // The encoding keeps the number of UTF-16 units; the emoji in the script counts as two on
        // both sides.
        Assert.Equal(Script.Length, script.Length);
        // The byte-order mark is not part of the table's text.
        Assert.Equal(Table, ResEncoder.DecodeTxt(Encoding.UTF8.GetString(built.Files["Assets/RawResources/Config/TextLanguage.txt"])));
        Assert.Equal("not a script", Encoding.UTF8.GetString(built.Files["Assets/ScriptPack/notes.txt"]));
        Assert.Equal("not a table", Encoding.UTF8.GetString(built.Files["Assets/Docs/readme.txt"]));
    }

    [Fact]
    public void TheGameDecodesWhatTheBuildEncoded()
    {
        ContentPipeline.Run(source, AppPaths.ContentRoot);
        BundleShelf.Start();

        Assert.NotNull(BundleLoader.BundleOf("Assets/RawResources/Config/TextLanguage.txt"));
        Assert.Equal(Table, ConfigManager.ReadTableText("Assets/RawResources/Config/TextLanguage.txt"));
        Assert.Equal(Script, ResourceManager.LoadTextAsset("Assets/ScriptPack/LuaMain.lua.txt")!.Text);
    }

    [Fact]
    public void TheKeyOfTheBuildMustBeTheKeyOfTheGame()
    {
        // First half: with one key on both sides the text comes back, so the mismatch below is
        // down to the key alone.
        ResEncoder.Key = "AB-CDEF-GHIJKLMNOP";
        ContentPipeline.Run(source, AppPaths.ContentRoot);
        BundleShelf.Start();
        Assert.Equal(Script, ResourceManager.LoadTextAsset("Assets/ScriptPack/LuaMain.lua.txt")!.Text);

        // Without this the second load could return the text already decoded under the first key,
        // and the check would say nothing about the new one.
        Resources.ClearCache();
        ResEncoder.Key = ResEncoder.DefaultKey;
        Assert.NotEqual(Script, ResourceManager.LoadTextAsset("Assets/ScriptPack/LuaMain.lua.txt")!.Text);
    }

    [Fact]
    public void TextThatIsNotUtf8FailsNamingTheFile()
    {
        // 0x61 is a plain letter; 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte
        // (those run from 0x80 to 0xBF), so a strict decoder has to refuse it. The .lua.txt name
        // in ScriptPack puts the file among those that get encoded.
        Write("Assets/ScriptPack/Bad.lua.txt", [0x61, 0xC3, 0x28]);

        var ex = Assert.Throws<ContentBuildException>(() => ContentPipeline.Run(source, Path.Combine(shelf.Folders.Root, "out")));

        Assert.Contains("Assets/ScriptPack/Bad.lua.txt", ex.Message, StringComparison.Ordinal);
    }
}
