/*
 * Exercises TemplateWarm, which loads the templates named in text lists before anything asks for
 * them, so that a later ResourceManager load returns the object already made. The constructor
 * starts a headless engine and publishes two small bundles; the tests then preload from lists made
 * in code and read the outcome from the returned count and the captured warnings. TemplateWarm
 * keeps its record of used templates in static state, so it is cleared before and after each test.
 * The last test reads the list in the content folder instead.
 */
using Engine;
using Game.Tests.Net;

namespace Game.Tests.Content;

[Collection("World")]
public sealed class TemplateWarmTests : IDisposable
{
    private readonly EngineHost host;
    private readonly BundleShelf shelf = new();
    private readonly LogCapture log = new();

    public TemplateWarmTests()
    {
        host = HeadlessHost.Start();
        // The JSON of the Win prefab names this component type, so it is registered before any
        // template is loaded.
        ComponentRegistry.Register<AssetHolder>();
        TemplateWarm.Clear();
        shelf.Bundle("a.ab", [], ("Assets/A/note.txt", BundleShelf.Text("from a")));
        // The bundle declares a.ab because the Note field of Win points at a text in there. Broken
        // is present but cut off in mid JSON, which is a different failure from a path no bundle
        // holds.
        shelf.Bundle("ui.ab", ["a.ab"],
            ("Assets/UI/Win.prefab", BundleShelf.Text("""
                { "name": "Win", "components": [ { "type": "AssetHolder", "fields": { "Note": "Assets/A/note.txt" } } ] }
                """)),
            ("Assets/UI/Broken.prefab", BundleShelf.Text("{ \"name\": ")));
        shelf.Publish();
    }

    public void Dispose()
    {
        TemplateWarm.Clear();
        shelf.Dispose();
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public async Task ListedTemplatesAreLoadedAheadAndBadLinesAreLoggedAndSkipped()
    {
        string list = string.Join('\n',
            "# a comment",
            "Assets/UI/Win",
            "Assets/UI/NoSuch",
            "Assets/UI/Broken",
            new string('x', TemplateWarm.MaxPathLength + 1),
            "../../etc/passwd",
            "Assets/UI/Win");

        // Off the main thread, as the start-up runs it.
        int loaded = await Task.Run(() => TemplateWarm.Preload([("test list", list)]));
        Assert.Equal(1, loaded);

        // The load the window makes later finds the same template, and it still builds its objects.
        var early = ResourceManager.LoadGameObject("Assets/UI/Win");
        Assert.NotNull(early);
        Assert.Same(early, ResourceManager.LoadGameObject("Assets/UI/Win.prefab"));
        Assert.Equal("from a", early.Instantiate().GetComponent<AssetHolder>()!.Note!.Text);

        Assert.True(log.Has(LogLevel.Warning, "test list, line 3: no template 'Assets/UI/NoSuch'"));
        Assert.True(log.Has(LogLevel.Warning, "test list, line 4: no template 'Assets/UI/Broken'"));
        Assert.True(log.Has(LogLevel.Warning, "test list, line 5: path longer than"));
        Assert.True(log.Has(LogLevel.Warning, "test list, line 6: no template '../../etc/passwd'"));
    }

    [Fact]
    public void ARunListsTheTemplatesItLoadedOnceEachInOrder()
    {
        ResourceManager.LoadGameObject("Assets/UI/Win.prefab");
        ResourceManager.Load<TextAsset>("Assets/A/note.txt");
        ResourceManager.LoadGameObject("Assets/UI/Win");

        // Two spellings of one template give one line with the full path, and the text asset
        // loaded between them is not listed.
        Assert.Equal("Assets/UI/Win.prefab", TemplateWarm.UsedList());
        // What it lists loads ahead in the next run.
        Assert.Equal(1, TemplateWarm.Preload([("last run", TemplateWarm.UsedList())]));
    }

    [Fact]
    public void AListLongerThanTheLimitStopsThere()
    {
        // Win, a loadable path, stands one place past the limit, so a result of 0 shows that
        // failed paths use up the limit too.
        var lines = Enumerable.Repeat("Assets/UI/NoSuch", TemplateWarm.MaxPaths).Append("Assets/UI/Win");
        Assert.Equal(0, TemplateWarm.Preload([("long list", string.Join('\n', lines))]));
        Assert.True(log.Has(LogLevel.Warning, $"long list: more than {TemplateWarm.MaxPaths} paths"));
    }
    [Fact]
    public void TheShippedListNamesOnlyTemplatesOfTheSampleContent()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Horde.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var content = Path.Combine(root.FullName, "content");
        var listed = File.ReadAllLines(Path.Combine(content, TemplateWarm.ListAsset))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        // The lower bound keeps an empty list from passing the check for missing files below.
        Assert.InRange(listed.Count, 1, TemplateWarm.MaxPaths);
        // A renamed or moved template would silently stop being read ahead.
        var missing = listed.Where(p => !File.Exists(Path.Combine(content, p)) && !File.Exists(Path.Combine(content, p + ".prefab"))).ToList();
        Assert.Empty(missing);
    }
}
