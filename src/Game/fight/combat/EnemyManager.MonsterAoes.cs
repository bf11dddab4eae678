namespace Game;

// The live area effects that monsters made; monster skills hold back while 50 of them live.
public sealed partial class EnemyManager
{
    public readonly HashSet<Aoe> monsterAoeDic = [];

    public void AddMonsterAoe(Aoe aoe) => monsterAoeDic.Add(aoe);

    public void RemoveMonsterAoe(Aoe aoe) => monsterAoeDic.Remove(aoe);

    public int GetMonsterAoeCount() => monsterAoeDic.Count;
}
