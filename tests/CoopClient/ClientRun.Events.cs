using Engine;
using Game;
using Google.Protobuf;
using EEnemyType = PbGame.EEnemyType;
using G2G_FightMulti_RandomEvent = PbGame.G2G_FightMulti_RandomEvent;
using Fight = Game.Fight;

namespace CoopClient;

// The random events: the host starts the chosen ones as the desktop does and may hand the host
// role over at a set frame; every client notes the chests and reward items it ever held and the
// last random-event snapshot it applied, and writes what its events show.
internal sealed partial class ClientRun
{
    private G2G_FightMulti_RandomEvent? lastEventSnapshot;
    private int eventSnapshots;
    private EventsProbe? probe;

    private void WatchEvents()
    {
        var gs = Connection_GS.Instance;
        gs.RegisterMsg("pb_game.G2G_FightMulti_RandomEvent", (t, m) =>
        {
            gs.G2G_FightMulti_RandomEvent(t, m);
            lastEventSnapshot = (G2G_FightMulti_RandomEvent)m;
            eventSnapshots++;
        });
        var go = new GameObject("CoopEventsProbe");
        EngineObject.DontDestroyOnLoad(go);
        probe = go.AddComponent<EventsProbe>();
        probe.events = o.RandomEvents;
        probe.handOverAt = o.HandOverAt;
        probe.stopAt = o.StopEventsAt;
    }

    private static object P(GameObject go) => new { x = go.Transform.Position.X, y = go.Transform.Position.Y, shown = go.ActiveSelf };

    private static object EventState(int id, RandomEventBase e)
    {
        object? objects = e switch
        {
            RandomEvent_Hostages h => h.hostageList.Select(c => new { at = P(c.go), c.isEnd }).ToArray(),
            RandomEvent_Treasure t => t.treasureList.Select(s => new { at = P(s.go), s.isEnd, s.isTrue }).ToArray(),
            RandomEvent_Hostages2 c => c.hostageList.Select(l => new
            {
                at = P(l.go), l.isEnd, tips = l.passwordTipsList.ToArray(), pads = l.passwordList.ToArray(), valid = l.validPasswordNum,
            }).ToArray(),
            RandomEvent_Rabbit r => r.rabbitList.Select(b => new { at = P(b.go), kind = b.rabbitIdx, dir = b.dir.ToString() }).ToArray(),
            RandomEvent_Snake s => s.snakeList.Select(f => new { at = P(f.go), hero = f.heroGuid, fruit = f.fruitId }).ToArray(),
            RandomEvent_Gift g => g.giftList.Select(b => new { at = P(b.go), b.isTrue }).ToArray(),
            RandomEvent_GoldPig p => p.goldPig is { } pig && EngineObject.IsAlive(pig) ? new[] { new { guid = pig.Guid, at = P(pig.GameObject), dead = pig.isDead, hp = pig.HP } } : [],
            RandomEvent_Ufo u => u.ufo is { } ufo && EngineObject.IsAlive(ufo) ? new[] { new { guid = ufo.Guid, at = P(ufo.GameObject), dead = ufo.isDead, hp = ufo.HP } } : [],
            _ => null,
        };
        var chains = e is RandomEvent_Snake snake
            ? snake.followSnakeDic.Where(c => c.Value.Count > 0).ToDictionary(c => c.Key.ToString(), c => c.Value.Select(f => snake.snakeList.IndexOf(f)).ToArray())
            : null;
        var patrol = e is RandomEvent_LaserWand2 w2
            ? w2.laserWandList.Select((w, i) => new { guid = w.Guid, origin = new[] { w2.originPosList[i].X, w2.originPosList[i].Y }, alongX = w2.moveDirList[i],
                target = new[] { w2.targetPosList[i].X, w2.targetPosList[i].Y } }).ToArray()
            : null;
        return new { id, type = e.GetType().Name, stop = e.IsStop, gold = e.goldNum, paper = e.paperNum, objects, chains, patrol };
    }

    private object EventsState()
    {
        var f = Fight.Instance!;
        var wands = new SortedDictionary<ulong, object>();
        if (EnemyManager.Instance is { } em)
            foreach (var (guid, e) in em.enemyGuidDic)
                if (EngineObject.IsAlive(e) && !e.isDead && e.cfg.Type == EEnemyType.RandomEvent && e.cfg.Id == RandomEventBase.EnemyWand)
                    wands[guid] = P(e.GameObject);
        var items = new SortedDictionary<ulong, string>();
        foreach (var (guid, go) in f.chestItemDic) if (EngineObject.IsAlive(go)) items[guid] = go.Name;
        return new
        {
            list = f.randomEventDic.Select(p => EventState(p.Key, p.Value)).ToArray(),
            wands,
            items,
            chestsSeen = probe!.chestsSeen,
            itemsSeen = probe.itemsSeen,
            itemFrames = probe.itemFrames,
            snapshots = eventSnapshots,
            lastSnapshot = lastEventSnapshot == null ? null : JsonFormatter.Default.Format(lastEventSnapshot),
            handedOver = probe.handedOver,
            tookOver = probe.tookOver, chestsAtTakeOver = probe.chestsAtTakeOver, wandsAtTakeOver = probe.wandsAtTakeOver, wandsFarthest = probe.wandsFarthest, chestGuidIdx = f.chestGuidIdx,
            paused = f.pauseFight, ended = f.isEnd, frames = probe.Frames,
        };
    }

    /// <summary>Frames the new host plays after taking the role over, before its play ends.</summary>
    private const int FramesAsNewHost = 150;

    /// <summary>
    /// With a hand-over asked for, the guest plays on past its frames until it has taken the host
    /// role over and played a while as host: the partner's hand-over reaches it whenever its
    /// messages do, which is not at the same frame count.
    /// </summary>
    private bool EventsKeepPlaying()
    {
        if (o.HandOverAt == 0 || probe is not { startedAsGuest: true } p) return false;
        if (clock.Elapsed > TimeSpan.FromSeconds(o.TimeoutSeconds)) throw new TimeoutException("timed out waiting for the host role to come over");
        return p.tookOverAt == 0 || p.Frames < p.tookOverAt + FramesAsNewHost;
    }

    /// <summary>Starts the host's events, hands the role over when asked, and notes every chest and item.</summary>
    private sealed class EventsProbe : Component
    {
        public List<int> events = [];
        public int handOverAt, stopAt;
        public bool handedOver, tookOver;
        public readonly SortedDictionary<ulong, object> chestsSeen = [];
        public readonly SortedDictionary<ulong, string> itemsSeen = [];
        // Probe frames of play each item was seen alive on: one made and taken between two frames is
        // seen on none. The settling frames at the end don't count: the paused host holds on to an item
        // made in its last frame of play, whose news may never be applied by the paused guest.
        public readonly SortedDictionary<ulong, int> itemFrames = [];
        public bool settling;
        private int frame, started;
        public int Frames => frame;
        private bool wasGuest;
        public bool startedAsGuest;
        public int tookOverAt;
        public ulong chestsAtTakeOver;
        public readonly SortedDictionary<ulong, object> wandsAtTakeOver = [];
        // How far each wand got from where it stood at the takeover: a patrol turns at its line's
        // ends, so where it stands at the end says little about whether it walked.
        public readonly SortedDictionary<ulong, float> wandsFarthest = [];
        private readonly Dictionary<ulong, System.Numerics.Vector2> wandStarts = [];

        // The ends the events reach by themselves: the pig leaves unpaid, the others stop as at their last win.
        private static void StopEvents(Fight fight)
        {
            foreach (var e in fight.randomEventDic.Values)
            {
                if (e.IsStop) continue;
                if (e is RandomEvent_GoldPig { goldPig: { } pig }) pig.MultiUnNormalDead();
                if (e is RandomEvent_Treasure or RandomEvent_GoldPig or RandomEvent_Ufo or RandomEvent_Snake or RandomEvent_Gift) e.Stop();
            }
        }

        protected override void Update()
        {
            var fight = Fight.Instance;
            if (!IsAlive(fight) || fight!.fightData == null || fight.hero == null) return;
            frame++;
            if (frame == 1) startedAsGuest = fight.isMultiGuest;
            // One event a frame, each once the one before has started, so they start in the listed order on frames of their own.
            if (started < events.Count && !fight.isMultiGuest && (started == 0 || fight.randomEventDic.ContainsKey(events[started - 1])))
            {
                var go = new GameObject("RandomEventDemo" + events[started]);
                EngineObject.DontDestroyOnLoad(go);
                go.AddComponent<DemoRandomEvent>().id = events[started];
                started++;
            }
            if (frame == handOverAt && !startedAsGuest && !fight.isMultiGuest)
            {
                fight.Reconnect();
                handedOver = true;
            }
            if (frame == stopAt && !fight.isMultiGuest) StopEvents(fight);
            if (wasGuest && !fight.isMultiGuest && tookOverAt == 0)
            {
                tookOver = true;
                tookOverAt = frame;
                chestsAtTakeOver = fight.chestGuidIdx;
                if (EnemyManager.Instance is { } em)
                    foreach (var (guid, e) in em.enemyGuidDic)
                        if (IsAlive(e) && !e.isDead && e.cfg.Type == EEnemyType.RandomEvent && e.cfg.Id == RandomEventBase.EnemyWand)
                        {
                            wandsAtTakeOver[guid] = P(e.GameObject);
                            var at = e.GameObject.Transform.Position;
                            wandStarts[guid] = new(at.X, at.Y);
                            wandsFarthest[guid] = 0f;
                        }
            }
            if (tookOver && !fight.pauseFight && EnemyManager.Instance is { } live)
                foreach (var (guid, start) in wandStarts)
                    if (live.enemyGuidDic.TryGetValue(guid, out var w) && IsAlive(w) && !w.isDead)
                    {
                        var at = w.GameObject.Transform.Position;
                        wandsFarthest[guid] = MathF.Max(wandsFarthest[guid], System.Numerics.Vector2.Distance(start, new(at.X, at.Y)));
                    }
            wasGuest = fight.isMultiGuest;
            foreach (var (guid, go) in fight.chestDic)
                if (!chestsSeen.ContainsKey(guid) && IsAlive(go)) chestsSeen[guid] = new { x = go.Transform.Position.X, y = go.Transform.Position.Y };
            foreach (var (guid, go) in fight.chestItemDic)
            {
                if (!IsAlive(go)) continue;
                itemsSeen.TryAdd(guid, go.Name);
                itemFrames[guid] = itemFrames.GetValueOrDefault(guid) + (settling ? 0 : 1);
            }
        }
    }
}
