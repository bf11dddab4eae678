using System.Text;

namespace Game;

/// <summary>
/// Prepares Arabic text for a renderer that draws code points left to right without shaping:
/// letters become their contextual presentation forms (isolated, final, initial, medial, and the
/// lam-alef ligatures), and each line is put in visual right-to-left order. Runs of left-to-right
/// text (Latin, digits) and the format items "{0}", the escapes "\n", "\t" and "%%" keep their
/// own order, so the text can still be formatted afterwards.
/// </summary>
public static partial class ArabicShaper
{
    public static string Shape(string text)
    {
        if (string.IsNullOrEmpty(text) || !HasArabic(text)) return text;
        var result = new StringBuilder(text.Length);
        int lineStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int separator = text[i] == '\n' ? 1 : (text[i] == '\\' && i + 1 < text.Length && text[i + 1] == 'n' ? 2 : 0);
            if (separator == 0) continue;
            AppendLine(result, text.AsSpan(lineStart, i - lineStart));
            result.Append(text, i, separator);
            i += separator - 1;
            lineStart = i + 1;
        }
        AppendLine(result, text.AsSpan(lineStart));
        return result.ToString();
    }

    private static bool HasArabic(string text)
    {
        foreach (var c in text)
        {
            if (IsArabicBlock(c)) return true;
        }
        return false;
    }

    private static void AppendLine(StringBuilder result, ReadOnlySpan<char> line)
    {
        if (line.IsEmpty) return;
        var shaped = JoinLetters(line);
        Reorder(result, shaped);
    }

    /// <summary>Replaces every joining letter with the form its neighbours call for.</summary>
    private static string JoinLetters(ReadOnlySpan<char> line)
    {
        var shaped = new StringBuilder(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            var joining = JoiningOf(c);
            if (joining is not (Joining.Dual or Joining.Right) || !TryForms(c, out int forms, out int isolated))
            {
                shaped.Append(c);
                continue;
            }

            bool joinsPrevious = PreviousJoinsForward(line, i);
            int next = NextLetter(line, i);

            if (c == Lam && next == i + 1 && TryLamAlef(line[next], out char ligature))
            {
                shaped.Append((char)(ligature + (joinsPrevious ? 1 : 0)));
                i = next;
                continue;
            }

            bool joinsNext = joining == Joining.Dual && next >= 0 && JoiningOf(line[next]) is Joining.Dual or Joining.Right or Joining.Causing;
            int form = forms == 4
                ? (joinsPrevious ? (joinsNext ? 3 : 1) : (joinsNext ? 2 : 0))
                : (forms == 2 && joinsPrevious ? 1 : 0);
            shaped.Append((char)(isolated + form));
        }
        return shaped.ToString();
    }

    // The letter before i (marks skipped) joins towards i.
    private static bool PreviousJoinsForward(ReadOnlySpan<char> line, int i)
    {
        for (int j = i - 1; j >= 0; j--)
        {
            var joining = JoiningOf(line[j]);
            if (joining == Joining.Transparent) continue;
            return joining is Joining.Dual or Joining.Causing;
        }
        return false;
    }

    private static int NextLetter(ReadOnlySpan<char> line, int i)
    {
        for (int j = i + 1; j < line.Length; j++)
        {
            if (JoiningOf(line[j]) != Joining.Transparent) return j;
        }
        return -1;
    }

    /// <summary>
    /// Writes one shaped line in visual order: the line read right to left, except that
    /// left-to-right runs stay as they are and a letter keeps its marks after it.
    /// </summary>
    private static void Reorder(StringBuilder result, string line)
    {
        var tokens = Tokenize(line);
        // Left-to-right runs take the neutrals between their strong tokens, not those at their ends.
        var units = new List<(int Start, int End, bool LeftToRight)>();
        int k = 0;
        while (k < tokens.Count)
        {
            if (tokens[k].Kind != TokenKind.Left)
            {
                units.Add((k, k + 1, false));
                k++;
                continue;
            }
            int last = k;
            for (int j = k + 1; j < tokens.Count && tokens[j].Kind != TokenKind.Right; j++)
            {
                if (tokens[j].Kind == TokenKind.Left) last = j;
            }
            units.Add((k, last + 1, true));
            k = last + 1;
        }

        for (int u = units.Count - 1; u >= 0; u--)
        {
            var (start, end, leftToRight) = units[u];
            for (int t = start; t < end; t++)
            {
                var token = tokens[t];
                var piece = line.AsSpan(token.Start, token.Length);
                if (!leftToRight && token.Kind == TokenKind.Neutral) AppendMirrored(result, piece);
                else result.Append(piece);
            }
        }
    }

    private enum TokenKind
    {
        Right,
        Left,
        Neutral,
    }

    private readonly record struct Token(int Start, int Length, TokenKind Kind);

    private static List<Token> Tokenize(string line)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            int length = 1;
            TokenKind kind;
            if ((c == '{' || c == '}') && i + 1 < line.Length && line[i + 1] == c)
            {
                length = 2;
                kind = TokenKind.Neutral;
            }
            else if (c == '{' && FormatItemLength(line, i) is > 0 and var itemLength)
            {
                length = itemLength;
                kind = TokenKind.Left;
            }
            else if (c == '%' && i + 1 < line.Length && line[i + 1] == '%')
            {
                length = 2;
                kind = TokenKind.Left;
            }
            else if (c == '\\' && i + 1 < line.Length && line[i + 1] == 't')
            {
                length = 2;
                kind = TokenKind.Neutral;
            }
            else if (IsRightToLeft(c))
            {
                while (i + length < line.Length && JoiningOf(line[i + length]) == Joining.Transparent) length++;
                kind = TokenKind.Right;
            }
            else if (char.IsLetterOrDigit(c) || char.IsSurrogate(c))
            {
                kind = TokenKind.Left;
            }
            else
            {
                kind = TokenKind.Neutral;
            }
            tokens.Add(new Token(i, length, kind));
            i += length;
        }
        return tokens;
    }

    // "{0}", "{1,5}", "{0:0.0}": an index, then anything up to the closing brace.
    private static int FormatItemLength(string line, int start)
    {
        int i = start + 1;
        if (i >= line.Length || !char.IsAsciiDigit(line[i])) return 0;
        while (i < line.Length && line[i] != '}')
        {
            if (line[i] == '{') return 0;
            i++;
        }
        return i < line.Length ? i - start + 1 : 0;
    }

    private static void AppendMirrored(StringBuilder result, ReadOnlySpan<char> piece)
    {
        if (piece.Length == 2 && piece[0] == piece[1] && piece[0] is '{' or '}')
        {
            result.Append(piece[0] == '{' ? "}}" : "{{");
            return;
        }
        foreach (var c in piece)
        {
            result.Append(c switch
            {
                '(' => ')',
                ')' => '(',
                '[' => ']',
                ']' => '[',
                '<' => '>',
                '>' => '<',
                '«' => '»',
                '»' => '«',
                _ => c,
            });
        }
    }

    // Arabic letters, their presentation forms and the Arabic punctuation run right to left;
    // Arabic-Indic digits run left to right like other digits.
    private static bool IsRightToLeft(char c) =>
        IsArabicBlock(c) && !(c is >= '\u0660' and <= '\u0669') && !(c is >= '\u06F0' and <= '\u06F9');

    private static bool IsArabicBlock(char c) =>
        c is (>= '\u0600' and <= '\u06FF') or (>= '\u0750' and <= '\u077F') or (>= '\uFB50' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFC');
}
