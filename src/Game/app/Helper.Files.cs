namespace Game;

public static partial class Helper
{
    /// <summary>Writes all bytes to a path inside the persistent data folder, replacing the file whole.</summary>
    public static void SaveFile(string path, byte[] bytes)
    {
        string full = FileSandbox.ResolvePath(path, false, nameof(SaveFile));
        FileSandbox.WriteAtomic(full, bytes);
    }

    /// <summary>Reads a file of the persistent data folder or the content folder whole.</summary>
    public static byte[] LoadFile(string path) => File.ReadAllBytes(FileSandbox.ResolvePath(path, true, nameof(LoadFile)));

    /// <summary>
    /// Paths (folder + "/" + name) of the folder's own files whose names match the pattern
    /// ("*" and "?"), not recursive, in ordinal order.
    /// </summary>
    public static string[] GetFiles(string folder, string searchPattern)
    {
        string full = FileSandbox.ResolvePath(folder, true, nameof(GetFiles));
        FileSandbox.CheckPattern(searchPattern, nameof(GetFiles));
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(full, searchPattern, SearchOption.TopDirectoryOnly))
        {
            names.Add(Path.GetFileName(file));
        }
        names.Sort(StringComparer.Ordinal);
        var result = new string[names.Count];
        for (int i = 0; i < result.Length; i++) result[i] = folder + "/" + names[i];
        return result;
    }
}
