using PbGame;

namespace Game;

// The enemy's kind as far as the skills and bullets ask it: the monsters' cap holds back the kinds
// Monster and BigMonster.
public sealed partial class Enemy
{
    public EEnemyType type;

    public bool IsMonsterKind => type is EEnemyType.Monster or EEnemyType.BigMonster;
}
