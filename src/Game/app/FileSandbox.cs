namespace Game;

/// <summary>
/// Keeps file access that scripts can reach inside the persistent data folder (and, for reads,
/// the content folder). Every check runs before any file is touched. Writes go through a
/// temporary file in the target's folder that then replaces the target.
/// </summary>
internal static class FileSandbox
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Full path of <paramref name="path"/>; a relative path is taken from the persistent data
    /// folder. Refuses ".." segments and anything that lands outside the allowed folders.
    /// </summary>
    public static string ResolvePath(string path, bool allowContent, string operation)
    {
        if (string.IsNullOrEmpty(path)) throw Refused(operation, path, "the path is empty");
        if (path.Contains('\0')) throw Refused(operation, path, "the path holds a NUL character");
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..") throw Refused(operation, path, "\"..\" is not allowed");
        }

        string persistent = Root(Engine.AppPaths.PersistentDataPath);
        string full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(persistent, path));
        // The folder a path lies in is judged on its real location: a link inside the folder that
        // leads out of it is as far out as its target.
        string real = RealPath(full, operation, path);
        if (IsInside(full, persistent) && IsInside(real, RealPath(persistent, operation, path))) return full;
        if (allowContent)
        {
            string content = Root(Engine.AppPaths.ContentRoot);
            if (IsInside(full, content) && IsInside(real, RealPath(content, operation, path))) return full;
        }
        throw Refused(operation, path, (IsInside(full, persistent) || (allowContent && IsInside(full, Root(Engine.AppPaths.ContentRoot)))
            ? "it leads through a link out of " : "it lies outside ")
            + (allowContent ? "the persistent data and content folders" : "the persistent data folder"));
    }

    private const int MaxLinkHops = 40;

    /// <summary>
    /// <paramref name="full"/> with every link along it followed (dangling ones too, since a write
    /// would create their target); the part that does not exist yet is kept as it is.
    /// </summary>
    internal static string RealPath(string full, string operation, string shown)
    {
        int hops = 0;
        string current = Path.GetPathRoot(full) ?? string.Empty;
        var rest = new Queue<string>(full[current.Length..].Split(Separators, StringSplitOptions.RemoveEmptyEntries));
        while (rest.Count > 0)
        {
            string part = rest.Dequeue();
            string next = Path.Combine(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (IOException) { target = null; }
            catch (UnauthorizedAccessException) { target = null; }
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) throw Refused(operation, shown, "too many links");
            // Go on from the link's target, then the rest of the path.
            string resolved = Path.GetFullPath(target, current);
            var remaining = new List<string>(resolved[(Path.GetPathRoot(resolved) ?? string.Empty).Length..]
                .Split(Separators, StringSplitOptions.RemoveEmptyEntries));
            remaining.AddRange(rest);
            current = Path.GetPathRoot(resolved) ?? string.Empty;
            rest = new Queue<string>(remaining);
        }
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(current));
    }

    private static readonly char[] Separators = ['/', '\\'];

    /// <summary>A bare file name: no separators, no "." or "..", nothing the file system rejects.</summary>
    public static void CheckFileName(string name, string operation)
    {
        if (string.IsNullOrEmpty(name)) throw Refused(operation, name, "the file name is empty");
        if (name is "." or "..") throw Refused(operation, name, "\"" + name + "\" is not a file name");
        if (name.IndexOfAny(ForbiddenNameChars) >= 0 || name.IndexOfAny(InvalidFileNameChars) >= 0)
            throw Refused(operation, name, "a file name may not hold separators or reserved characters");
    }

    /// <summary>A search pattern of one folder: wildcards allowed, no separators, no "..".</summary>
    public static void CheckPattern(string pattern, string operation)
    {
        if (string.IsNullOrEmpty(pattern)) throw Refused(operation, pattern, "the search pattern is empty");
        if (pattern.Contains("..", StringComparison.Ordinal) || pattern.IndexOfAny(ForbiddenNameChars) >= 0)
            throw Refused(operation, pattern, "a search pattern may not hold separators or \"..\"");
    }

    /// <summary>Checks a folder and a file name and joins them as folder + "/" + name.</summary>
    public static string ResolveFile(string folder, string name, bool allowContent, string operation)
    {
        CheckFileName(name, operation);
        string dir = ResolvePath(folder, allowContent, operation);
        return ResolvePath(dir + "/" + name, allowContent, operation);
    }

    public static string PersistentFile(string name, string operation) =>
        ResolveFile(Engine.AppPaths.PersistentDataPath, name, false, operation);

    /// <summary>Writes all bytes so that the target holds either its old or its new content.</summary>
    public static void WriteAtomic(string fullPath, ReadOnlySpan<byte> bytes)
    {
        string dir = Path.GetDirectoryName(fullPath) ?? throw new IOException("no folder in " + fullPath);
        string temp = Path.Combine(dir, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static readonly char[] ForbiddenNameChars = ['/', '\\', ':', '\0'];

    // The system's list, asked once (each call of GetInvalidFileNameChars makes a new array: bundles are checked at every load).

    private static readonly char[] InvalidFileNameChars = Path.GetInvalidFileNameChars();

    private static string Root(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    private static bool IsInside(string full, string root)
    {
        full = Path.TrimEndingDirectorySeparator(full);
        if (full.Equals(root, PathComparison)) return true;
        return full.Length > root.Length
            && full.StartsWith(root, PathComparison)
            && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
    }

    // Scripts read these messages: the folders' real locations are not shown.
    private static UnauthorizedAccessException Refused(string operation, string? path, string reason) =>
        new(operation + " refused \"" + Shown(path) + "\": " + reason);

    private static string? Shown(string? path)
    {
        if (path == null) return null;
        string persistent = Root(Engine.AppPaths.PersistentDataPath), content = Root(Engine.AppPaths.ContentRoot);
        if (IsInside(path, persistent)) return "<data>" + path[persistent.Length..];
        if (IsInside(path, content)) return "<content>" + path[content.Length..];
        return path;
    }
}
