using Engine;

namespace Game;

/// <summary>The component of the scene "InitData": starts the Lua side when it starts.</summary>
public sealed class InitData : Component
{
    protected override void Start()
    {
        var lua = LuaManager.Instance;
        if (lua == null)
        {
            Logger.LogError("InitData: there is no LuaManager; the scripts do not start");
            return;
        }
        lua.InitAndRun();
    }
}
