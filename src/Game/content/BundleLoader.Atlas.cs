using Engine;

namespace Game;

public static partial class BundleLoader
{
    // Filled in once the render model's sprite atlases are in.
    private static Asset? LoadFromAtlas(Type type, string path, string atlasPath) => null;
}
