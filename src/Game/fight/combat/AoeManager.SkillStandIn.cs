namespace Game;

// The live-effect query that skills use to hide or end the effects they released; the area-effect
// work fills it from its live set.
public sealed partial class AoeManager
{
    /// <summary>A new list of the live area effects of that id whose owner has that guid.</summary>
    public List<Aoe> GetAoeList(int id, ulong roleGuid) => [];
}
