namespace Game;

// Effects sitting on roles instead of under their skill root, per side.
public sealed partial class AoeManager
{
    private int heroAway, enemyAway;

    /// <summary>One more effect of the side left its root; gives how many are away now.</summary>
    internal int LeftRoot(bool hero) => hero ? ++heroAway : ++enemyAway;

    internal void CameBack(bool hero)
    {
        if (hero) heroAway = Math.Max(0, heroAway - 1);
        else enemyAway = Math.Max(0, enemyAway - 1);
    }
}
