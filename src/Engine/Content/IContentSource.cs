namespace Engine;

/// <summary>A place content paths are read from: the built-in folder, or mounted bundles in front of it.</summary>
public interface IContentSource
{
    string Name { get; }

    /// <summary>Reads the bytes of an exact content path; false when this source has no such entry.</summary>
    bool TryRead(string contentPath, out byte[] bytes);

    bool Exists(string contentPath);
}

/// <summary>The built-in content folder (<see cref="AppPaths.ContentRoot"/>).</summary>
public sealed class FolderContentSource : IContentSource
{
    private readonly string? fixedRoot;

    /// <summary>Reads below <paramref name="root"/>, or below <see cref="AppPaths.ContentRoot"/> when none is given.</summary>
    public FolderContentSource(string? root = null) => fixedRoot = root;

    public string Root => fixedRoot ?? AppPaths.ContentRoot;

    public string Name => "folder " + Root;

    public bool TryRead(string contentPath, out byte[] bytes)
    {
        bytes = [];
        if (!ContentPath.TryNormalize(contentPath, out var p)) return false;
        var file = ContentPath.ToFile(Root, p);
        if (!File.Exists(file)) return false;
        bytes = File.ReadAllBytes(file);
        return true;
    }

    public bool Exists(string contentPath)
        => ContentPath.TryNormalize(contentPath, out var p) && File.Exists(ContentPath.ToFile(Root, p));
}

/// <summary>
/// A mounted source that makes typed assets itself (bundles that serve a sprite from its atlas);
/// <see cref="Resources"/> asks it before reading bytes from it.
/// </summary>
public interface IAssetSource : IContentSource
{
    /// <summary>The asset of that type at the path, or null to read the path's bytes as usual.</summary>
    Asset? LoadAsset(Type type, string contentPath);
}
