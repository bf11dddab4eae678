/*
 * Checks that a Lua script can register, show and close a window and listen to its button. The
 * constructor registers the script bindings and the window component, adds the shop template, then
 * opens the Lua environment; the test alternates script calls with scene frames and checks the
 * result from the C# side.
 */
using Engine;

namespace Game.Tests.UI;

/// <summary>The scripts drive windows and widgets through the exported classes.</summary>
[Collection("World")]
public sealed class UIScriptTests : IDisposable
{
    private readonly UIScene scene = new();
    private readonly LuaEnv env;

    public UIScriptTests()
    {
        LuaRegistrations.RegisterAll();
        // The template refers to this component by its name in JSON, so it is registered before a
        // script can show the window.
        ComponentRegistry.Register<CountingWindow>();
        scene.AddTemplate("Assets/RawResources/UI/Prefabs/UI_Shop", """
            { "name": "UI_Shop", "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [200, 80] } }, { "type": "Image" },
              { "type": "Button" }, { "type": "CountingWindow" } ] }
            """);
        env = new LuaEnv();
    }

    public void Dispose()
    {
        env.Dispose();
        scene.Dispose();
    }

    [Fact]
    public void AScriptRegistersShowsClicksAndClosesAWindow()
    {
        env.DoString("""
            local UI = CS.UIManager.Instance
            UI:Register(CS.UIManager.sUIInfo("Shop", "Assets/RawResources/UI/Prefabs/UI_Shop", 3))
            shop = UI:Show("Shop")
            clicks = 0
            shop.GameObject:GetComponent(CS.Engine.Button).OnClick:AddListener(function() clicks = clicks + 1 end)
            """);
        scene.Step();
        // The point is half of the 540 x 960 canvas reference resolution, and is expected to hit
        // the 200 x 80 button.
        scene.Click(new System.Numerics.Vector2(270, 480));
        Assert.Equal(1, Convert.ToInt32(env.DoString("return clicks")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Same(scene.Manager.Canvas_Top!.Transform, scene.Manager.Get("Shop")!.Transform.Parent);
        env.DoString("""CS.UIManager.Instance:Close("Shop")""");
        Assert.Null(scene.Manager.Get("Shop"));
    }
}
