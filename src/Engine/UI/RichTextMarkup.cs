/*
 * Turns a UI string into two parallel arrays, one code point and one colour per drawn character.
 * Parse walks the text once and at each '<' asks TryTag whether a known tag starts there; TryTag
 * leaves colour values to TryColor. A recognised tag adds no entry, while a rejected one falls
 * through and is copied character by character. Enclosing colours wait on a per-thread stack that
 * Parse empties before use, so nothing carries over between calls.
 */
namespace Engine;

/// <summary>
/// The markup UI texts understand: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a colour name) up to
/// &lt;/color&gt;, nested; &lt;b&gt;, &lt;i&gt; and &lt;size=n&gt; with their closing tags are taken out
/// and drawn as plain text. Anything else that looks like a tag is drawn as it is.
/// </summary>
internal static class RichTextMarkup
{
    [ThreadStatic] private static List<Color>? stack;

    /// <summary>Writes the code points to draw and their colours; gives their count.</summary>
    public static int Parse(ReadOnlySpan<char> text, bool rich, Color baseColor, int[] codes, Color[] colors)
    {
        int n = 0;
        var current = baseColor;
        var colorStack = stack ??= [];
        // A text that leaves a colour tag open ends with entries still on the stack.
        colorStack.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<' && TryTag(text, i, out int close, out var tag))
            {
                if (tag.Kind == TagKind.Color)
                {
                    colorStack.Add(current);
                    // Alpha is scaled by the base colour, not by the enclosing tag, so fading the
                    // text fades its tagged parts too: tag alpha 0.5 on base alpha 0.5 gives 0.25
                    // at any depth.
                    current = tag.Value with { A = tag.Value.A * baseColor.A };
                }
                else if (tag.Kind == TagKind.EndColor && colorStack.Count > 0)
                {
                    current = colorStack[^1];
                    colorStack.RemoveAt(colorStack.Count - 1);
                }
                // The loop's own increment then steps past the '>'. A closing colour tag with
                // nothing open also ends here and vanishes.
                i = close;
                continue;
            }
            int cp = ch;
            // A surrogate pair becomes one entry; a lone surrogate is kept as its own value.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            codes[n] = cp;
            colors[n] = current;
            n++;
        }
        return n;
    }

    private enum TagKind { Color, EndColor, Style }

    private readonly record struct Tag(TagKind Kind, Color Value);

    private static bool TryTag(ReadOnlySpan<char> text, int open, out int close, out Tag tag)
    {
        tag = default;
        close = text[(open + 1)..].IndexOf('>');
        if (close >= 0) close += open + 1;
        // The body may hold at most 39 characters. On false the caller must ignore close, which
        // can be -1.
        if (close < 0 || close - open > 40) return false;
        var body = text.Slice(open + 1, close - open - 1);
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.EndColor, default); return true; }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase) || body.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || body.Equals("i", StringComparison.OrdinalIgnoreCase) || body.Equals("/i", StringComparison.OrdinalIgnoreCase)
            || body.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.Style, default);
            return true;
        }
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.Style, default);
            // Digits alone pass, so "size=12" is removed, while "size=-3", "size=1.5" and "size="
            // stay visible.
            return int.TryParse(body[5..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _);
        }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // Spaces go first, then quotes, so spaces inside the quotes remain and the name will
            // not match.
            var value = body[6..].Trim().Trim('"').Trim('\'');
            if (TryColor(value, out var c))
            {
                tag = new Tag(TagKind.Color, c);
                return true;
            }
        }
        return false;
    }

    private static readonly (string Name, Color Color)[] NamedColors =
    [
        ("white", Color.White), ("black", Color.Black), ("red", Color.Red), ("green", new Color(0f, 0.5f, 0f)),
        ("lime", Color.Green), ("blue", Color.Blue), ("yellow", new Color(1f, 1f, 0f)), ("orange", new Color(1f, 0.647f, 0f)),
        ("cyan", new Color(0f, 1f, 1f)), ("aqua", new Color(0f, 1f, 1f)), ("magenta", new Color(1f, 0f, 1f)),
        ("fuchsia", new Color(1f, 0f, 1f)), ("grey", new Color(0.5f, 0.5f, 0.5f)), ("gray", new Color(0.5f, 0.5f, 0.5f)),
        ("purple", new Color(0.5f, 0f, 0.5f)),
    ];

    private static bool TryColor(ReadOnlySpan<char> value, out Color c)
    {
        // A value starting with '#' is never looked up as a name.
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out c);
        // Names compared in place: a text with markup is laid out again whenever it changes.
        foreach (var (name, named) in NamedColors)
        {
            if (!value.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            c = named;
            return true;
        }
        c = default;
        return false;
    }
}
