using System.Numerics;
using Engine;
using PbMsg = PbGame;

namespace Game;

/// <summary>
/// Event 7, the fruit chain: ten fruits lie around the hero. A fruit a hero touches joins that
/// hero's chain and trails behind it on its recorded path; a hit on the hero frees the chain's last
/// fruit where it is. The first chain of ten ends the event with a chest holding the whole budget.
/// </summary>
public sealed class RandomEvent_Snake : RandomEventBase
{
    public const string TemplatePath = "Assets/RawResources/Fight/FightRandomEvent/FightRandomEvent_Snake/FightRandomEvent_Snake";
    public const string FruitPathPrefix = "Assets/RawResources/Fight/FightRandomEvent/FightRandomEvent_Snake/Fruit";
    public const int FruitCount = 10;
    public const int WinCount = 10;
    /// <summary>A chained fruit keeps this far behind its leader.</summary>
    public const float FollowDistance = 0.2f;

    public sealed class sSnake
    {
        public GameObject go = null!;
        public Collider2D col = null!;
        public ulong heroGuid;
        public GameObject? heroGo;
        public int fruitId;
        /// <summary>Positions of the fruit's leader not reached yet, oldest first.</summary>
        public readonly List<Vector3> preRoadList = [];
    }

    public readonly List<sSnake> snakeList = [];
    public readonly Dictionary<ulong, List<sSnake>> followSnakeDic = [];
    public ulong endHeroGuid;
    public readonly List<int> fruitIdList = [];

    // Guids of chains whose hero is gone, gathered during the frame step.
    private readonly List<ulong> goneHeroes = [];

    public RandomEvent_Snake(int[]? fruitIdArr)
    {
        if (fruitIdArr != null)
        {
            fruitIdList.AddRange(fruitIdArr);
            return;
        }
        for (int i = 0; i < FruitCount; i++) fruitIdList.Add(FightRandom.Instance.RangeInclusive(1, 10));
    }

    public static string FruitPath(int fruitId) => FruitPathPrefix + fruitId + ".png";

    public static int Hud(int fruitId) => 27 + fruitId;

    public override void Init(int goldNum, int paperNum)
    {
        base.Init(goldNum, paperNum);
        for (int i = 0; i < FruitCount; i++)
        {
            int f = i < fruitIdList.Count ? fruitIdList[i] : 1;
            if (f is < 1 or > 10)
            {
                Logger.LogWarning($"RandomEvent_Snake: 第 {i} 个水果的编号 {f} 无效，按 1 处理");
                f = 1;
            }
            var go = NewObject(TemplatePath);
            if (go == null) break;
            var col = go.GetComponent<Collider2D>();
            if (col == null)
            {
                Logger.LogError($"RandomEvent_Snake: 模板 \"{TemplatePath}\" 没有触发器");
                EngineObject.Destroy(go);
                break;
            }
            InitCollider(col);
            var sr = go.Transform.Find("Display")?.GameObject.GetComponent<SpriteRenderer>();
            if (sr != null) sr.Sprite = ResourceManager.LoadSprite(FruitPath(f));
            ShowHud(Hud(f), go);
            snakeList.Add(new sSnake { go = go, col = col, fruitId = f });
        }
        if (IsSimulating())
        {
            bool coop = IsCoop();
            for (int i = 0; i < snakeList.Count; i++)
                snakeList[i].go.Transform.Position = coop ? RingPos(15, 35) : RingPos(10, 25);
        }
        var players = CurFight?.playerList;
        if (players != null)
            for (int i = 0; i < players.Count; i++) followSnakeDic[players[i].Guid] = [];
        endHeroGuid = 0;
    }

    /// <summary>Moves fruit <paramref name="id"/>.</summary>
    public void SetPos(int id, Vector3 worldPos)
    {
        if ((uint)id < (uint)snakeList.Count) snakeList[id].go.Transform.Position = worldPos;
    }

    public override void TriggerEnter(Collider2D thisCol, Collider2D col)
    {
        if (!IsHeroTrigger(col)) return;
        for (int i = 0; i < snakeList.Count; i++)
        {
            var s = snakeList[i];
            if (!s.go.ActiveInHierarchy || !ReferenceEquals(s.col, thisCol) || s.heroGuid != 0) continue;
            var hero = HeroOf(col);
            if (hero == null) return;
            if (!followSnakeDic.TryGetValue(hero.Guid, out var chain))
            {
                // A hero that joined after the event started gets its chain on first touch.
                chain = [];
                followSnakeDic[hero.Guid] = chain;
            }
            s.heroGo = hero.GameObject;
            s.heroGuid = hero.Guid;
            s.preRoadList.Clear();
            chain.Add(s);
            PlaySound(SE_SnakeGet);
            return;
        }
    }

    public override void HeroBehit(Hero h)
    {
        if (!IsSimulating() || followSnakeDic.Count == 0) return;
        if (!followSnakeDic.TryGetValue(h.Guid, out var chain) || chain.Count == 0) return;
        Free(chain[^1]);
        chain.RemoveAt(chain.Count - 1);
        PlaySound(SE_SnakeLose);
    }

    private static void Free(sSnake s)
    {
        s.heroGo = null;
        s.heroGuid = 0;
        s.preRoadList.Clear();
    }

    public override void Update()
    {
        for (int i = 0; i < snakeList.Count; i++)
        {
            var s = snakeList[i];
            if (s.heroGuid == 0) ShowHud(Hud(s.fruitId), s.go);
            else CloseHud(s.go);
        }
        var f = CurFight;
        goneHeroes.Clear();
        bool won = false;
        foreach (var (guid, chain) in followSnakeDic)
        {
            if (chain.Count == 0) continue;
            var hero = f?.GetPlayer(guid);
            if (hero == null || !EngineObject.IsAlive(hero))
            {
                goneHeroes.Add(guid);
                continue;
            }
            for (int i = 0; i < chain.Count; i++)
            {
                var s = chain[i];
                var p = i == 0 ? hero.Transform.Position : chain[i - 1].go.Transform.Position;
                Trail(s, p);
            }
            if (chain.Count >= WinCount) won = true;
        }
        // A chain whose hero has gone lets its fruits go where they lie.
        for (int i = 0; i < goneHeroes.Count; i++)
        {
            var chain = followSnakeDic[goneHeroes[i]];
            Logger.LogWarning($"RandomEvent_Snake: 英雄 {goneHeroes[i]} 已不在战斗中，放回他的 {chain.Count} 个水果");
            for (int k = 0; k < chain.Count; k++) Free(chain[k]);
            chain.Clear();
        }
        if (won && IsSimulating()) Stop();
    }

    // One frame of trailing: record the leader's new point, then step along the record while too far.
    private static void Trail(sSnake s, Vector3 p)
    {
        var road = s.preRoadList;
        if (road.Count == 0 || Vector3.DistanceSquared(road[^1], p) >= 1e-10f) road.Add(p);
        var t = s.go.Transform;
        var d = t.Position - p;
        if (new Vector2(d.X, d.Y).Length() > FollowDistance && road.Count > 0)
        {
            var next = road[0];
            road.RemoveAt(0);
            t.Position = new Vector3(next.X, next.Y, t.Position.Z);
        }
    }

    public override void Stop()
    {
        base.Stop();
        for (int i = 0; i < snakeList.Count; i++)
        {
            var s = snakeList[i];
            CloseHud(s.go);
            EngineObject.Destroy(s.go);
        }
        snakeList.Clear();
        var f = CurFight;
        bool pays = IsSimulating();
        foreach (var (guid, chain) in followSnakeDic)
        {
            if (pays && chain.Count >= WinCount && f?.GetPlayer(guid) is { } hero && EngineObject.IsAlive(hero))
            {
                var at = hero.Transform.Position;
                ShowEffect(UfoEffectPath, at, 3f);
                DropEventChest(at, 1);
                endHeroGuid = guid;
            }
            // Every client empties the chains: their fruits are gone.
            chain.Clear();
        }
    }

    /// <summary>The host's fruit ids by fruit index, 0 where the record has no fruit of that index.</summary>
    public static int[] FruitIdsOf(PbMsg.RandomEvent_Snakes rec)
    {
        var ids = new int[FruitCount];
        for (int i = 0; i < ids.Length; i++)
            if (rec.SnakeMap.TryGetValue(i, out var s)) ids[i] = s.FruitId;
        return ids;
    }

    /// <summary>
    /// The host's fruit chain on the guest: placed when new, then each fruit moved into the chain of
    /// the hero the host names (in ascending fruit order) or freed; the host's end stops the event
    /// with the effect at the winner. Returns the entries that name no fruit or no hero here.
    /// </summary>
    public int Mirror(PbMsg.RandomEvent_Snakes rec, bool isNew)
    {
        int matched = 0, bad = 0;
        var f = CurFight;
        for (int k = 0; k < snakeList.Count; k++)
        {
            if (!rec.SnakeMap.TryGetValue(k, out var c)) continue;
            matched++;
            var s = snakeList[k];
            if (isNew)
            {
                if (TryPoint(c.WorldPos, out var at)) SetPos(k, at);
                else bad++;
            }
            if (rec.IsEnd) continue;
            ulong g = c.FollowHeroGuid;
            if (g == s.heroGuid) continue;
            if (g != 0)
            {
                var hero = f?.GetPlayer(g);
                if (hero == null || !EngineObject.IsAlive(hero))
                {
                    bad++;
                    continue;
                }
                if (s.heroGuid != 0 && followSnakeDic.TryGetValue(s.heroGuid, out var old)) old.Remove(s);
                s.preRoadList.Clear();
                if (!followSnakeDic.TryGetValue(g, out var chain))
                {
                    chain = [];
                    followSnakeDic[g] = chain;
                }
                chain.Add(s);
                s.heroGo = hero.GameObject;
                s.heroGuid = g;
                PlaySound(SE_SnakeGet);
                continue;
            }
            if (followSnakeDic.TryGetValue(s.heroGuid, out var from)) from.Remove(s);
            PlaySound(SE_SnakeLose);
            s.heroGo = null;
            s.heroGuid = 0;
        }
        if (rec.IsEnd && !IsStop)
        {
            Stop();
            endHeroGuid = rec.EndHeroGuid;
            if (f?.GetPlayer(rec.EndHeroGuid) is { } winner && EngineObject.IsAlive(winner))
                ShowEffect(UfoEffectPath, winner.Transform.Position, 3f);
        }
        return rec.SnakeMap.Count - matched + bad;
    }

    public PbMsg.RandomEvent_Snakes ToRecord(int id)
    {
        var rec = new PbMsg.RandomEvent_Snakes { Id = id, IsEnd = IsStop, EndHeroGuid = endHeroGuid };
        if (IsStop) return rec;
        for (int i = 0; i < snakeList.Count; i++)
        {
            var s = snakeList[i];
            rec.SnakeMap.Add(i, new PbMsg.RandomEvent_Snake { WorldPos = V2(s.go), FollowHeroGuid = s.heroGuid, FruitId = s.fruitId });
        }
        return rec;
    }
}
