using Game;
using Fight = Game.Fight;

namespace CoopClient;

// How the local hero fares: the fight time of its first death, the HP it lost and the hits that took it.
internal sealed partial class ClientRun
{
    private float firstDeathAt = -1f;
    private int lastHp = -1, hpLost, hitsTaken, lowestHp = int.MaxValue;

    private void WatchSurvival()
    {
        if (Fight.Instance is not { hero: { } h } f) return;
        if (lastHp >= 0 && h.HP < lastHp)
        {
            hpLost += lastHp - h.HP;
            hitsTaken++;
        }
        lastHp = h.HP;
        if (h.HP < lowestHp) lowestHp = h.HP;
        if (h.isDead && firstDeathAt < 0f) firstDeathAt = f.time;
    }

    private object SurvivalState() => new { firstDeathAt, hpLost, hitsTaken, lowestHp };
}

// Where the lying gems are on this client, by guid; a gem flying to a hero is marked.
internal sealed partial class ClientRun
{
    private static object GemsAtState()
    {
        var gems = new SortedDictionary<ulong, object>();
        var f = Fight.Instance;
        if (f == null) return gems;
        var magnet = HeroMagnetAnim.Instance;
        foreach (var (guid, go) in f.expGoDic)
        {
            if (!Engine.EngineObject.IsAlive(go) || !go.ActiveSelf) continue;
            var p = go.Transform.Position;
            gems[guid] = new { x = p.X, y = p.Y, flying = magnet != null && magnet.HasGo(go) };
        }
        return gems;
    }
}
