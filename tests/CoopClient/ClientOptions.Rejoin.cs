namespace CoopClient;

// Ending one client mid-fight and bringing it back: the client that hangs (and is killed by the
// test), the client that comes back and continues the fight, and how long the one that stayed plays on.
internal sealed partial class ClientOptions
{
    /// <summary>After this fight frame the client writes its state beside --out (".mid.json"), then stops stepping until it is killed; 0: never.</summary>
    public int HangAt { get; private set; }

    /// <summary>Which client hangs at <see cref="HangAt"/>, by the role it started the play with: "host", "guest" or "any".</summary>
    public string HangIf { get; private set; } = "any";

    /// <summary>The client logs in again and continues the co-op fight it dropped out of instead of joining a new one.</summary>
    public bool Rejoin { get; private set; }

    /// <summary>After its frames the client plays on until it has been host for this many frames (0: it does not wait for a takeover).</summary>
    public int PlayAfterTakeover { get; private set; }

    /// <summary>After its frames the client holds its world until it has answered a rejoin, then plays this many frames more (0: it does not wait).</summary>
    public int PlayAfterRejoin { get; private set; }

    private static string Role(string value) =>
        value is "host" or "guest" or "any" ? value : throw new ArgumentException("--hang-if takes host, guest or any");

    public const string RejoinUsage = """
                          [--hang-at N] [--hang-if host|guest|any] [--rejoin]
                          [--play-after-takeover N] [--play-after-rejoin N]
        """;
}
