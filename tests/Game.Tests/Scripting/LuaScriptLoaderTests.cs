/*
 * Checks how LuaManager.LoadLuaScript turns a module name into script bytes, and how Lua's require
 * behaves on top of it. Some tests call the loader directly after writing a file, while others
 * start the whole bridge and ask the running environment. The platform flags are static and must
 * be set before the load, because they decide whether the stored text is decoded.
 */
using System.Text;
using Engine;

namespace Game.Tests.Scripting;

/// <summary>The bridge's script loader: content path, decoding by platform, names kept inside the script folder.</summary>
[Collection("World")]
public sealed class LuaScriptLoaderTests : IDisposable
{
    /// <summary>
    /// The non-ASCII comment makes a wrong text encoding visible, and the returned table lets a
    /// test compare the require result with the global.
    /// </summary>
    private const string Source = "-- 模块\nLuaMain = { where = 'script pack' }\nreturn LuaMain\n";

    private readonly LuaBridgeScene scene = new();

    public void Dispose()
    {
        // A static switch outlives the test object, so it is put back for the tests that follow.
        GameMain.bUseEditorResDecodeTest = false;
        scene.Dispose();
    }

    /// <summary>
    /// Stores the text exactly as given, which leaves the choice between encoded and plain to the
    /// caller.
    /// </summary>
    private void WriteRaw(string module, string text) => scene.Write(LuaManager.ScriptFolder + module + LuaManager.ScriptExtension, text);

    [Theory]
    [InlineData(false, false, true)]   // the desktop build reads what the content build encoded
    [InlineData(true, false, false)]   // the editor reads the source
    [InlineData(true, true, true)]     // the editor with the decode switch reads the encoded form
    public void AScriptIsItsTextAssetDecodedAsThePlatformStoresIt(bool editor, bool decodeSwitch, bool encoded)
    {
        Application.IsEditor = editor;
        GameMain.bUseEditorResDecodeTest = decodeSwitch;
        WriteRaw("LuaMain", encoded ? ResEncoder.EncodeTxt(Source) : Source);

        Assert.Equal(Source, Encoding.UTF8.GetString(LuaManager.LoadLuaScript("LuaMain")!));
    }

    /// <summary>
    /// Encoded input has to come back still encoded, which proves that no decoding is attempted in
    /// this mode.
    /// </summary>
    [Fact]
    public void TheEditorWithoutTheDecodeSwitchTakesTheTextAsItIs()
    {
        Application.IsEditor = true;
        WriteRaw("LuaMain", ResEncoder.EncodeTxt(Source));

        Assert.Equal(ResEncoder.EncodeTxt(Source), Encoding.UTF8.GetString(LuaManager.LoadLuaScript("LuaMain")!));
    }

    [Fact]
    public void RequireOfLuaMainReadsTheScriptPackFileAndNothingBesideIt()
    {
        // Two decoys, each wrong in one part of the path; the value of LuaMain.where tells which
        // file was read.
        scene.Write("Assets/ScriptPack/LuaMain.lua", "LuaMain = { where = 'wrong extension' }");
        scene.Write("Assets/LuaMain.lua.txt", "LuaMain = { where = 'wrong folder' }");
        scene.Script("LuaMain", Source);
        scene.StartAndRun();

        Assert.Equal("script pack", scene.Env.DoString("return LuaMain.where")[0]);
        Assert.Equal(true, scene.Env.DoString("return package.loaded.LuaMain == LuaMain")[0]);
    }

    [Fact]
    public void WithoutItsScriptTheStartReportsTheModuleAsNotFound()
    {
        scene.Write("Assets/ScriptPack/LuaMain.lua", "LuaMain = {}");
        scene.Manager.InitAndRun();
        // 100 frames are about 1.67 seconds, enough to pass the require at about 1.5.
        scene.Step(100);

        var entry = Assert.Single(scene.Logged(LogLevel.Exception));
        Assert.Contains("module 'LuaMain' not found", entry.Message, StringComparison.Ordinal);
        Assert.Null(scene.Manager.luaMain);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../Config/Secret")]
    [InlineData("a/../../b")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("C:x")]
    [InlineData("a//b")]
    [InlineData("Missing")]
    public void NamesOutsideTheScriptFolderOrWithoutAScriptGiveNothing(string name)
    {
        // The file that '../Config/Secret' would reach exists and is properly encoded, so null for
        // that name comes from refusing the name, not from a missing file.
        scene.Write("Assets/Config/Secret.lua.txt", ResEncoder.EncodeTxt("return 1"));

        Assert.Null(LuaManager.LoadLuaScript(name));
    }

    [Fact]
    public void ModulesInSubfoldersOfTheScriptPackLoad()
    {
        scene.Script("UI/Login", "return { name = 'login' }");
        scene.Script("LuaMain", "LuaMain = { login = require('UI/Login').name }");
        scene.StartAndRun();

        Assert.Equal("login", scene.Env.DoString("return LuaMain.login")[0]);
    }

    [Fact]
    public void AModuleWithASyntaxErrorNamesItselfAndTheLine()
    {
        scene.Script("Broken", "local x = = 1");
        scene.Script("LuaMain", "LuaMain = {}");
        // Broken is required only after the start, so its syntax error reaches the caller instead
        // of the start routine.
        scene.StartAndRun();

        var error = Assert.Throws<LuaException>(() => scene.Env.DoString("require('Broken')"));
        Assert.Contains("error loading module 'Broken'", error.Message, StringComparison.Ordinal);
        Assert.Contains("Broken:1:", error.Message, StringComparison.Ordinal);
    }
}
