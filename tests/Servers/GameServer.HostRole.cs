namespace Servers;

// The host role of the co-op fights, for tests that hand it over the way a rejoin does.
public sealed partial class GameServer
{
    /// <summary>
    /// Makes the partner of each running co-op fight's host the host, as the continue of a
    /// rejoining player does; returns how many fights changed.
    /// </summary>
    public int HandCoopHostOver()
    {
        lock (gate)
        {
            int n = 0;
            foreach (var fight in fightOf.Values.Distinct())
            {
                if (!fight.IsCoop || fight.Ended) continue;
                fight.Host = fight.PartnerOf(fight.Host);
                n++;
            }
            return n;
        }
    }
}
