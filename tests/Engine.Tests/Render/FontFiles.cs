namespace Engine.Tests.Render;

/// <summary>The shipped fonts, copied beside the test assembly.</summary>
internal static class FontFiles
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    private static readonly Dictionary<string, Font> cache = [];

    /// <summary>Each font is parsed once per test run; atlases are per test, so tests ask for their own sizes or fresh fonts.</summary>
    public static Font Load(string file)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(file, out var f))
                cache[file] = f = new Font(File.ReadAllBytes(Path.Combine(Folder, file)), Path.GetFileNameWithoutExtension(file));
            return f;
        }
    }

    public static Font Fresh(string file) => new(File.ReadAllBytes(Path.Combine(Folder, file)), Path.GetFileNameWithoutExtension(file));
}
