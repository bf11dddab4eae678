using PbGame;

namespace Game;

// The enemy's table row, whose kind the area effects and buffs read (bosses are never knocked back,
// the bomb kills monsters outright). The enemy work sets it when it makes the enemy.
public sealed partial class Enemy
{
    public CfgNewEnemy cfg = new();
}
