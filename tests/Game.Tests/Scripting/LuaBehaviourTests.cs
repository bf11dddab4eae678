/*
 * Checks how LuaBehaviour copies its list of named references into a Lua table, and what scripts
 * can see of it. One test fills the list in C#, another takes it from a parsed window template and
 * runs the injection from Lua, and the last looks up exported names. Each test gets its own
 * headless engine and Lua environment.
 */
using Engine;

namespace Game.Tests.Scripting;

[Collection("World")]
public sealed class LuaBehaviourTests : IDisposable
{
    private readonly EngineHost host = HeadlessHost.Start();
    private readonly LuaEnv env;

    public LuaBehaviourTests()
    {
        // The host is already running here, as field initialisers run before the constructor body.
        // Registration comes before the environment is created.
        LuaRegistrations.RegisterAll();
        ComponentRegistry.Register<LuaBehaviour>();
        env = new LuaEnv();
    }

    public void Dispose()
    {
        // The environment goes first, while the engine it was created under is still up.
        env.Dispose();
        host.Dispose();
    }

    [Fact]
    public void InjectionSetsNamedLiveObjectsInListOrderALaterNameOverwriting()
    {
        var first = new GameObject("first");
        var second = new GameObject("second");
        var gone = new GameObject("gone");
        // The reference to gone stays non-null in C#, so injection has to notice that the object
        // was destroyed.
        EngineObject.Destroy(gone);
        var sprite = second.AddComponent<SpriteRenderer>();
        var behaviour = new GameObject("window").AddComponent<LuaBehaviour>();
        behaviour.injectionList =
        [
            new() { type = eInjectionType.GameObject, name = "a", obj = first },
            new() { type = eInjectionType.GameObject, name = "", obj = second },
            new() { type = eInjectionType.Transform, name = "place", obj = first.Transform },
            new() { type = eInjectionType.GameObject, name = "missing", obj = null },
            new() { type = eInjectionType.GameObject, name = "dead", obj = gone },
            new() { type = eInjectionType.SpriteRenderer, name = "a", obj = sprite },
        ];
        using var table = env.NewTable();
        // Set beforehand so that skipping the destroyed object can be told from overwriting its
        // name with nil.
        table["dead"] = "kept";

        behaviour.Injection(table);

        Assert.Same(sprite, table["a"]);
        Assert.Same(first.Transform, table["place"]);
        Assert.Null(table["missing"]);
        Assert.Equal("kept", table["dead"]);
        // The three entries are "a", "place" and "dead". The unnamed record adds nothing, the null
        // object leaves no entry, and the second "a" replaces the first.
        Assert.Equal(3, table.Pairs().Count);
        Assert.Equal(table, behaviour.LuaInst);
    }

    [Fact]
    public void AWindowTemplateNamesItsReferencesByPathAndComponentAndTheScriptInjectsThem()
    {
        var template = Template.Parse("window.prefab", """
            {
              "name": "Window",
              "components": [
                { "type": "LuaBehaviour", "fields": { "injectionList": [
                  { "type": "GameObject", "name": "icon", "obj": "Icon" },
                  { "type": "SpriteRenderer", "name": "iconSprite", "obj": "Icon:SpriteRenderer" },
                  { "type": "Transform", "name": "iconPlace", "obj": "Icon:Transform" },
                  { "type": "None", "name": "", "obj": "" }
                ] } }
              ],
              "children": [ { "name": "Icon", "components": [ { "type": "SpriteRenderer" } ] } ]
            }
            """);
        // Instantiating resolves the paths: "Icon" gives the child object itself, and
        // "Icon:SpriteRenderer" the component on it.
        var window = template.Instantiate();
        env.SetGlobal("window", window);

        var r = env.DoString("""
            local b = window:GetComponent(CS.LuaBehaviour)
            local t = {}
            b:Injection(t)
            return t.icon.Name, t.iconSprite.Color.A, t.iconPlace.Name, b.LuaInst == t, b.injectionList.Count
            """);

        // Boxed numbers of different types are not equal, so int is widened to long and float to
        // double first. The count is 4 because the empty None record stays in the list.
        Assert.Equal(["Icon", 1.0, "Icon", true, 4L], r.Select(v => v is int i ? (long)i : v is float f ? (double)f : v));
    }

    [Fact]
    public void ScriptsSeeTheBehaviourButNotTheInjectionRecordAsAnExportedClass()
    {
        // Each comparison yields true when it holds, so a failure shows by its position which name
        // is wrongly visible or missing.
        var r = env.DoString("return CS.LuaBehaviour ~= nil, CS.InjectionInfo == nil, CS.LaunchOptions == nil, CS.Game.LaunchOptions == nil");

        Assert.Equal([true, true, true, true], r);
    }
}
