using System.Numerics;
using Engine;
using PbMsg = PbGame;

namespace Game;

/// <summary>
/// Event 4, the dig spots: ten spots (twenty in a co-op fight) around the hero, a few of them true.
/// Standing on a spot for 10 seconds digs it out: a true spot drops a chest with a share of the
/// budget, a false one plays the lose sound. The event stops once the most true spots are dug out.
/// </summary>
public sealed class RandomEvent_Treasure : RandomEventBase
{
    public const string TemplatePath = "Assets/RawResources/Fight/FightRandomEvent/FightRandomEvent_Treasure/FightRandomEvent_Treasure";
    public const float DigSeconds = 10f;

    public sealed class sTreasure
    {
        public GameObject go = null!;
        public Collider2D col = null!;
        public GameObject? timeBG;
        public SpriteRenderer? time;
        public int inTreasure;
        public float duration;
        public bool isTrue;
        public bool isEnd;
    }

    public readonly List<sTreasure> treasureList = [];
    public int maxTrueNum;
    public int getTrueNum;

    public override void Init(int goldNum, int paperNum)
    {
        base.Init(goldNum, paperNum);
        bool coop = IsCoop();
        maxTrueNum = coop ? 6 : 3;
        getTrueNum = 0;
        int n = coop ? 20 : 10;
        var truths = DrawTruths(n, maxTrueNum, static () => FightRandom.Instance.Range(0, 100));
        for (int i = 0; i < n; i++)
        {
            var go = NewObject(TemplatePath);
            if (go == null) break;
            var col = go.GetComponent<Collider2D>();
            if (col == null)
            {
                Logger.LogError($"RandomEvent_Treasure: 模板 \"{TemplatePath}\" 没有触发器");
                EngineObject.Destroy(go);
                break;
            }
            var s = new sTreasure { go = go, col = col };
            s.timeBG = go.Transform.Find("TimeBG")?.GameObject;
            s.time = go.Transform.Find("TimeBG/Time")?.GameObject.GetComponent<SpriteRenderer>();
            s.timeBG?.SetActive(false);
            InitCollider(col);
            ShowHud(HudTreasure, go);
            s.isTrue = truths[i];
            treasureList.Add(s);
        }
        if (!IsSimulating()) return;
        foreach (var s in treasureList) s.go.Transform.Position = RingPos(10, 50);
    }

    /// <summary>
    /// The truth of each of <paramref name="count"/> spots: while fewer than the most are true, a
    /// roll of 50 to 99 (from 0 to 99) makes the spot true; later spots are false. With none true,
    /// the first spot is.
    /// </summary>
    public static bool[] DrawTruths(int count, int maxTrueNum, Func<int> roll)
    {
        var truths = new bool[count];
        int t = 0;
        for (int i = 0; i < count; i++)
        {
            if (t >= maxTrueNum || roll() < 50) continue;
            truths[i] = true;
            t += 1;
        }
        if (t == 0 && count > 0) truths[0] = true;
        return truths;
    }

    public void SetPos(int id, Vector3 worldPos)
    {
        if ((uint)id < (uint)treasureList.Count) treasureList[id].go.Transform.Position = worldPos;
    }

    private sTreasure? Find(Collider2D thisCol)
    {
        for (int i = 0; i < treasureList.Count; i++)
        {
            var s = treasureList[i];
            if (s.go.ActiveInHierarchy && ReferenceEquals(s.col, thisCol)) return s;
        }
        return null;
    }

    public override void TriggerEnter(Collider2D thisCol, Collider2D col)
    {
        if (!IsHeroTrigger(col) || Find(thisCol) is not { } s) return;
        s.timeBG?.SetActive(true);
        s.inTreasure += 1;
    }

    public override void TriggerExit(Collider2D thisCol, Collider2D col)
    {
        if (!IsHeroTrigger(col) || Find(thisCol) is not { } s) return;
        s.inTreasure -= 1;
        if (s.inTreasure >= 1) return;
        s.inTreasure = 0;
        s.duration = 0f;
        s.timeBG?.SetActive(false);
    }

    public override void Update()
    {
        if (!IsSimulating()) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < treasureList.Count; i++)
        {
            var s = treasureList[i];
            if (s.isEnd) continue;
            SetBar(s.time, s.duration);
            if (s.inTreasure <= 0) continue;
            s.duration += dt;
            if (s.duration < DigSeconds) continue;
            CloseHud(s.go);
            s.duration = DigSeconds;
            s.isEnd = true;
            s.go.SetActive(false);
            if (!s.isTrue)
            {
                PlaySound(SE_TreasureLose);
                continue;
            }
            var at = s.go.Transform.Position;
            ShowEffect(TreasureEffectPath, at, 1f);
            DropEventChest(at, maxTrueNum);
            getTrueNum += 1;
            if (getTrueNum >= maxTrueNum)
            {
                Stop();
                return;
            }
        }
    }

    /// <summary>Ends the event: every spot not dug out vanishes without reward or sound.</summary>
    public override void Stop()
    {
        base.Stop();
        foreach (var s in treasureList)
        {
            if (s.isEnd) continue;
            CloseHud(s.go);
            s.go.SetActive(false);
            s.isEnd = true;
        }
    }

    // The host's truth of each spot as last mirrored; this client's own draw stays as it was
    // until it becomes the simulating client.
    private readonly List<bool> hostTruth = [];

    /// <summary>
    /// The host's spots on the guest: placed when the event is new, finished spots hidden with the
    /// host's effect or sound, the others' count and time copied; once every entry is finished the
    /// event stops. Returns the entries that name no spot here.
    /// </summary>
    public int Mirror(PbMsg.RandomEvent_Treasures rec, bool isNew)
    {
        int matched = 0, bad = 0;
        bool allEnded = true;
        while (hostTruth.Count < treasureList.Count) hostTruth.Add(false);
        for (int k = 0; k < treasureList.Count; k++)
        {
            if (!rec.TreasureMap.TryGetValue(k, out var c)) continue;
            matched++;
            if (!TryPoint(c.WorldPos, out var at))
            {
                bad++;
                allEnded = false;
                continue;
            }
            var s = treasureList[k];
            hostTruth[k] = c.IsTrue;
            if (isNew) SetPos(k, at);
            if (c.IsEnd)
            {
                if (!s.go.ActiveSelf) continue;
                if (c.IsTrue) ShowEffect(TreasureEffectPath, s.go.Transform.Position, 1f);
                else PlaySound(SE_TreasureLose);
                HideFinished(s.go, null, 0f);
                continue;
            }
            allEnded = false;
            s.inTreasure = Math.Max(0, c.InTreasure);
            s.timeBG?.SetActive(s.inTreasure > 0);
            s.duration = float.IsFinite(c.Duration) ? Math.Clamp(c.Duration, 0f, DigSeconds) : 0f;
            SetBar(s.time, s.duration);
        }
        if (allEnded) Stop();
        return rec.TreasureMap.Count - matched + bad;
    }

    public override void KeepFinished()
    {
        for (int i = 0; i < treasureList.Count; i++)
        {
            var s = treasureList[i];
            if (s.isEnd || s.go.ActiveSelf) continue;
            s.isEnd = true;
            s.inTreasure = 0;
            s.duration = DigSeconds;
        }
    }

    /// <summary>The host's truths replace this client's draw, and the true spots it dug out count.</summary>
    public override void TakeOver(int goldNum, int paperNum)
    {
        base.TakeOver(goldNum, paperNum);
        if (hostTruth.Count == 0) return;
        getTrueNum = 0;
        for (int i = 0; i < treasureList.Count && i < hostTruth.Count; i++)
        {
            var s = treasureList[i];
            s.isTrue = hostTruth[i];
            if (s.isEnd && s.isTrue) getTrueNum++;
        }
    }

    public PbMsg.RandomEvent_Treasures ToRecord(int id)
    {
        var r = new PbMsg.RandomEvent_Treasures { Id = id };
        for (int i = 0; i < treasureList.Count; i++)
        {
            var s = treasureList[i];
            r.TreasureMap.Add(i, new PbMsg.RandomEvent_Treasure
            {
                WorldPos = V2(s.go), InTreasure = s.inTreasure, Duration = s.duration, IsTrue = s.isTrue, IsEnd = s.isEnd,
            });
        }
        return r;
    }
}
