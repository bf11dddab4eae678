using PbGame;

namespace Game;

// Stand-in until the enemy work lands: the enemy's configuration record, which the hero's contact
// hits read their interval from. The enemy work declares it with the enemy's fields; drop this file then.
public sealed partial class Enemy
{
    public CfgNewEnemy? cfg;
}
