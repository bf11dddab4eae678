using System.Text;

namespace Game;

// The script loader.
public sealed partial class LuaManager
{
    public const string ScriptFolder = "Assets/ScriptPack/";
    public const string ScriptExtension = ".lua.txt";

    /// <summary>
    /// The module's chunk: the text asset "Assets/ScriptPack/" + name + ".lua.txt", decoded where the
    /// platform stores it encoded, as UTF-8 bytes; null when there is no such script (or the name
    /// would leave the script folder), so require reports the module as not found.
    /// </summary>
    public static byte[]? LoadLuaScript(string name)
    {
        if (!IsModuleName(name)) return null;
        var asset = ResourceManager.LoadTextAsset(ScriptFolder + name + ScriptExtension);
        return asset == null ? null : Encoding.UTF8.GetBytes(asset.Text);
    }

    /// <summary>
    /// Names stay inside the script folder: no empty, rooted or parent segments, no backslashes,
    /// colons or control characters (a NUL included) anywhere in the whole name.
    /// </summary>
    private static bool IsModuleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/') return false;
        foreach (char c in name)
            if (char.IsControl(c) || c == '\\' || c == ':') return false;
        foreach (var segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }
}
