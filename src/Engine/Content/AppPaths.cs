namespace Engine;

/// <summary>
/// The two folders the program may touch: the built-in content folder (read only) and the
/// persistent data folder (settings, downloads, logs). The host sets both before anything runs;
/// tests point them at temporary folders.
/// </summary>
public static class AppPaths
{
    private static string contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    private static string persistentDataPath = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Horde");

    /// <summary>Folder holding the built-in content ("Assets/..." paths resolve below it).</summary>
    public static string ContentRoot
    {
        get => contentRoot;
        set => contentRoot = Path.GetFullPath(value);
    }

    /// <summary>
    /// Bundles shipped with the program: the folder "StreamingAssets" inside the content folder.
    /// Only bundles here may be opened without a known CRC.
    /// </summary>
    public static string StreamingAssetsPath => Path.Combine(contentRoot, "StreamingAssets");

    /// <summary>Writable folder kept across runs.</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath;
        set
        {
            persistentDataPath = Path.GetFullPath(value);
            Directory.CreateDirectory(persistentDataPath);
        }
    }
}
