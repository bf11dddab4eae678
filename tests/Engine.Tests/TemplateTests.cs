/*
 * Checks the way from prefab JSON to live objects: Template.Parse reads the text, Instantiate
 * builds the node tree, and SceneManager loads whole scenes from such files. The component Mover
 * carries fields of many kinds for the templates to fill. Its type must be registered before a
 * template that names it is used, which the constructor does after starting the host. The tests
 * also cover error reports, and what remains in the world after a failure or a scene change.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class Mover : Component
{
    public float Speed;
    public Vector3 Direction;
    public Color Tint = Color.White;
    public List<int> Steps = [];
    public Transform? Target;
    public Mover? Buddy;
    public KeyCode Key;
    /// <summary>
    /// The attribute lets a template set this private field. The Secret property exposes the result
    /// to the test.
    /// </summary>
    [Serialized] private string secret = "";
    public string Secret => secret;
    public bool WokeWithBuddy;

    /// <summary>
    /// Records whether both references were already set when Awake ran. They point to child nodes,
    /// so this holds only if waking waits until the children exist and the references are resolved.
    /// </summary>
    protected internal override void Awake() => WokeWithBuddy = Buddy != null && Target != null;
}

[Collection("World")]
public sealed class TemplateTests : IDisposable
{
    private readonly EngineHost host;

    public TemplateTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        ComponentRegistry.Register<Mover>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// References are paths from the template's root, without the root's own name. The type of the
    /// field decides what is taken from the node: Target gets its Transform, and Buddy gets its
    /// Mover. The scale of -1 together with the rotation makes the order of the transform steps
    /// visible in the gun's position.
    /// </summary>
    private const string HeroJson = """
    {
      "name": "Hero", "layer": 3, "tag": "Player", "position": [1, 2, 0], "rotation": 90, "scale": [-1, 1, 1],
      "components": [ { "type": "Mover", "fields": {
          "Speed": 2.5, "Direction": [0, 1, 0], "Tint": "#FF000080", "Steps": [1, 2, 3],
          "Target": "Gun/Muzzle", "Buddy": "Gun", "Key": "Space", "secret": "s" } } ],
      "children": [
        { "name": "Gun", "position": [0.5, 0, 0], "components": [ { "type": "Mover" } ],
          "children": [ { "name": "Muzzle", "active": false } ] }
      ]
    }
    """;

    [Fact]
    public void InstantiatesNodesComponentsFieldsAndReferences()
    {
        var t = Template.Parse("Assets/Hero.prefab", HeroJson);
        var a = t.Instantiate();
        var b = t.Instantiate();

        var m = a.GetComponent<Mover>()!;
        Assert.Equal(2.5f, m.Speed);
        // The last two hex digits of #FF000080 are alpha: 0x80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.Tint);
        Assert.Equal(KeyCode.Space, m.Key);
        Assert.Equal("s", m.Secret);
        Assert.Same(a.Transform.Find("Gun/Muzzle"), m.Target);
        Assert.Same(a.Transform.Find("Gun")!.GameObject.GetComponent<Mover>(), m.Buddy);
        Assert.True(m.WokeWithBuddy, "wake runs after the whole batch is in");
        Assert.Equal(3, a.Layer);
        Assert.Equal("Player", a.Tag);
        Assert.False(a.Transform.Find("Gun/Muzzle")!.GameObject.ActiveSelf);

        // Instances share nothing mutable.
        var mb = b.GetComponent<Mover>()!;
        // If both instances held the template's own list, this 4 would appear in m.Steps as well.
        mb.Steps.Add(4);
        Assert.Equal([1, 2, 3], m.Steps);
        Assert.NotSame(m.Target, mb.Target);

        // Mirrored, rotated parent: the gun sits at (1, 2) + rot90(-0.5, 0).
        var gun = a.Transform.Find("Gun")!;
        // The gun's local (0.5, 0) is mirrored to (-0.5, 0), turned by 90 degrees to (0, -0.5) and
        // moved by (1, 2), giving (1, 1.5). Rotating before mirroring would give y = 2.5.
        Assert.Equal(1f, gun.Position.X, 4);
        Assert.Equal(1.5f, gun.Position.Y, 4);
    }

    /// <summary>
    /// The entry says where the problem lies: "(root)" or a path below the root such as K, then the
    /// component and field. An unknown node entry gives the node's name, and malformed JSON gives a
    /// line.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "R", "components": [ { "type": "NoSuchThing" } ] }""", "(root)", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "name": "R", "children": [ { "name": "K", "components": [ { "type": "Mover", "fields": { "Sped": 1 } } ] } ] }""", "K/Mover.Sped", "unknown field 'Sped'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Mover", "fields": { "Speed": "fast" } } ] }""", "(root)/Mover.Speed", "")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Mover", "fields": { "Target": "Nope" } } ] }""", "(root)/Mover.Target", "names no node")]
    [InlineData("""{ "name": "R", "colour": 1 }""", "R", "unknown node entry 'colour'")]
    [InlineData("""{ "name": "R", """, "line", "malformed JSON")]
    public void BadTemplatesNameTheFileAndTheEntry(string json, string entry, string problem)
    {
        // Parse and Instantiate share one lambda, so the test does not depend on which of them
        // finds the problem.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("Assets/Bad.prefab", json).Instantiate());
        Assert.Equal("Assets/Bad.prefab", ex.File);
        Assert.Contains(entry, ex.Entry);
        Assert.Contains(problem, ex.Message);
        // After a frame, no half-built object may be left among the roots.
        host.Step();
        Assert.Empty(World.GetRoots());
    }

    [Fact]
    public void ScenesComeFromTemplatesAndKeepPersistentObjects()
    {
        var dir = Directory.CreateTempSubdirectory("horde-content");
        try
        {
            AppPaths.ContentRoot = dir.FullName;
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Assets", "Scenes"));
            // The scene name "One" stands for Assets/Scenes/One.prefab under the content root.
            File.WriteAllText(Path.Combine(dir.FullName, "Assets", "Scenes", "One.prefab"), """{ "name": "One", "children": [ { "name": "a" }, { "name": "b" } ] }""");
            File.WriteAllText(Path.Combine(dir.FullName, "Assets", "Scenes", "Two.prefab"), """{ "name": "Two", "children": [ { "name": "c" } ] }""");
            var keeper = new GameObject("keeper");
            EngineObject.DontDestroyOnLoad(keeper);

            SceneManager.LoadScene("One");
            host.Step();
            Assert.NotNull(GameObject.Find("a"));
            var op = SceneManager.LoadSceneAsync("Two");
            // The limit of 200 frames turns a load that never finishes into a failed assertion
            // instead of a hang. The short sleep gives background work time to run.
            for (int i = 0; i < 200 && !op.IsDone; i++) { Thread.Sleep(1); host.Step(); }
            Assert.True(op.IsDone);
            host.Step();
            Assert.Null(GameObject.Find("a"));
            Assert.NotNull(GameObject.Find("c"));
            // Tests the object's own conversion to bool, because the variable would hold a
            // reference even after the object was destroyed.
            Assert.True(keeper);
            Assert.Equal("Two", SceneManager.ActiveSceneName);
            // A missing scene must fail before the current one is torn down, so c is still there
            // afterwards.
            Assert.Throws<FileNotFoundException>(() => SceneManager.LoadScene("Missing"));
            Assert.NotNull(GameObject.Find("c"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
