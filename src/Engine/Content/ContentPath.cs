namespace Engine;

/// <summary>Content paths: "Assets/..." with forward slashes, never leaving the content tree.</summary>
public static class ContentPath
{
    /// <summary>Forward slashes, no leading "./", no doubled separators. Throws on ".." segments and rooted paths.</summary>
    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // A path already in this form comes back as it is (every load asks, and most paths are).
        if (IsNormal(path)) return path;
        var p = path.Replace('\\', '/');
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (p.StartsWith('/') || (p.Length > 1 && p[1] == ':'))
            throw new ArgumentException($"content path must be relative: '{path}'", nameof(path));
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
            if (part == "..") throw new ArgumentException($"content path leaves the content tree: '{path}'", nameof(path));
        return string.Join('/', parts);
    }

    // True when Normalize would give the path back unchanged: forward slashes only, no empty
    // segment (leading, doubled or trailing separator), no leading "./", no ".." and not rooted.
    private static bool IsNormal(string p)
    {
        if ((p.Length > 1 && p[1] == ':') || p.StartsWith("./", StringComparison.Ordinal)) return false;
        int start = 0;
        for (int i = 0; i <= p.Length; i++)
        {
            if (i < p.Length)
            {
                char c = p[i];
                if (c == '\\') return false;
                if (c != '/') continue;
            }
            int length = i - start;
            if (length == 0) return p.Length == 0;
            if (length == 2 && p[start] == '.' && p[start + 1] == '.') return false;
            start = i + 1;
        }
        return true;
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
