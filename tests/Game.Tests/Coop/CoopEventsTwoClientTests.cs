using System.Globalization;
using System.Text.Json;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>
/// Two client processes in one co-op fight; the host starts random events as the desktop's
/// "--random-event" does (its hero beside the last one's first object) and the guest mirrors them.
/// Both must show the same events, objects, places, codes, chains and ends; a client that takes
/// the host role over mid-event pays no second chest. Run alone, like the other process-heavy co-op tests.
/// </summary>
[Collection(CoopProcessCollection.Name)]
public sealed class CoopEventsTwoClientTests : IDisposable
{
    private readonly CoopPair pair = new();

    public void Dispose() => pair.Dispose();

    private static string J(JsonElement e) => JsonSerializer.Serialize(e);

    private static (JsonElement Host, JsonElement Guest) Roles(JsonElement a, JsonElement b)
    {
        Assert.NotEqual(a.GetProperty("isHost").GetBoolean(), b.GetProperty("isHost").GetBoolean());
        return a.GetProperty("isHost").GetBoolean() ? (a, b) : (b, a);
    }

    private (JsonElement Host, JsonElement Guest) Run(string events, int frames, int handOverAt = 0, int stopAt = 0)
    {
        var extra = new List<string> { "--random-event", events };
        if (stopAt > 0) extra.AddRange(["--stop-events-at", stopAt.ToString(CultureInfo.InvariantCulture)]);
        if (handOverAt > 0) extra.AddRange(["--hand-over-at", handOverAt.ToString(CultureInfo.InvariantCulture)]);
        // The fight lists exactly these events; the first one's window is open from the first second.
        var ids = events.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        var (a, b) = pair.PlayWith(frames, "", "", extra, randomEvents: ids);
        Assert.Empty(a.GetProperty("errors").EnumerateArray());
        Assert.Empty(b.GetProperty("errors").EnumerateArray());
        return Roles(a, b);
    }

    private static void Near(JsonElement want, JsonElement got, string what, float within = 1e-3f)
    {
        float dx = want.GetProperty("x").GetSingle() - got.GetProperty("x").GetSingle();
        float dy = want.GetProperty("y").GetSingle() - got.GetProperty("y").GetSingle();
        Assert.True(MathF.Abs(dx) < within && MathF.Abs(dy) < within, $"{what}: {J(want)} on one client, {J(got)} on the other");
    }

    // The events of both clients: same ids in the same order, objects, visibility, places, kinds,
    // codes, chains and stop flags. A chained fruit's place follows its hero on each client.
    private static void AssertEventsAgree(JsonElement host, JsonElement guest)
    {
        var he = host.GetProperty("events");
        var ge = guest.GetProperty("events");
        // A creature the guest's own hits killed lives on at the host until the host's simulation
        // kills it too (only devil and boss kills are reported): its look may differ until then.
        var guestKills = guest.GetProperty("mirror").GetProperty("localKills").EnumerateArray().Select(g => g.GetUInt64()).ToHashSet();
        var hl = he.GetProperty("list").EnumerateArray().ToArray();
        var gl = ge.GetProperty("list").EnumerateArray().ToArray();
        Assert.Equal(hl.Select(e => e.GetProperty("id").GetInt32()), gl.Select(e => e.GetProperty("id").GetInt32()));
        for (int i = 0; i < hl.Length; i++)
        {
            var (h, g) = (hl[i], gl[i]);
            string type = h.GetProperty("type").GetString()!;
            Assert.Equal(type, g.GetProperty("type").GetString());
            // Only the dig spots, the pig, the UFO, the fruit chain and the gift row carry their end to the guest.
            if (h.GetProperty("id").GetInt32() is >= 4 and <= 8)
                Assert.True(h.GetProperty("stop").GetBoolean() == g.GetProperty("stop").GetBoolean(), type + ": the stop flags differ");
            var ho = h.GetProperty("objects");
            var go = g.GetProperty("objects");
            if (ho.ValueKind == JsonValueKind.Null)
            {
                Assert.Equal(JsonValueKind.Null, go.ValueKind);
                continue;
            }
            var hs = ho.EnumerateArray().ToArray();
            var gs = go.EnumerateArray().ToArray();
            Assert.True(hs.Length == gs.Length, $"{type}: {hs.Length} objects on the host, {gs.Length} on the guest");
            for (int k = 0; k < hs.Length; k++)
            {
                string what = $"{type} object {k}";
                var (ha, ga) = (hs[k].GetProperty("at"), gs[k].GetProperty("at"));
                if (hs[k].TryGetProperty("guid", out var killed) && killed.ValueKind == JsonValueKind.Number && guestKills.Contains(killed.GetUInt64()))
                {
                    Assert.Equal(killed.GetUInt64(), gs[k].GetProperty("guid").GetUInt64());
                    continue;
                }
                Assert.True(ha.GetProperty("shown").GetBoolean() == ga.GetProperty("shown").GetBoolean(), $"{what}: shown differs (host {J(hs[k])}, guest {J(gs[k])}, guest kills [{string.Join(",", guestKills)}])");
                bool chained = type == "RandomEvent_Snake" && hs[k].GetProperty("hero").GetUInt64() != 0;
                // The pig and the UFO are bodies too: monsters may push them a little after the host's last move.
                bool body = type is "RandomEvent_GoldPig" or "RandomEvent_Ufo";
                if (!chained) Near(ha, ga, what, within: body ? 1f : 1e-3f);
                foreach (var field in new[] { "tips", "pads", "valid", "kind", "dir", "hero", "fruit", "guid" })
                    if (hs[k].TryGetProperty(field, out var hv)) Assert.True(J(hv) == J(gs[k].GetProperty(field)), $"{what}: {field} differs");
                // The guest shows the host's truth of a gift box; a dig spot's truth it keeps to itself.
                if (type == "RandomEvent_Gift") Assert.Equal(hs[k].GetProperty("isTrue").GetBoolean(), gs[k].GetProperty("isTrue").GetBoolean());
            }
            Assert.Equal(J(h.GetProperty("chains")), J(g.GetProperty("chains")));
        }
        var hw = he.GetProperty("wands").EnumerateObject().ToArray();
        var gw = ge.GetProperty("wands").EnumerateObject().ToArray();
        Assert.Equal(hw.Select(w => w.Name), gw.Select(w => w.Name));
        // Wands are bodies: between two of the host's moves the monsters may push one a little on either client.
        for (int i = 0; i < hw.Length; i++) Near(hw[i].Value, gw[i].Value, "wand " + hw[i].Name, within: 1f);
        ItemsAgree(he, ge);
        Assert.True(ge.GetProperty("snapshots").GetInt32() > 0, "no random-event snapshot reached the guest");
    }

    // The chest items both clients saw carry the same names. The two keep no common pace, so an item
    // made and taken between two of one client's probe frames (both records in one of its frames) is
    // missing there; the other client can then have seen it on a frame or two only.
    private static void ItemsAgree(JsonElement he, JsonElement ge)
    {
        var hi = he.GetProperty("itemsSeen").EnumerateObject().ToDictionary(i => i.Name, i => i.Value.GetString());
        var gi = ge.GetProperty("itemsSeen").EnumerateObject().ToDictionary(i => i.Name, i => i.Value.GetString());
        foreach (var (guid, name) in hi)
            if (gi.TryGetValue(guid, out var other)) Assert.Equal(name, other);
        foreach (var (seen, other, frames, side) in new[] { (hi, gi, he, "host"), (gi, hi, ge, "guest") })
        {
            foreach (var guid in seen.Keys)
                if (!other.ContainsKey(guid))
                    Assert.True(frames.GetProperty("itemFrames").GetProperty(guid).GetInt32() <= 2,
                        $"chest item {guid} lay on the {side} only, for more than two frames");
        }
    }

    private static JsonElement Event(JsonElement client, int id) =>
        client.GetProperty("events").GetProperty("list").EnumerateArray().First(e => e.GetProperty("id").GetInt32() == id);

    private static JsonElement[] Objects(JsonElement client, int id) => [.. Event(client, id).GetProperty("objects").EnumerateArray()];

    [Fact]
    public void TheEnemyEventsLookTheSameOnBothClients()
    {
        var (host, guest) = Run("2,6,9,5", 720);
        AssertEventsAgree(host, guest);
        Assert.Equal(12, host.GetProperty("events").GetProperty("wands").EnumerateObject().Count());
        Assert.Single(Objects(guest, 5));
        Assert.Single(Objects(guest, 6));
        // The hero beside the pig hits it: its gold items lie on both clients under the host's guids.
        Assert.Contains(guest.GetProperty("events").GetProperty("itemsSeen").EnumerateObject(), i => i.Value.GetString()!.StartsWith("FightGold", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStayChaseAndGiftEventsLookTheSameOnBothClients()
    {
        // The events start one a frame in this order; the hero ends beside the fruits, six of which start under it.
        var (host, guest) = Run("4,10,8,3,1,7", 300);
        AssertEventsAgree(host, guest);
        var chains = Event(guest, 7).GetProperty("chains");
        Assert.Equal(6, chains.GetProperty(host.GetProperty("guid").GetUInt64().ToString(CultureInfo.InvariantCulture)).GetArrayLength());
        Assert.Equal(20, Objects(guest, 4).Length);
        Assert.Equal(12, Objects(guest, 3).Length);
        Assert.All(Objects(guest, 10), l => Assert.Equal(4, l.GetProperty("tips").GetArrayLength()));
        Assert.Equal(3, Objects(guest, 8).Count(b => b.GetProperty("at").GetProperty("shown").GetBoolean()));
    }

    [Fact]
    public void TheEndsOfTheEventsReachTheGuest()
    {
        var (host, guest) = Run("4,5,6,7,8", 300, stopAt: 200);
        AssertEventsAgree(host, guest);
        foreach (var e in guest.GetProperty("events").GetProperty("list").EnumerateArray())
            Assert.True(e.GetProperty("stop").GetBoolean(), e.GetProperty("type").GetString() + " did not stop on the guest");
        // Spots closed unopened, no pig, no fruits, no boxes shown; the UFO stays an enemy of the fight.
        Assert.All(Objects(guest, 4), s => Assert.False(s.GetProperty("at").GetProperty("shown").GetBoolean()));
        Assert.Empty(Objects(guest, 5));
        Assert.Empty(Objects(guest, 7));
        Assert.All(Objects(guest, 8), b => Assert.False(b.GetProperty("at").GetProperty("shown").GetBoolean()));
        Assert.Empty(guest.GetProperty("events").GetProperty("chestsSeen").EnumerateObject());
    }

    // The chests seen within a unit of a point, on one client.
    private static ulong[] ChestsAt(JsonElement client, JsonElement at)
    {
        float x = at.GetProperty("x").GetSingle(), y = at.GetProperty("y").GetSingle();
        return [.. client.GetProperty("events").GetProperty("chestsSeen").EnumerateObject()
            .Where(c => MathF.Abs(c.Value.GetProperty("x").GetSingle() - x) < 1f && MathF.Abs(c.Value.GetProperty("y").GetSingle() - y) < 1f)
            .Select(c => ulong.Parse(c.Name, CultureInfo.InvariantCulture))];
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("4", 4)]
    public void ATakeoverAfterTheHostFreedTheFirstObjectPaysNoSecondChest(string events, int id)
    {
        // The host's hero stands in cage 0 (or on the first true spot) and frees it after 10 s of fight; then it hands the host role over.
        var (host, guest) = Run(events, 900, handOverAt: 720);
        Assert.True(guest.GetProperty("events").GetProperty("handedOver").GetBoolean(), "the host at the start did not hand over");
        Assert.True(host.GetProperty("events").GetProperty("tookOver").GetBoolean());
        AssertEventsAgree(host, guest);
        var freed = Objects(guest, id).First(o => !o.GetProperty("at").GetProperty("shown").GetBoolean());
        // The new host holds it finished; the single chest is the former host's, on both clients.
        var mine = Objects(host, id).First(o => !o.GetProperty("at").GetProperty("shown").GetBoolean());
        Assert.True(mine.GetProperty("isEnd").GetBoolean());
        // The former host's chest reached the new host; the new host made none there, nor anywhere.
        Assert.Single(ChestsAt(host, freed.GetProperty("at")));
        Assert.Subset(ChestsAt(host, freed.GetProperty("at")).ToHashSet(), ChestsAt(guest, freed.GetProperty("at")).ToHashSet());
        var he = host.GetProperty("events");
        Assert.Equal(he.GetProperty("chestsAtTakeOver").GetUInt64(), he.GetProperty("chestGuidIdx").GetUInt64());
        // The budgets are the fight record's on both.
        Assert.Equal(Event(guest, id).GetProperty("gold").GetInt32(), Event(host, id).GetProperty("gold").GetInt32());
        Assert.Equal(Event(guest, id).GetProperty("paper").GetInt32(), Event(host, id).GetProperty("paper").GetInt32());
    }

    [Fact]
    public void PatrollingWandsTheNewHostMirroredGoOnPatrolling()
    {
        var (host, guest) = Run("9", 600, handOverAt: 300);
        Assert.True(host.GetProperty("events").GetProperty("tookOver").GetBoolean());
        AssertEventsAgree(host, guest);
        // The new host patrols the lines the former host drew: each wand from its own end, along its own axis.
        var mine = Event(host, 9).GetProperty("patrol").EnumerateArray().ToDictionary(p => p.GetProperty("guid").GetUInt64());
        var theirs = Event(guest, 9).GetProperty("patrol").EnumerateArray().ToArray();
        Assert.Equal(6, theirs.Length);
        foreach (var t in theirs)
        {
            ulong guid = t.GetProperty("guid").GetUInt64();
            Assert.True(mine.TryGetValue(guid, out var m), $"the new host does not patrol wand {guid}");
            Assert.Equal(t.GetProperty("alongX").GetBoolean(), m.GetProperty("alongX").GetBoolean());
            for (int i = 0; i < 2; i++)
                Assert.InRange(m.GetProperty("origin")[i].GetSingle() - t.GetProperty("origin")[i].GetSingle(), -0.05f, 0.05f);
        }
        // And they walk: about 0.75 units in the new host's 150 frames, turning at their lines' ends,
        // so each gets at least half of that from where it stood, unless monsters crowd one.
        var farthest = host.GetProperty("events").GetProperty("wandsFarthest").EnumerateObject().ToArray();
        Assert.Equal(6, farthest.Length);
        int walked = farthest.Count(w => w.Value.GetSingle() > 0.3f);
        Assert.True(walked >= 4, $"only {walked} of {farthest.Length} wands walked after the takeover");
    }
}

/// <summary>
/// The host's process is killed after its hero freed the first cage or dug out the first true
/// spot; the guest takes the host role over by the drop notice and pays no second chest for it.
/// </summary>
[Collection(CoopProcessCollection.Name)]
public sealed class CoopEventsTakeoverTests : IDisposable
{
    private readonly CoopPair pair = new();

    public void Dispose() => pair.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AGuestThatTakesOverWhenTheHostDropsPaysNoSecondChest(int id)
    {
        pair.ListRandomEvents([id]);
        pair.EveryClientArgs.AddRange(["--random-event", id.ToString(CultureInfo.InvariantCulture)]);
        // Freed at about frame 612 on the host; killed after frame 720; the guest plays 150 frames as host.
        var run = pair.PlayWithKill(900, "", "", new CoopPair.KillPlan(HangAt: 720, HangIf: "host", PlayAfterTakeover: 150));
        var old = run.Killed;
        var now = run.Survivor;
        Assert.True(old.GetProperty("isHost").GetBoolean());
        Assert.True(now.GetProperty("isHost").GetBoolean());
        Assert.Empty(now.GetProperty("errors").EnumerateArray());
        var ne = now.GetProperty("events");
        Assert.True(ne.GetProperty("tookOver").GetBoolean());

        var mineEvent = ne.GetProperty("list").EnumerateArray().Single(e => e.GetProperty("id").GetInt32() == id);
        var theirs = old.GetProperty("events").GetProperty("list").EnumerateArray().Single(e => e.GetProperty("id").GetInt32() == id);
        var freed = theirs.GetProperty("objects").EnumerateArray().Select((o, i) => (o, i)).Single(x => x.o.GetProperty("isEnd").GetBoolean());
        var mine = mineEvent.GetProperty("objects")[freed.i];
        Assert.False(mine.GetProperty("at").GetProperty("shown").GetBoolean());
        Assert.True(mine.GetProperty("isEnd").GetBoolean());
        // The budgets are the record's, as the old host had them.
        Assert.Equal(theirs.GetProperty("gold").GetInt32(), mineEvent.GetProperty("gold").GetInt32());
        Assert.Equal(theirs.GetProperty("paper").GetInt32(), mineEvent.GetProperty("paper").GetInt32());
        // The old host's chest came over; the new host made none after it took over.
        Assert.Equal(old.GetProperty("events").GetProperty("chestGuidIdx").GetUInt64(), ne.GetProperty("chestsAtTakeOver").GetUInt64());
        Assert.Equal(ne.GetProperty("chestsAtTakeOver").GetUInt64(), ne.GetProperty("chestGuidIdx").GetUInt64());
    }
}
