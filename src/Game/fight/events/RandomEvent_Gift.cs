using System.Numerics;
using Engine;
using PbMsg = PbGame;

namespace Game;

/// <summary>
/// Event 8, the gift row: three boxes half a unit apart near the hero, one of them true. The first
/// box opened decides the try: a true box drops a gold item (and a paper item with enough paper
/// budget), a false one plays the lose sound; the other two vanish. Ten seconds later the row
/// stands anew elsewhere, until three true boxes have been opened.
/// </summary>
public sealed class RandomEvent_Gift : RandomEventBase
{
    public const string TemplatePathPrefix = "Assets/RawResources/Fight/FightRandomEvent/FightRandomEvent_Gift/FightRandomEvent_Gift";
    public const int BoxCount = 3;
    public const int TrueToWin = 3;
    public const float ReplaySeconds = 10f;

    public sealed class sGift
    {
        public GameObject go = null!;
        public Animator? animator;
        public Collider2D col = null!;
        public bool isTrue;
        public bool isOpen;
        public bool isShow;
        /// <summary>The mirroring has played "Open" for the host's open box.</summary>
        public bool mirrorOpen;
    }

    public readonly List<sGift> giftList = [];
    public int getTrueNum;
    public float replayTime;

    public override void Init(int goldNum, int paperNum)
    {
        base.Init(goldNum, paperNum);
        for (int k = 1; k <= BoxCount; k++)
        {
            string path = TemplatePathPrefix + k;
            var go = NewObject(path);
            if (go == null) break;
            var col = go.GetComponent<Collider2D>();
            if (col == null)
            {
                Logger.LogError($"RandomEvent_Gift: 模板 \"{path}\" 没有触发器");
                EngineObject.Destroy(go);
                break;
            }
            InitCollider(col);
            giftList.Add(new sGift { go = go, animator = go.GetComponent<Animator>(), col = col, isShow = true });
        }
        if (giftList.Count > 0) ShowHud(HudGift, giftList[0].go);
        if (!IsSimulating()) return;
        Layout();
    }

    /// <summary>One ring draw for the whole row, then the true box; all boxes shown.</summary>
    private void Layout()
    {
        var r = FightRandom.Instance;
        var dir = RingDir(r.Range(0, 32));
        int d = r.RangeInclusive(15, 25);
        int c = r.Range(0, BoxCount);
        var at = HeroCentre() + new Vector3(dir * d, 0f);
        for (int j = 0; j < giftList.Count; j++)
            SetPos(j, at + new Vector3(0.5f * j, 0f, 0f), j == c, true);
    }

    /// <summary>Moves box <paramref name="id"/>, sets its truth and shows or hides it.</summary>
    public void SetPos(int id, Vector3 worldPos, bool isTrue, bool isShow)
    {
        if ((uint)id >= (uint)giftList.Count) return;
        var g = giftList[id];
        g.go.Transform.Position = worldPos;
        g.isTrue = isTrue;
        g.go.SetActive(isShow);
        g.isShow = isShow;
    }

    public override void TriggerEnter(Collider2D thisCol, Collider2D col)
    {
        if (!IsHeroTrigger(col)) return;
        sGift? g = null;
        for (int i = 0; i < giftList.Count; i++)
        {
            var b = giftList[i];
            if (b.go.ActiveInHierarchy && ReferenceEquals(b.col, thisCol) && !b.isOpen)
            {
                g = b;
                break;
            }
        }
        if (g == null) return;
        g.isOpen = true;
        g.animator?.Play("Open");
        if (g.isTrue)
        {
            var at = g.go.Transform.Position;
            ShowEffect(UfoEffectPath, at, 3f);
            DropItems(at);
            getTrueNum += 1;
        }
        else
        {
            PlaySound(SE_TreasureLose);
        }
        for (int i = 0; i < giftList.Count; i++)
        {
            var b = giftList[i];
            if (ReferenceEquals(b, g)) continue;
            b.go.SetActive(false);
            b.isShow = false;
        }
        if (giftList.Count > 0) CloseHud(giftList[0].go);
        if (getTrueNum >= TrueToWin) Stop();
        else replayTime = ReplaySeconds;
    }

    // The true box's gold item, then its paper item when the paper budget is at least 3.
    private void DropItems(Vector3 at)
    {
        var f = CurFight;
        if (f == null) return;
        var start = at + new Vector3(-0.1f, 0.1f, 0f);
        var end = Landing(start);
        ulong guid = ++f.chestItemGuidIdx;
        int gold = goldNum < 3 ? 1 : goldNum / 3;
        f.CreateGold(guid, gold, start, end, 0.2f);
        if (IsCoopHost())
            Connection_GS.Instance.SendRPC_Native(new PbMsg.G2G_FightMulti_RandomEvent_GoldPig_CreateGold
            {
                GoldGuid = guid, GoldNum = gold, StartWorldPos = Flat(start), EndWorldPos = Flat(end),
            });
        if (paperNum < 3) return;
        var end2 = Landing(start);
        ulong guid2 = ++f.chestItemGuidIdx;
        int paper = paperNum / 3;
        f.CreatePaper(guid2, paper, start, end2, 0.2f);
        if (IsCoopHost())
            Connection_GS.Instance.SendRPC_Native(new PbMsg.G2G_FightMulti_RandomEvent_GoldPig_CreatePaper
            {
                PaperGuid = guid2, PaperNum = paper, StartWorldPos = Flat(start), EndWorldPos = Flat(end2),
            });
    }

    // Up to half a unit to either side and 0.2 to 0.5 below the start, on the ground (depth 0).
    private static Vector3 Landing(Vector3 start)
    {
        var r = FightRandom.Instance;
        float x = r.Range(start.X - 0.5f, start.X + 0.5f);
        float y = r.Range(start.Y - 0.5f, start.Y - 0.2f);
        return new Vector3(x, y, 0f);
    }

    private static PbMsg.FloatV2 Flat(Vector3 p) => new() { X = p.X, Y = p.Y };

    public override void Update()
    {
        if (!IsSimulating() || replayTime <= 0f) return;
        replayTime -= Time.DeltaTime;
        if (replayTime > 0f) return;
        replayTime = 0f;
        Layout();
        for (int i = 0; i < giftList.Count; i++)
        {
            giftList[i].isOpen = false;
            giftList[i].animator?.Play("Idle");
        }
        if (giftList.Count > 0) ShowHud(HudGift, giftList[0].go);
    }

    /// <summary>Ends the event: the indicator closes and every box is hidden and no longer true.</summary>
    public override void Stop()
    {
        base.Stop();
        if (giftList.Count > 0) CloseHud(giftList[0].go);
        for (int i = 0; i < giftList.Count; i++)
        {
            var b = giftList[i];
            b.isTrue = false;
            b.isShow = false;
            b.go.SetActive(false);
        }
    }

    // The host's open flags as last mirrored, taken over if this client becomes the simulating one.
    private readonly List<bool> hostOpen = [];
    // The indicator the mirroring last set: -1 none yet, 1 shown, 0 closed.
    private int mirrorHud = -1;

    /// <summary>
    /// The host's gift row on the guest: every box follows the host's place, truth and showing; an
    /// opened box plays "Open" once with the effect or the lose sound, a closed one "Idle"; the
    /// indicator stands while the whole row is shown. Returns the entries that name no box here.
    /// </summary>
    public int Mirror(PbMsg.RandomEvent_Gifts rec, bool isNew)
    {
        int matched = 0, bad = 0;
        bool allShown = true;
        while (hostOpen.Count < giftList.Count) hostOpen.Add(false);
        for (int k = 0; k < giftList.Count; k++)
        {
            if (!rec.GiftMap.TryGetValue(k, out var c)) continue;
            matched++;
            if (!TryPoint(c.WorldPos, out var at))
            {
                bad++;
                continue;
            }
            if (rec.IsEnd) continue;
            SetPos(k, at, c.IsTrue, c.IsShow);
            var g = giftList[k];
            if (!c.IsShow)
            {
                allShown = false;
                continue;
            }
            hostOpen[k] = c.IsOpen;
            if (c.IsOpen)
            {
                if (!g.mirrorOpen)
                {
                    g.mirrorOpen = true;
                    g.animator?.Play("Open");
                    if (c.IsTrue) ShowEffect(UfoEffectPath, at, 3f);
                    else PlaySound(SE_TreasureLose);
                }
            }
            else if (g.mirrorOpen || g.animator?.CurrentState is { Name: not "Idle" })
            {
                g.mirrorOpen = false;
                g.animator?.Play("Idle");
            }
        }
        if (rec.IsEnd)
        {
            if (!IsStop) Stop();
        }
        else if (giftList.Count > 0 && (allShown ? 1 : 0) != mirrorHud)
        {
            // The indicator goes to the scripts only when it changes.
            mirrorHud = allShown ? 1 : 0;
            if (allShown) ShowHud(HudGift, giftList[0].go);
            else CloseHud(giftList[0].go);
        }
        return rec.GiftMap.Count - matched + bad;
    }

    /// <summary>
    /// The host's open flags become this client's; a decided row whose replay the host was counting
    /// stands again after a whole replay time, so the event cannot stall.
    /// </summary>
    public override void TakeOver(int goldNum, int paperNum)
    {
        base.TakeOver(goldNum, paperNum);
        // From here on this client's own rules set the indicator; a later mirroring starts afresh.
        mirrorHud = -1;
        if (IsStop) return;
        bool allShown = true;
        for (int i = 0; i < giftList.Count; i++)
        {
            if (i < hostOpen.Count) giftList[i].isOpen = hostOpen[i];
            allShown &= giftList[i].isShow;
        }
        if (!allShown && replayTime <= 0f) replayTime = ReplaySeconds;
    }

    public PbMsg.RandomEvent_Gifts ToRecord(int id)
    {
        var r = new PbMsg.RandomEvent_Gifts { Id = id, IsEnd = IsStop };
        for (int i = 0; i < giftList.Count; i++)
        {
            var b = giftList[i];
            r.GiftMap.Add(i, new PbMsg.RandomEvent_Gift { WorldPos = V2(b.go), IsTrue = b.isTrue, IsOpen = b.isOpen, IsShow = b.isShow });
        }
        return r;
    }
}
