/*
 * Runs the timed cages for both the client that simulates the fight and the one that mirrors it.
 * Init builds the cage list on either side but places the cages only when simulating; otherwise
 * Mirror places them. The trigger callbacks keep a count of heroes per cage, and Update turns a
 * count above zero into time until the cage is freed. ToRecord keys the cages by list index and
 * Mirror looks them up by the same index, so the list order must agree on both sides. Mirror only
 * hides a freed cage; KeepFinished later derives isEnd from that hidden state.
 */
using System.Numerics;
using Engine;
using PbMsg = PbGame;

namespace Game;

/// <summary>
/// Event 1, the cages: three cages (six in a co-op fight) around the hero; standing inside one for
/// 10 seconds frees it and drops a chest with a share of the budget. Leaving empties the time stood.
/// The event never stops.
/// </summary>
public sealed class RandomEvent_Hostages : RandomEventBase
{
    public const string TemplatePath = "Assets/RawResources/Fight/FightRandomEvent/FightRandomEvent_Hostages/FightRandomEvent_Hostages";
    public const float FreeSeconds = 10f;

    public sealed class sHostage
    {
        public GameObject go = null!;
        public Collider2D col = null!;
        public GameObject? timeBG;
        public SpriteRenderer? time;
        /// <summary>
        /// Hero triggers now inside. With two inside, one leaving lowers it to 1 and the time stood
        /// is kept; only 0 empties it.
        /// </summary>
        public int inHostages;
        public float duration;
        public bool isEnd;
    }

    public readonly List<sHostage> hostageList = [];

    /// <summary>The number of cages, which is also the number of shares of the budget.</summary>
    public static int Count() => IsCoop() ? 6 : 3;

    public override void Init(int goldNum, int paperNum)
    {
        base.Init(goldNum, paperNum);
        int n = Count();
        for (int i = 0; i < n; i++)
        {
            var go = NewObject(TemplatePath);
            if (go == null) return;
            var col = go.GetComponent<Collider2D>();
            if (col == null)
            {
                Logger.LogError($"RandomEvent_Hostages: 模板 \"{TemplatePath}\" 没有触发器");
                // The object is not in the list yet, so nothing else here would hide or remove it.
                EngineObject.Destroy(go);
                return;
            }
            var h = new sHostage { go = go, col = col };
            h.timeBG = go.Transform.Find("TimeBG")?.GameObject;
            h.time = go.Transform.Find("TimeBG/Time")?.GameObject.GetComponent<SpriteRenderer>();
            h.timeBG?.SetActive(false);
            InitCollider(col);
            ShowHud(HudHostage, go);
            hostageList.Add(h);
        }
        if (!IsSimulating()) return;
        foreach (var h in hostageList) h.go.Transform.Position = RingPos(20, 40);
    }

    public void SetPos(int id, Vector3 worldPos)
    {
        // The cast turns a negative id into a huge number, so one comparison rejects both -1 and
        // an id past the end.
        if ((uint)id < (uint)hostageList.Count) hostageList[id].go.Transform.Position = worldPos;
    }

    private sHostage? Find(Collider2D thisCol)
    {
        for (int i = 0; i < hostageList.Count; i++)
        {
            var h = hostageList[i];
            // Hidden cages are passed over, so an enter or exit reported for a freed cage changes
            // neither its count nor its time.
            if (h.go.ActiveInHierarchy && ReferenceEquals(h.col, thisCol)) return h;
        }
        return null;
    }

    public override void TriggerEnter(Collider2D thisCol, Collider2D col)
    {
        if (!IsHeroTrigger(col) || Find(thisCol) is not { } h) return;
        h.timeBG?.SetActive(true);
        h.inHostages += 1;
    }

    public override void TriggerExit(Collider2D thisCol, Collider2D col)
    {
        if (!IsHeroTrigger(col) || Find(thisCol) is not { } h) return;
        h.inHostages -= 1;
        if (h.inHostages >= 1) return;
        // An exit without a counted enter would give -1; setting 0 keeps the next enter at 1.
        h.inHostages = 0;
        h.duration = 0f;
        h.timeBG?.SetActive(false);
    }

    public override void Update()
    {
        if (!IsSimulating()) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < hostageList.Count; i++)
        {
            var h = hostageList[i];
            if (h.isEnd) continue;
            // Drawn before this frame's time is added, so the bar shows the time reached in the
            // frame before.
            SetBar(h.time, h.duration);
            if (h.inHostages <= 0) continue;
            // Time grows by the frame time however many heroes stand inside; two do not free the
            // cage faster.
            h.duration += dt;
            if (h.duration < FreeSeconds) continue;
            CloseHud(h.go);
            h.duration = FreeSeconds;
            // Set together with the hiding, this makes later frames skip the cage, so its chest
            // drops once.
            h.isEnd = true;
            h.go.SetActive(false);
            var at = h.go.Transform.Position;
            ShowEffect(HostagesEffectPath, at, 1f);
            DropEventChest(at, Count());
        }
    }

    /// <summary>
    /// The host's cages on the guest: placed when the event is new, then freed cages hidden with
    /// their effect and the others' count and time copied. Returns the entries that name no cage here.
    /// </summary>
    public int Mirror(PbMsg.RandomEvent_Hostages rec, bool isNew)
    {
        int matched = 0, bad = 0;
        for (int k = 0; k < hostageList.Count; k++)
        {
            if (!rec.HostageMap.TryGetValue(k, out var c)) continue;
            matched++;
            if (!TryPoint(c.WorldPos, out var at))
            {
                bad++;
                continue;
            }
            var h = hostageList[k];
            if (isNew) SetPos(k, at);
            if (c.IsEnd)
            {
                HideFinished(h.go, HostagesEffectPath, 1f);
                continue;
            }
            h.inHostages = Math.Max(0, c.InHostages);
            h.timeBG?.SetActive(h.inHostages > 0);
            // The finite check comes first because Math.Clamp passes NaN through; NaN and infinity
            // become 0, and 12 becomes 10.
            h.duration = float.IsFinite(c.Duration) ? Math.Clamp(c.Duration, 0f, FreeSeconds) : 0f;
            SetBar(h.time, h.duration);
        }
        // Entries with a bad point count too: 6 entries, 3 cages here and one bad point give 6 - 3
        // + 1 = 4.
        return rec.HostageMap.Count - matched + bad;
    }

    public override void KeepFinished()
    {
        for (int i = 0; i < hostageList.Count; i++)
        {
            var h = hostageList[i];
            // Update does not look at whether a cage is hidden, so one freed through Mirror with a
            // count left above zero would go on timing and drop a chest if isEnd stayed false.
            if (h.isEnd || h.go.ActiveSelf) continue;
            h.isEnd = true;
            h.inHostages = 0;
            h.duration = FreeSeconds;
        }
    }

    public PbMsg.RandomEvent_Hostages ToRecord(int id)
    {
        var r = new PbMsg.RandomEvent_Hostages { Id = id };
        for (int i = 0; i < hostageList.Count; i++)
        {
            var h = hostageList[i];
            r.HostageMap.Add(i, new PbMsg.RandomEvent_Hostage { WorldPos = V2(h.go), InHostages = h.inHostages, Duration = h.duration, IsEnd = h.isEnd });
        }
        return r;
    }
}
