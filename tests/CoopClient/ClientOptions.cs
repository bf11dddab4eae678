using System.Globalization;

namespace CoopClient;

/// <summary>Command line of the co-op test client.</summary>
internal sealed partial class ClientOptions
{
    public string Content { get; private set; } = "";
    public string Data { get; private set; } = "";
    public string Out { get; private set; } = "";
    /// <summary>The file this client creates when its play ends; the partner waits for it.</summary>
    public string Done { get; private set; } = "";
    /// <summary>The partner's done file.</summary>
    public string PartnerDone { get; private set; } = "";
    public int Frames { get; private set; } = 3600;
    /// <summary>Paused frames after the play before this client tells the partner its final state.</summary>
    public int Settle { get; private set; } = 2;
    public long Seed { get; private set; } = 29;
    /// <summary>Held keys over frame ranges of the fight, e.g. D@1-600,W@300-900.</summary>
    public List<(Engine.KeyCode Key, int From, int To)> Keys { get; } = [];
    public int TimeoutSeconds { get; private set; } = 120;
    /// <summary>How the client finds its partner: "join" by automatic pairing, "invite" the other player online (the menu's way), or "wait" to be invited.</summary>
    public string Coop { get; private set; } = "join";
    /// <summary>Instead of playing, hold the fight and take its state before and after the partner's probes (a test partner's forged messages between them).</summary>
    public bool Probe { get; private set; }

    public const string Usage = """
        Usage: CoopClient --content DIR --data DIR --out FILE --done FILE --partner-done FILE
                          [--frames N] [--settle N] [--seed S] [--keys KEY@FROM-TO,...] [--timeout SECONDS]
                          [--random-event ID,...] [--hand-over-at FRAME] [--stop-events-at FRAME]
                          [--coop join|invite|wait] [--probe]
        """;

    public static ClientOptions Parse(string[] args)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            int Int() => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0 ? v : throw new ArgumentException(a + " needs a whole number");
            switch (a)
            {
                case "--content": o.Content = Value(); break;
                case "--data": o.Data = Value(); break;
                case "--out": o.Out = Value(); break;
                case "--done": o.Done = Value(); break;
                case "--partner-done": o.PartnerDone = Value(); break;
                case "--frames": o.Frames = Int(); break;
                case "--settle": o.Settle = Int(); break;
                case "--seed": o.Seed = Int(); break;
                case "--timeout": o.TimeoutSeconds = Int(); break;
                case "--keys": ParseKeys(Value(), o.Keys); break;
                case "--hang-at": o.HangAt = Int(); break;
                case "--hang-if": o.HangIf = Role(Value()); break;
                case "--rejoin": o.Rejoin = true; break;
                case "--play-after-takeover": o.PlayAfterTakeover = Int(); break;
                case "--play-after-rejoin": o.PlayAfterRejoin = Int(); break;
                case "--host-keys" or "--guest-keys" or "--host-do" or "--guest-do": o.ParseRewards(a, Value()); break;
                case "--coop": o.Coop = CoopMode(Value()); break;
                case "--probe": o.Probe = true; break;
                default: if (!o.ParseEvents(a, Value)) throw new ArgumentException("unknown option " + a); break;
            }
        }
        if (o.Content == "" || o.Data == "" || o.Out == "" || o.Done == "" || o.PartnerDone == "")
            throw new ArgumentException("--content, --data, --out, --done and --partner-done are required");
        return o;
    }

    private static string CoopMode(string v) =>
        v is "invite" or "join" or "wait" ? v : throw new ArgumentException("--coop takes invite, join or wait");

    /// <summary>Whether any range of <paramref name="key"/> covers <paramref name="frame"/>.</summary>
    public static bool KeyHeld(List<(Engine.KeyCode Key, int From, int To)> keys, Engine.KeyCode key, int frame)
    {
        foreach (var (k, from, to) in keys)
            if (k == key && frame >= from && frame <= to) return true;
        return false;
    }

    private static void ParseKeys(string spec, List<(Engine.KeyCode, int, int)> keys)
    {
        foreach (var entry in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = entry.IndexOf('@'), dash = entry.IndexOf('-', Math.Max(at, 0));
            if (at <= 0 || dash < 0 || !Enum.TryParse(entry[..at], true, out Engine.KeyCode key)
                || !int.TryParse(entry[(at + 1)..dash], CultureInfo.InvariantCulture, out int from)
                || !int.TryParse(entry[(dash + 1)..], CultureInfo.InvariantCulture, out int to) || from < 1 || to < from)
                throw new ArgumentException($"--keys: bad entry '{entry}' (want KEY@FROM-TO, frames of the fight counted from 1)");
            keys.Add((key, from, to));
        }
    }
}
