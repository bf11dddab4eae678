using System.Text.RegularExpressions;

namespace Game;

/// <summary>
/// Masks password values in log texts. Messages that carry a password (the JSON text of
/// <c>C2G_GM_Login</c> or <c>C2G_Login</c>, a script's table dump) must never reach a log sink in
/// clear, so every sink that keeps or writes entries passes its texts through here.
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    /// <summary>
    /// The text with the value after every key whose name contains "password" (any letter case,
    /// followed by ':' or '=') replaced by <see cref="Mask"/>. Quoted values keep their quotes;
    /// lists and objects (a puzzle's digits) are left alone.
    /// </summary>
    public static string Redact(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf("password", StringComparison.OrdinalIgnoreCase) < 0) return text;
        return PasswordValue().Replace(text, static m =>
        {
            var value = m.Groups["value"].Value;
            string masked = value[0] is '"' or '\'' ? value[0] + Mask + value[0] : Mask;
            return m.Groups["key"].Value + masked;
        });
    }

    [GeneratedRegex("""(?<key>\w*password\w*["']?\s*[:=]\s*)(?<value>"(?:[^"\\]|\\.)*"?|'(?:[^'\\]|\\.)*'?|[^\s,;\[\]{}()"']+)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PasswordValue();
}
