using System.Text.Json;

namespace Game.Tests.Coop;

// A single client "a" beside a partner played by the test, which reads the client's files.
public sealed partial class CoopPair
{
    /// <summary>The folder of the clients' state and done files.</summary>
    public string Folder => root;

    /// <summary>Starts client "a" alone with more command-line arguments; its partner is played by the test.</summary>
    public System.Diagnostics.Process StartOne(int frames, string keys, params string[] extra) => Start("a", "b", frames, keys, 90, extra);

    /// <summary>As <see cref="Play"/>, both clients with more command-line arguments.</summary>
    public (JsonElement A, JsonElement B) PlayWith(int frames, string keysA, string keysB, params string[] extra)
    {
        var a = Start("a", "b", frames, keysA, 90, extra);
        var b = Start("b", "a", frames, keysB, 90, extra);
        var outA = Finish(a, 90);
        var outB = Finish(b, 90);
        return (Read("a", outA), Read("b", outB));
    }

    /// <summary>Waits for a client started with <see cref="StartOne"/> and reads its state file.</summary>
    public JsonElement FinishOne(System.Diagnostics.Process p, int timeoutSeconds = 90) => Read("a", Finish(p, timeoutSeconds));
}
