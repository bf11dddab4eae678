namespace Game;

public static partial class ResEncoder
{
    /// <summary>The key when no setting gives another; the content build uses the same default.</summary>
    internal const string DefaultKey = "HR-DUNE-WATCHTOWER";

    /// <summary>Environment variable read by the program and the content build.</summary>
    internal const string KeyVariable = "HORDE_RES_KEY";

    /// <summary>Command-line option of the program and the content build: "--res-key=KEY" or "--res-key KEY".</summary>
    internal const string KeyOption = "--res-key";

    // Kept out of the scripts' reach: only the program's start and the content build set it.
    private static string main = DefaultKey;

    internal static string Key
    {
        get => main;
        set
        {
            CheckKey(value);
            main = value;
        }
    }

    /// <summary>
    /// Sets the key from the command line when given there, else from <see cref="KeyVariable"/>,
    /// else the default. A key of the wrong form is refused with the reason.
    /// </summary>
    internal static void ConfigureKey(string? commandLineKey)
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(KeyVariable);
        if (commandLineKey != null) SetFrom(KeyOption, commandLineKey);
        else if (!string.IsNullOrEmpty(fromEnvironment)) SetFrom(KeyVariable, fromEnvironment);
        else Key = DefaultKey;
    }

    private static void SetFrom(string source, string key)
    {
        if (!IsWellFormed(key)) throw new ArgumentException(source + ": " + KeyFormHint);
        main = key;
    }

    private const string KeyFormHint = "the text-asset key must be 18 ASCII characters of the form XX-XXXX-XXXXXXXXXX (letters and two hyphens)";

    internal static void CheckKey(string? key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key)) throw new ArgumentException(KeyFormHint, nameof(key));
    }

    /// <summary>Two letters, a hyphen, four letters, a hyphen, ten letters, all ASCII.</summary>
    private static bool IsWellFormed(string key)
    {
        if (key.Length != 18) return false;
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (i is 2 or 7 ? c != '-' : !char.IsAsciiLetter(c)) return false;
        }
        return true;
    }
}
