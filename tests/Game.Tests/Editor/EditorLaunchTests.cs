/*
 * Covers how LaunchOptions separates the --editor switch and its optional kind from the other
 * arguments, and how the chosen kind reaches GameMain. Apply returns the arguments left over and
 * stores the result in static state, which the tests read back through Application.IsEditor and
 * LaunchOptions.EditorMode. That state outlives a test, so Dispose clears it before it takes down
 * the world, the host and the folders.
 */
using Engine;

namespace Game.Tests.Editor;

[Collection("World")]
public sealed class EditorLaunchTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the temporary folders are in place
    /// when the host starts.
    /// </summary>
    private readonly TempAppFolders folders = new();
    private readonly EngineHost host;

    public EditorLaunchTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
    }

    public void Dispose()
    {
        LaunchOptions.Apply([]);
        World.Reset();
        host.Dispose();
        StoredSettings.Unload();
        folders.Dispose();
    }

    public static TheoryData<string[], string[], bool, GameMain.eEditorMode> Lines => new()
    {
        { ["--editor", "levels-main"], [], true, GameMain.eEditorMode.LevelsMain },
        { ["--editor=levels-challenge", "--frames", "5"], ["--frames", "5"], true, GameMain.eEditorMode.LevelsChallenge },
        { ["--frames", "5", "--editor", "levels-challenge", "--headless"], ["--frames", "5", "--headless"], true, GameMain.eEditorMode.LevelsChallenge },
        // Without a known kind after it, the switch takes no value.
        { ["--editor", "--headless"], ["--headless"], true, GameMain.eEditorMode.Close },
        { ["--editor", "levels"], ["levels"], true, GameMain.eEditorMode.Close },
        { ["levels-main"], ["levels-main"], false, GameMain.eEditorMode.Close },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TheEditorSwitchTakesAnOptionalEditorKind(string[] args, string[] rest, bool editor, GameMain.eEditorMode mode)
    {
        Assert.Equal(rest, LaunchOptions.Apply(args));
        Assert.Equal(editor, Application.IsEditor);
        Assert.Equal(mode, LaunchOptions.EditorMode);
    }

    [Fact]
    public void AnUnknownKindWrittenWithTheSwitchIsRefused()
    {
        // The equals sign ties the value to the switch, so an unknown kind is an error here, while
        // a separate "levels" is handed back as an ordinary argument.
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Apply(["--editor=levels"]));
        Assert.Contains("levels-main", ex.Message);
    }

    [Fact]
    public void TheStartUpObjectStartsTheEditorTheCommandLineChose()
    {
        LaunchOptions.Apply(["--editor", "levels-challenge"]);
        var main = new GameObject("GameMain").AddComponent<GameMain>();
        // Set to a different kind than the command line on purpose: reading it back gives
        // LevelsChallenge, so the command line wins over the component's own value.
        main.EditorMode = GameMain.eEditorMode.LevelsMain;

        Assert.Equal(GameMain.eEditorMode.LevelsChallenge, main.EditorMode);

        // Outside the editor nothing opens a level editor.
        LaunchOptions.Apply([]);
        Assert.Equal(GameMain.eEditorMode.Close, main.EditorMode);
    }
}
