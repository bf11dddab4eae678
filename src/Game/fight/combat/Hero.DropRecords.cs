using System.Numerics;
using Engine;

namespace Game;

// The co-op recorders of new gems and chests; they record only for the host's own hero of a
// co-op fight, and the co-op work fills the records and their flush.
public sealed partial class Hero
{
    public void MultiAddNewEnemyExp(ulong guid, int expId, int expNum, Vector3 worldPos)
    {
        if (!IsLocalCoopHero) return;
    }

    public void MultiAddNewEnemyChest(bool isBoss, ulong guid, int gold, int roleExp, int paper, int equipGray, int equipGreen,
        int equipBlue, Vector2 worldPos, int rod1, int rod2, int rod3, int rod4)
    {
        if (!IsLocalCoopHero) return;
    }
}
