using System.Text.Json;
using Game;
using Fight = Game.Fight;

namespace CoopClient;

// A partner played by the test marks its messages with the experience of its hero: after the
// first mark this client holds the fight and writes its state ("<out>.before"), after the second
// it writes it again; what the partner sent between the two must change nothing here.
internal sealed partial class ClientRun
{
    private int? PartnerExp()
    {
        var f = Fight.Instance!;
        foreach (var h in f.playerList) if (!ReferenceEquals(h, f.hero)) return h.ExpCur;
        return null;
    }

    private int RunProbe()
    {
        var options = new JsonSerializerOptions { WriteIndented = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };
        StepUntil(() => PartnerExp() == 1 && (!Fight.Instance!.isMultiGuest || enemyUpdates > 0), "the partner's first mark");
        Fight.Instance!.pauseFight = true;
        for (int i = 0; i < Math.Max(1, o.Settle); i++) Step();
        WriteAtomically(o.Out + ".before", JsonSerializer.Serialize(State(), options));
        WriteAtomically(o.Done, "before");
        StepUntil(() => PartnerExp() == 2, "the partner's second mark");
        // what a message started shows in the frames after it
        for (int i = 0; i < Math.Max(1, o.Settle); i++) Step();
        WriteAtomically(o.Out, JsonSerializer.Serialize(State(), options));
        Connection_GS.Instance.StopNetWork();
        Connection_LS.Instance.StopNetWork();
        host.Dispose();
        return 0;
    }
}
