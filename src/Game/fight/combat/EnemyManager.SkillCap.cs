namespace Game;

// The live monster area effects that the monsters' skills are held back by.
public sealed partial class EnemyManager
{
    public readonly Dictionary<Aoe, bool> monsterAoeDic = [];

    public int GetMonsterAoeCount() => monsterAoeDic.Count;
}
