namespace Game;

/// <summary>
/// Bundle names that come from the content server become file names under the persistent
/// "AssetBundles" folder and parts of addresses, so only plain names pass: letters, digits,
/// "_", "-" and ".", not beginning with "." and without "..".
/// </summary>
internal static class BundleName
{
    public const int MaxLength = 128;

    public static bool IsSafe(string? name, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name)) reason = "the name is empty";
        else if (name.Length > MaxLength) reason = $"the name is longer than {MaxLength} characters";
        else if (name[0] == '.') reason = "the name begins with \".\"";
        else if (name.Contains("..", StringComparison.Ordinal)) reason = "the name holds \"..\"";
        else
        {
            foreach (char c in name)
            {
                if (char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') continue;
                reason = c is '/' or '\\' ? "the name holds a path separator" : $"the name holds the character U+{(int)c:X4}";
                break;
            }
        }
        return reason.Length == 0;
    }
}
