using Engine;

namespace Game;

/// <summary>
/// Command-line options of the desktop program that the game owns: "--editor" runs it as the
/// engine's editor (level-editor modes, tables from the source content, no decoding unless the
/// decode switch is on); "--res-key KEY" (or "--res-key=KEY") sets the text-asset key, which
/// otherwise comes from the environment variable HORDE_RES_KEY or the built-in default.
/// </summary>
public static class LaunchOptions
{
    public const string EditorSwitch = "--editor";

    public const string Usage =
        "  --editor           run as the editor (level editor, source tables)\n" +
        "  --res-key KEY      text-asset key (default: HORDE_RES_KEY, else the built-in key)";

    /// <summary>
    /// Applies the game's options before the engine boots and gives back the other arguments, in
    /// order, for the program to parse. A missing or malformed key throws with the reason.
    /// </summary>
    public static string[] Apply(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        bool editor = false;
        string? key = null;
        var rest = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == EditorSwitch) editor = true;
            else if (a == ResEncoder.KeyOption)
            {
                if (i + 1 >= args.Count) throw new ArgumentException(ResEncoder.KeyOption + " needs a value", nameof(args));
                key = args[++i];
            }
            else if (a.StartsWith(ResEncoder.KeyOption + "=", StringComparison.Ordinal)) key = a[(ResEncoder.KeyOption.Length + 1)..];
            else rest.Add(a);
        }
        ResEncoder.ConfigureKey(key);
        Application.IsEditor = editor;
        return [.. rest];
    }
}
