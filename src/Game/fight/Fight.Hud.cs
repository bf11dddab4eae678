using Engine;

namespace Game;

// The fight's two requests to the scripts about off-screen indicators.
public sealed partial class Fight
{
    /// <summary>Asks the scripts for an indicator of that id pointing at <paramref name="go"/>.</summary>
    public void ShowHud(int id, GameObject go)
    {
        if (hero is null) return;
        luaFunc_FightShowHud?.Invoke(id, go, hero.GameObject);
    }

    /// <summary>Asks the scripts to remove the indicator of <paramref name="go"/>.</summary>
    public void CloseHud(GameObject go) => luaFunc_FightCloseHud?.Invoke(go);
}
