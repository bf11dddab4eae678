using Engine;

namespace Game;

/// <summary>Hands the references set in the scene to a script's table.</summary>
public sealed class LuaBehaviour : Component
{
    public List<InjectionInfo> injectionList = [];

    private LuaTable? luaInst;

    /// <summary>The script table of the last <see cref="Injection"/>.</summary>
    public LuaTable? LuaInst => luaInst;

    /// <summary>
    /// Sets table[name] = obj for each entry in list order, skipping entries without a name or whose
    /// object is missing or destroyed; a later entry of the same name overwrites an earlier one.
    /// </summary>
    public void Injection(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (var info in injectionList)
        {
            if (info is null || string.IsNullOrEmpty(info.name) || !Exists(info.obj)) continue;
            table[info.name] = info.obj;
        }
        luaInst = table;
    }

    private static bool Exists(object? obj) => obj switch
    {
        null => false,
        EngineObject o => EngineObject.IsAlive(o),
        Transform t => EngineObject.IsAlive(t.GameObject),
        _ => true,
    };
}
