namespace Game;

public sealed partial class FightMap
{
    /// <summary>Where the camera may go on this map (world units); the sample maps are endless, so wide.</summary>
    public float minX = -500f, maxX = 500f, minY = -500f, maxY = 500f;
}
