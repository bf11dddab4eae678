using Engine;

namespace Game;

// Tiles of the fight maps' tile layers.
public static partial class ResourceManager
{
    public static Tile? LoadTile(string path) => Load<Tile>(path);
}
