/*
 * Checks that the level editor stays inside a 720 × 1280 screen on canvases with other reference
 * sizes, and that command-line arguments pick the level it loads. Each test runs in an
 * EditorScene, and the constructor writes the tables first because the editor reads them when it
 * starts. The tests open the editor directly instead of through the scene's Open, since
 * levelOnStart has to be set between opening and the first frames. LaunchOptions keeps static
 * state, so tests that change it finish by applying an empty argument list.
 */
using System.Numerics;
using Engine;
using static Game.Tests.Editor.EditorTables;

namespace Game.Tests.Editor;

/// <summary>The level editor's panel on canvases of other sizes than its own layout (a 720 × 1280 screen).</summary>
[Collection("World")]
public sealed class EditorFitTests : IDisposable
{
    private const float ScreenWidth = 720f, ScreenHeight = 1280f;
    private readonly EditorScene scene = new();

    public EditorFitTests()
    {
        scene.WriteTable("NewLevelsMain.txt", MainTable(3));
        scene.WriteTable("NewLevelsChallenge.txt", ChallengeTable(1));
        scene.WriteTable("NewEnemy.txt", Enemies);
    }

    public void Dispose() => scene.Dispose();

    // Reference resolution and match of the canvas the editor is placed on.
    public static TheoryData<float, float, float> Canvases => new()
    {
        // The game's bottom layer: half the editor's layout in both directions.
        { 540f, 960f, 0.5f },
        // A landscape canvas matched on its height: far less room than the panel needs.
        { 1280f, 720f, 1f },
        // A narrow canvas matched on its width.
        { 600f, 1920f, 0f },
    };

    [Theory]
    [MemberData(nameof(Canvases))]
    public void WithALoadedLevelEveryControlLiesInsideTheScreen(float referenceWidth, float referenceHeight, float match)
    {
        var canvasGo = new GameObject("Canvas_Bottom");
        canvasGo.AddComponent<RectTransform>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // Matched on height, the 1280 × 720 canvas is scaled by 1280 / 720 ≈ 1.78, which leaves
        // only about 405 units of width on a screen 720 pixels wide.
        scaler.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        scaler.MatchWidthOrHeight = match;
        canvasGo.AddComponent<Canvas>();
        // What the game's scene brings beside its canvas.
        new GameObject("ConfigManager").AddComponent<ConfigManager>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var editor = GameEditor_LevelsMain.Open(GameEditor_LevelsMain.eType.LevelsMain, canvasGo.Transform)!;
        editor.levelOnStart = 1;
        // The editor picks up levelOnStart while these frames run, so the id must be set before
        // them; no click is needed to load level 1.
        scene.Step(2);

        Assert.Equal("第1关", editor.Text_Id.Text);
        Assert.Empty(scene.Messages(LogLevel.Error));
        var shown = 0;
        for (int i = 0; i < editor.Transform.ChildCount; i++)
        {
            var panel = editor.Transform.GetChild(i);
            // Hidden children are skipped and not counted, so shown holds just the panels whose
            // place was really checked.
            if (!panel.GameObject.ActiveInHierarchy || panel.GameObject.GetComponent<RectTransform>() is not { } panelRect) continue;
            AssertOnScreen(panelRect);
            for (int k = 0; k < panel.ChildCount; k++)
            {
                var control = panel.GetChild(k);
                if (control.GameObject.ActiveInHierarchy && control.GameObject.GetComponent<RectTransform>() is { } rect) AssertOnScreen(rect);
            }
            shown++;
        }
        // Without this count the loop would also pass with every panel hidden, as no position
        // would be checked. Other visible children of the root may push it above the number of
        // panels.
        Assert.True(shown >= GameEditor_LevelsMain.PanelNames.Length, "every panel shows once a level is loaded");
    }

    [Fact]
    public void TheCommandLineLevelIsLoadedWhenTheEditorStarts()
    {
        LaunchOptions.Apply(["--editor", "levels-main", "--level", "2"]);
        try
        {
            var editor = GameEditor_LevelsMain.Open(GameEditor_LevelsMain.eType.LevelsMain)!;
            editor.levelOnStart = LaunchOptions.EditorLevel;
            scene.Step(2);
            Assert.Equal("第2关", editor.Text_Id.Text);
            Assert.Equal("2", editor.InputField_Load.Text);
        }
        finally
        {
            // Runs even when an assertion fails, so the chosen level does not leak into the next
            // test.
            LaunchOptions.Apply([]);
        }
    }

    [Theory]
    [InlineData("--level", "1")]
    [InlineData("--editor", "--level", "1")]
    [InlineData("--editor", "levels-main", "--level", "one")]
    [InlineData("--editor", "levels-main", "--level")]
    public void ALevelWithoutALevelEditorOrWithoutAnIdIsRefused(params string[] args)
    {
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Apply(args));
        Assert.Contains("--level", ex.Message);
        LaunchOptions.Apply([]);
    }

    private static void AssertOnScreen(RectTransform rect)
    {
        var r = rect.Rect;
        // Two opposite corners are enough to bound a rectangle that is not rotated.
        foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height) })
        {
            var p = rect.LocalToScreen(corner);
            // Half a pixel of slack absorbs rounding in the scaling: x may run from -0.5 to 720.5
            // and y from -0.5 to 1280.5.
            Assert.True(p.X >= -0.5f && p.X <= ScreenWidth + 0.5f && p.Y >= -0.5f && p.Y <= ScreenHeight + 0.5f,
                $"{rect.GameObject.Name} reaches {p} outside the {ScreenWidth} × {ScreenHeight} screen");
        }
    }
}
