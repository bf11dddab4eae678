using System.Globalization;
using System.Text.RegularExpressions;

namespace Game;

public static partial class Helper
{
    /// <summary>Drops every CR, then splits on LF; empty entries stay.</summary>
    public static string[] GetLines(string text) => text.Replace("\r", "", StringComparison.Ordinal).Split('\n');

    public static string[] GetCells(string text) => text.Split('\t');

    /// <summary>0 for the empty text, else a decimal integer; a malformed text throws.</summary>
    public static int Parse(string text) =>
        text.Length == 0 ? 0 : int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Splits on every character of <paramref name="separators"/>.</summary>
    public static string[] Split(string text, string separators) => text.Split(separators.ToCharArray());

    /// <summary>Splits on the whole separator text; empty entries stay.</summary>
    public static string[] SplitString(string text, string separator) => text.Split(separator, StringSplitOptions.None);

    /// <summary>
    /// True for the empty text, else only when every character is a word character (letters of
    /// any script, digits, connector punctuation, combining marks).
    /// </summary>
    public static bool TextIsMatch_Name(string? text) => string.IsNullOrEmpty(text) || NameRegex().IsMatch(text);

    // \z, not $: "$" would also accept a name with one trailing line feed.
    [GeneratedRegex(@"^\w+\z", RegexOptions.CultureInvariant)]
    private static partial Regex NameRegex();
}
