using Engine;

namespace Game;

// Off-screen indicators: the fight asks the scripts to make and remove them; it keeps none itself.
public sealed partial class Fight
{
    /// <summary>Asks the scripts for an indicator of that id on the target (one per target).</summary>
    public void ShowHud(int id, GameObject go)
    {
        if (!IsAlive(go)) return;
        var heroGo = hero != null ? hero.GameObject : null;
        CallScript("FightShowHud", luaFunc_FightShowHud, id, go, heroGo!);
    }

    /// <summary>Asks the scripts to remove the indicator of the target.</summary>
    public void CloseHud(GameObject go) => CallScript("FightCloseHud", luaFunc_FightCloseHud, go);

    /// <summary>Indicators belong to the scripts: there is nothing of the fight's own to close.</summary>
    public bool CloseHud(FightHud hud) => false;

    // A script error is logged with the callback's name and does not stop the fight's step.
    private static void CallScript(string key, Action<int, GameObject, GameObject>? f, int id, GameObject go, GameObject heroGo)
    {
        if (f == null) return;
        try { f(id, go, heroGo); }
        catch (Exception ex) { Logger.LogError($"Fight: 脚本回调 {key} 出错：{ex.Message}"); }
    }

    private static void CallScript(string key, Action<GameObject>? f, GameObject go)
    {
        if (f == null) return;
        try { f(go); }
        catch (Exception ex) { Logger.LogError($"Fight: 脚本回调 {key} 出错：{ex.Message}"); }
    }
}
