/*
 * Checks how a template turns reference strings into live objects when a field's type does not say
 * which kind is meant. Build parses a fixed tree, Root over A over B, with the given fields on the
 * root's Pointing component and instantiates it. The tests then compare the fields with objects
 * found by path, or expect a TemplateException.
 */
namespace Engine.Tests.Content;

public sealed class Pointing : Component
{
    public EngineObject? Any;
    public object? Scene;
    public List<object?> Many = [];
}

/// <summary>Fields that may hold any scene reference: the node, its placement or one of its components.</summary>
[Collection("World")]
public sealed class TemplateObjectReferenceTests : IDisposable
{
    private readonly EngineHost host;

    public TemplateObjectReferenceTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        // Templates name component types by string, so Pointing has to be registered before Build
        // uses it.
        ComponentRegistry.Register<Pointing>();
    }

    public void Dispose() => host.Dispose();

    private static GameObject Build(string fields) => Template.Parse("Assets/Refs.prefab", $$"""
        {
          "name": "Root",
          "components": [ { "type": "Pointing", "fields": {{fields}} } ],
          "children": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "SpriteRenderer" } ] } ] } ]
        }
        """).Instantiate();

    [Fact]
    public void APathNamesTheNodeAndASuffixItsPlacementOrComponent()
    {
        var root = Build("""{ "Any": "A/B:SpriteRenderer", "Scene": "A", "Many": ["A/B:Transform", "", "A/B:Engine.SpriteRenderer"] }""");
        var p = root.GetComponent<Pointing>()!;
        var b = root.Transform.Find("A/B")!;

        Assert.Same(b.GameObject.GetComponent<SpriteRenderer>(), p.Any);
        Assert.Same(root.Transform.Find("A")!.GameObject, p.Scene);
        // The empty string is the root node itself, not a null entry, and a component may be named
        // with or without its namespace.
        Assert.Equal([b, root, b.GameObject.GetComponent<SpriteRenderer>()], p.Many);
    }

    /// <summary>
    /// The last case depends on the field's type: ":Transform" is accepted in the object list above
    /// but refused for Any, which is an EngineObject.
    /// </summary>
    [Theory]
    [InlineData("""{ "Any": "A/B:Nothing" }""", "unknown component type 'Nothing'")]
    [InlineData("""{ "Any": "A:SpriteRenderer" }""", "node 'A' has no SpriteRenderer")]
    [InlineData("""{ "Scene": "C" }""", "reference to 'C' names no node")]
    [InlineData("""{ "Any": "A:Transform" }""", "unknown component type 'Transform'")]
    public void ABadReferenceNamesTheFileAndTheProblem(string fields, string problem)
    {
        var ex = Assert.Throws<TemplateException>(() => Build(fields));

        Assert.Contains("Assets/Refs.prefab", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }
}
