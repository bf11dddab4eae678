using System.Numerics;
using Engine;
using Google.Protobuf;
using PbGame;
using PbMsg = PbGame;
using ZunNet;

namespace Game;

// The random events of the host on the other client: the snapshot that makes and mirrors them,
// the gold and paper items of the pig and the gift row, the guest's hits for the fruit chain and
// the patrolling wands' moves. Every index and guid is checked against this client's own objects:
// an unknown one is skipped and the rest of the message still applies.
public sealed partial class Connection_GS
{
    // Limits on the lines of bad records, started again with every fight.
    private LogLimit eventSkipped = new("random-event record skipped"), eventFailed = new("random-event record failed");
    private int eventLogFight;

    public void G2G_FightMulti_RandomEvent(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_RandomEvent m) return;
        RunCoop(nameof(G2G_FightMulti_RandomEvent), m, static (self, fight, m) => self.ApplyRandomEvents(fight, m));
    }

    /// <summary>Applies the snapshot's fields 1 to 10 in order; a field that fails is logged and the later ones still apply.</summary>
    private void ApplyRandomEvents(Fight fight, G2G_FightMulti_RandomEvent m)
    {
        int id = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(fight);
        if (eventLogFight != id)
        {
            eventLogFight = id;
            eventSkipped = new LogLimit("random-event record skipped");
            eventFailed = new LogLimit("random-event record failed");
        }
        for (int k = RandomEventBase.MinId; k <= RandomEventBase.MaxId; k++)
        {
            try
            {
                ApplyRandomEventField(fight, m, k);
            }
            catch (Exception ex)
            {
                if (eventFailed.Take())
                    Logger.LogError($"Connection_GS.G2G_FightMulti_RandomEvent: field {k} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        // A client that already simulates (a takeover under way) keeps what it hid finished.
        if (!RandomEventBase.IsSimulating()) return;
        foreach (var e in fight.randomEventDic.Values) e.KeepFinished();
    }

    private void ApplyRandomEventField(Fight fight, G2G_FightMulti_RandomEvent m, int k)
    {
        switch (k)
        {
            case 1:
                MirrorEvent<Game.RandomEvent_Hostages, PbMsg.RandomEvent_Hostages>(fight, k, m.HostagesData, m.HostagesData?.Id ?? 0, null,
                    static (e, r, isNew) => e.Mirror(r, isNew));
                break;
            case 2:
                MirrorEvent<Game.RandomEvent_LaserWand, PbMsg.RandomEvent_LaserWand>(fight, k, m.LaserWandData, m.LaserWandData?.Id ?? 0, null,
                    static (_, _, _) => 0);
                break;
            case 3:
                MirrorEvent<Game.RandomEvent_Rabbit, PbMsg.RandomEvent_Rabbits>(fight, k, m.RabbitsData, m.RabbitsData?.Id ?? 0,
                    static r => RandomEvent_Rabbit.KindsOf(r), static (e, r, isNew) => e.Mirror(r, isNew));
                break;
            case 4:
                MirrorEvent<Game.RandomEvent_Treasure, PbMsg.RandomEvent_Treasures>(fight, k, m.TreasureData, m.TreasureData?.Id ?? 0, null,
                    static (e, r, isNew) => e.Mirror(r, isNew));
                break;
            case 5:
                MirrorEvent<Game.RandomEvent_GoldPig, PbMsg.RandomEvent_GoldPig>(fight, k, m.GoldPigData, m.GoldPigData?.Id ?? 0, null,
                    static (e, r, isNew) => e.Mirror(r, isNew));
                break;
            case 6:
                MirrorEvent<Game.RandomEvent_Ufo, PbMsg.RandomEvent_Ufo>(fight, k, m.UfoData, m.UfoData?.Id ?? 0, null,
                    static (e, r, isNew) => e.Mirror(r, isNew));
                break;
            case 7:
                // A finished chain carries no fruits to make the event from: a guest that missed it leaves it out.
                if (m.SnakeData is { SnakeMap.Count: 0 } && !fight.randomEventDic.ContainsKey(k)) return;
                MirrorEvent<Game.RandomEvent_Snake, PbMsg.RandomEvent_Snakes>(fight, k, m.SnakeData, m.SnakeData?.Id ?? 0,
                    static r => RandomEvent_Snake.FruitIdsOf(r), static (e, r, isNew) => e.Mirror(r, isNew));
                break;
            case 8:
                MirrorEvent<Game.RandomEvent_Gift, PbMsg.RandomEvent_Gifts>(fight, k, m.GiftData, m.GiftData?.Id ?? 0, null,
                    static (e, r, isNew) => e.Mirror(r, isNew));
                break;
            case 9:
                MirrorEvent<Game.RandomEvent_LaserWand2, PbMsg.RandomEvent_LaserWand2>(fight, k, m.LaserWand2Data, m.LaserWand2Data?.Id ?? 0, null,
                    static (_, _, _) => 0);
                break;
            case 10:
                MirrorEvent<Game.RandomEvent_Hostages2, PbMsg.RandomEvent_Hostages2>(fight, k, m.Hostages2Data, m.Hostages2Data?.Id ?? 0, null,
                    static (e, r, isNew) => e.Mirror(r, isNew));
                break;
        }
    }

    /// <summary>
    /// One record of the snapshot: the event of field <paramref name="k"/> is made (budgets 0) when
    /// this client lacks it, then the record is applied. A record naming another event than its
    /// field, or an event of another kind under that id, is skipped.
    /// </summary>
    private void MirrorEvent<TEvent, TRecord>(Fight fight, int k, TRecord? rec, int recId, Func<TRecord, object?>? makeArg,
        Func<TEvent, TRecord, bool, int> apply)
        where TEvent : RandomEventBase where TRecord : class, IMessage
    {
        if (rec == null) return;
        if (recId != k)
        {
            SkipEventRecord(k, $"its record names event {recId}");
            return;
        }
        bool isNew = false;
        if (!fight.randomEventDic.TryGetValue(k, out var e))
        {
            e = RandomEventBase.Create(k, 0, 0, makeArg?.Invoke(rec));
            if (e == null) return;
            fight.randomEventDic.Add(k, e);
            isNew = true;
        }
        if (e is not TEvent ev)
        {
            SkipEventRecord(k, $"event {k} here is a {e.GetType().Name}");
            return;
        }
        int skipped = apply(ev, rec, isNew);
        if (skipped > 0) SkipEventRecord(k, $"{skipped} of its entries name objects, heroes or points this client does not hold");
    }

    private void SkipEventRecord(int k, string why)
    {
        if (eventSkipped.Take()) Logger.LogWarning($"Connection_GS.G2G_FightMulti_RandomEvent: field {k} skipped in part: {why}");
    }

    public void G2G_FightMulti_RandomEvent_GoldPig_CreateGold(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_RandomEvent_GoldPig_CreateGold m) return;
        RunCoop(nameof(G2G_FightMulti_RandomEvent_GoldPig_CreateGold), m, static (self, fight, m) =>
        {
            if (self.CheckDrop(fight, nameof(G2G_FightMulti_RandomEvent_GoldPig_CreateGold), m.GoldGuid, m.GoldNum, m.StartWorldPos, m.EndWorldPos,
                    out var start, out var end))
                fight.CreateGold(m.GoldGuid, m.GoldNum, start, end, 0.2f);
        });
    }

    public void G2G_FightMulti_RandomEvent_GoldPig_CreatePaper(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_RandomEvent_GoldPig_CreatePaper m) return;
        RunCoop(nameof(G2G_FightMulti_RandomEvent_GoldPig_CreatePaper), m, static (self, fight, m) =>
        {
            if (self.CheckDrop(fight, nameof(G2G_FightMulti_RandomEvent_GoldPig_CreatePaper), m.PaperGuid, m.PaperNum, m.StartWorldPos, m.EndWorldPos,
                    out var start, out var end))
                fight.CreatePaper(m.PaperGuid, m.PaperNum, start, end, 0.2f);
        });
    }

    // The host's item is made under the host's guid; a guid already registered here (or none, or
    // a bad amount or point) is skipped, so no item lying here is replaced or renumbered.
    private bool CheckDrop(Fight fight, string handler, ulong guid, int num, FloatV2? from, FloatV2? to, out Vector3 start, out Vector3 end)
    {
        end = default;
        if (!RandomEventBase.TryPoint(from, out start) || !RandomEventBase.TryPoint(to, out end) || guid == 0 || num < 0)
        {
            Refuse(handler, $"item {guid} with amount {num} or its points are not valid");
            return false;
        }
        if (fight.chestItemDic.ContainsKey(guid))
        {
            Logger.LogWarning($"Connection_GS.{handler}: item guid {guid} is already registered here; the item is skipped");
            return false;
        }
        return true;
    }

    public void G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit m) return;
        RunCoop(nameof(G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit), m, static (self, fight, m) =>
        {
            RandomEvent_Snake? snake = null;
            foreach (var e in fight.randomEventDic.Values)
            {
                if (e is not RandomEvent_Snake s) continue;
                snake = s;
                break;
            }
            if (snake == null) return;
            Hero? guest = null;
            foreach (var h in fight.playerList)
            {
                if (h.Guid == fight.hostGuid || !EngineObject.IsAlive(h)) continue;
                guest = h;
                break;
            }
            // Without a guest hero (it left) the hit has nobody's chain to cost.
            if (guest != null) snake.HeroBehit(guest);
        });
    }

    public void G2G_FightMulti_RandomEvent_LaserWand2_Move(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_RandomEvent_LaserWand2_Move m) return;
        RunCoop(nameof(G2G_FightMulti_RandomEvent_LaserWand2_Move), m, static (self, fight, m) =>
        {
            // Only a wand of the random events moves by this message; any other enemy keeps its place.
            var e = FindEnemy(m.LaserWandGuid);
            if (e == null || e.isDead || e.cfg.Type != EEnemyType.RandomEvent || e.cfg.Id != RandomEventBase.EnemyWand) return;
            if (!RandomEventBase.TryPoint(m.WorldPos, out var at)) return;
            e.Transform.Position = at;
            if (fight.randomEventDic.TryGetValue(9, out var ev) && ev is RandomEvent_LaserWand2 patrol) patrol.MirrorMove(e, at);
        });
    }
}
