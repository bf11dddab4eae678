/*
 * Runs the start-up object with an editor kind on the command line and checks that the level
 * editor comes up under a canvas in place of the game. The constructor fills the source folder of
 * StartupRun with the repository's editor content and sample tables, then points
 * AppPaths.ContentRoot at it. The test starts the run, finds the editor in the world and loads a
 * level through its click handler. Dispose resets the editor flag and the launch options, which
 * are static and would carry over to other tests.
 */
using Engine;
using Game.Tests.Net;
using Game.Tests.Startup;
using static Game.Tests.Editor.EditorTables;

namespace Game.Tests.Editor;

/// <summary>The start-up object in an editor mode opens the level editor on the source content.</summary>
[Collection("World")]
public sealed class EditorStartupTests : IDisposable
{
    private readonly StartupRun run = new();
    private readonly LogCapture log = new();

    public EditorStartupTests()
    {
        ComponentRegistry.RegisterAssembly(typeof(GameEditor_LevelsMain).Assembly);
        var repo = Path.Combine(RepoRoot(), "content");
        foreach (var folder in new[] { "Assets/GameEditor", "Assets/RawResources/Fight", "Assets/Sprites" })
            foreach (var file in Directory.GetFiles(Path.Combine(repo, folder), "*", SearchOption.AllDirectories))
            {
                // Paths are kept relative to the content folder, so resources are found under the
                // same names as in the repository.
                var to = Path.Combine(run.Source, Path.GetRelativePath(repo, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        run.WriteSource("Assets/RawResources/Config/NewLevelsMain.txt", MainTable(3));
        run.WriteSource("Assets/RawResources/Config/NewLevelsChallenge.txt", ChallengeTable(1));
        run.WriteSource("Assets/RawResources/Config/NewEnemy.txt", Enemies);
        Application.IsEditor = true;
        AppPaths.ContentRoot = run.Source;
    }

    public void Dispose()
    {
        Application.IsEditor = false;
        LaunchOptions.Apply([]);
        log.Dispose();
        run.Dispose();
    }

    [Theory]
    [InlineData("levels-main", GameEditor_LevelsMain.eType.LevelsMain)]
    [InlineData("levels-challenge", GameEditor_LevelsMain.eType.LevelsChallenge)]
    public void TheEditorSwitchOpensTheLevelEditorInsteadOfTheGame(string kind, GameEditor_LevelsMain.eType type)
    {
        // The kind must be set before the run starts, because start-up decides by it whether to
        // open an editor.
        LaunchOptions.Apply(["--editor", kind]);
        GameObject? viewer = null;
        run.InScene = _ =>
        {
            // Stands for the log viewer under the name GameMain uses for it. It is kept across
            // scene loads, so the check below can tell that start-up switched it off.
            viewer = new GameObject(GameMain.LogscopeObjectName);
            EngineObject.DontDestroyOnLoad(viewer);
        };

        run.Start(frames: 3);

        // The game's first data scene must not appear among the recorded steps, which shows that
        // the normal path was not taken.
        Assert.DoesNotContain("scene:" + GameMain.InitDataScene, run.Steps);
        Assert.False(viewer!.ActiveSelf);
        var editor = World.FindObjectOfType<GameEditor_LevelsMain>();
        Assert.NotNull(editor);
        Assert.Equal(type, editor.curType);
        Assert.Empty(editor.MissingControls());
        Assert.NotNull(editor.GetComponentInParent<Canvas>());

        // The first call opens the id input and the second loads the id in it. The text is set
        // directly, as this run simulates no pointer or keyboard.
        editor.OnClick_Load();
        editor.InputField_Load.Text = "1";
        editor.OnClick_Load();
        run.Step();

        Assert.Equal("第1关", editor.Text_Id.Text);
        Assert.NotNull(editor.mapGo);
        Assert.Equal(3, editor.cellList.Count);
        // The sources have no shipped bundle table: a plain line, not an error for the crash log.
        Assert.Contains("BundleVersion.SaveVersionInfo bundleVersionDic is empty!", log.Messages(LogLevel.Info));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    private static string RepoRoot()
    {
        // Walks up from the test binaries to the folder with Horde.slnx and throws if no parent
        // has it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Horde.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
