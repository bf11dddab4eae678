namespace Engine;

/// <summary>Content paths: "Assets/..." with forward slashes, never leaving the content tree.</summary>
public static class ContentPath
{
    /// <summary>Forward slashes, no leading "./", no doubled separators. Throws on ".." segments and rooted paths.</summary>
    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/');
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (p.StartsWith('/') || (p.Length > 1 && p[1] == ':'))
            throw new ArgumentException($"content path must be relative: '{path}'", nameof(path));
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
            if (part == "..") throw new ArgumentException($"content path leaves the content tree: '{path}'", nameof(path));
        return string.Join('/', parts);
    }

    public static bool TryNormalize(string path, out string normalized)
    {
        try
        {
            normalized = Normalize(path);
            return true;
        }
        catch (ArgumentException)
        {
            normalized = string.Empty;
            return false;
        }
    }

    /// <summary>The file for a content path below <paramref name="root"/>.</summary>
    public static string ToFile(string root, string contentPath) => Path.Combine(root, Normalize(contentPath).Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Last segment without its extension: "Assets/UI/Win.prefab" gives "Win".</summary>
    public static string NameOf(string contentPath)
    {
        var p = contentPath.Replace('\\', '/');
        int slash = p.LastIndexOf('/');
        var file = slash < 0 ? p : p[(slash + 1)..];
        int dot = file.IndexOf('.');
        return dot <= 0 ? file : file[..dot];
    }
}
