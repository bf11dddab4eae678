/*
 * Runs the code-lock cages, whose state is two symbol lists and a count of tips matched so far.
 * When simulating, Init draws both lists and places the cages; otherwise the lists stay empty
 * until Mirror fills them from a record, and the code treats an empty list as not ready.
 * TriggerEnter finds the cage and pad stepped on and hands them to Step, which moves the count or
 * frees the cage. Update only repaints the tips from the count, on either side. ToRecord and
 * Mirror match cages by list index, so the order must agree.
 */
using System.Numerics;
using Engine;
using PbMsg = PbGame;

namespace Game;

/// <summary>
/// Event 10, the code-lock cages: three cages (six in a co-op fight), each showing four tip symbols
/// and six pads with the symbols 1 to 6 in a drawn order. Stepping on the pads of the tips in the
/// tips' order frees the cage and drops a chest; a wrong pad starts the code over. Never stops.
/// </summary>
public sealed class RandomEvent_Hostages2 : RandomEventBase
{
    public const string TemplatePath = "Assets/RawResources/Fight/FightRandomEvent/FightRandomEvent_Hostages2/FightRandomEvent_Hostages2";
    public const string SpriteFolder = "Assets/RawResources/Fight/FightRandomEvent/FightRandomEvent_Hostages2/";
    public const int TipCount = 4, PadCount = 6;

    /// <summary>
    /// One cage. The pad index l is shared by passwordColList, passwordList and padSr, so these
    /// must stay in the same order.
    /// </summary>
    public sealed class sHostage
    {
        public GameObject go = null!;
        public readonly List<Collider2D> passwordColList = [];
        public readonly List<int> passwordTipsList = [];
        /// <summary>
        /// Tips matched so far, 0 to TipCount, and at the same time the index of the tip expected
        /// next.
        /// </summary>
        public int validPasswordNum;
        public readonly List<int> passwordList = [];
        public bool isEnd;
        public readonly SpriteRenderer?[] tipSr = new SpriteRenderer?[TipCount];
        public readonly SpriteRenderer?[] padSr = new SpriteRenderer?[PadCount];
    }

    public readonly List<sHostage> hostageList = [];

    // Symbol pictures by symbol (1 to 6), loaded on first use.
    private readonly Sprite?[] black = new Sprite?[PadCount + 1], green = new Sprite?[PadCount + 1];
    /// <summary>
    /// Scratch list of the symbols not yet drawn, refilled before each code.
    /// </summary>
    private readonly List<int> draw = new(PadCount);

    public static int Count() => IsCoop() ? 6 : 3;

    public static string SpritePath(int symbol, bool isGreen) => SpriteFolder + "Password" + symbol + (isGreen ? "_Green.png" : "_Black.png");

    private Sprite? Symbol(int symbol, bool isGreen)
    {
        if (symbol is < 1 or > PadCount) return null;
        var cache = isGreen ? green : black;
        // Index 0 of the cache stays unused. A null load result is not remembered, so the next
        // call tries to load again.
        return cache[symbol] ??= ResourceManager.LoadSprite(SpritePath(symbol, isGreen));
    }

    public override void Init(int goldNum, int paperNum)
    {
        base.Init(goldNum, paperNum);
        int n = Count();
        for (int i = 0; i < n; i++)
        {
            var go = NewObject(TemplatePath);
            if (go == null) break;
            var h = new sHostage { go = go };
            bool whole = true;
            for (int l = 1; l <= PadCount; l++)
            {
                var pad = go.Transform.Find("Password/Password" + l);
                var col = pad?.GameObject.GetComponent<Collider2D>();
                // The six pads are required, since a missing one could hold a needed symbol and
                // leave the code unsolvable. The tip renderers further down may be missing; then
                // only the picture is lost.
                if (col == null)
                {
                    whole = false;
                    break;
                }
                InitCollider(col);
                h.passwordColList.Add(col);
                // The template counts pads from 1 and the arrays from 0, so Password1 goes to
                // index 0.
                h.padSr[l - 1] = pad!.GameObject.GetComponent<SpriteRenderer>();
            }
            if (!whole)
            {
                Logger.LogError($"RandomEvent_Hostages2: 模板 \"{TemplatePath}\" 缺少六个密码触发器");
                EngineObject.Destroy(go);
                break;
            }
            for (int k = 1; k <= TipCount; k++)
                h.tipSr[k - 1] = go.Transform.Find("PasswordTips/PasswordTips" + k)?.GameObject.GetComponent<SpriteRenderer>();
            ShowHud(HudHostage, go);
            hostageList.Add(h);
        }
        if (!IsSimulating()) return;
        foreach (var h in hostageList)
        {
            // Drawing without putting back makes the four tips all different.
            Fill(draw);
            for (int k = 0; k < TipCount; k++)
            {
                int s = Take(draw);
                h.passwordTipsList.Add(s);
                if (h.tipSr[k] is { } sr) sr.Sprite = Symbol(s, false);
            }
            // Two symbols are left after the tips, so the list is filled again. The pads then use
            // up all six, which puts each tip's symbol on exactly one pad.
            Fill(draw);
            for (int l = 0; l < PadCount; l++)
            {
                int s = Take(draw);
                h.passwordList.Add(s);
                if (h.padSr[l] is { } sr) sr.Sprite = Symbol(s, true);
            }
            h.go.Transform.Position = RingPos(20, 40);
        }
    }

    private static void Fill(List<int> list)
    {
        list.Clear();
        for (int s = 1; s <= PadCount; s++) list.Add(s);
    }

    private static int Take(List<int> list)
    {
        // The upper bound must exclude list.Count, as the result is used as an index; the list
        // must not be empty.
        int i = FightRandom.Instance.Range(0, list.Count);
        int s = list[i];
        list.RemoveAt(i);
        return s;
    }

    public void SetPos(int id, Vector3 worldPos)
    {
        if ((uint)id < (uint)hostageList.Count) hostageList[id].go.Transform.Position = worldPos;
    }

    public override void Update()
    {
        for (int i = 0; i < hostageList.Count; i++)
        {
            var h = hostageList[i];
            // Without tips there is nothing to paint yet, as before the first valid record.
            if (h.isEnd || h.passwordTipsList.Count == 0) continue;
            // Matched tips turn green: with a count of 2, tips 0 and 1 are green and tips 2 and 3
            // black.
            for (int k = 0; k < TipCount && k < h.passwordTipsList.Count; k++)
                if (h.tipSr[k] is { } sr) sr.Sprite = Symbol(h.passwordTipsList[k], h.validPasswordNum >= k + 1);
        }
    }

    public override void TriggerEnter(Collider2D thisCol, Collider2D col)
    {
        if (!IsHeroTrigger(col)) return;
        for (int i = 0; i < hostageList.Count; i++)
        {
            var h = hostageList[i];
            if (!h.go.ActiveInHierarchy) continue;
            for (int l = 0; l < h.passwordColList.Count; l++)
            {
                // Pads are told apart by collider identity alone, and the first match ends the
                // search. Only entering counts, so standing still on a pad makes no further step.
                if (!ReferenceEquals(h.passwordColList[l], thisCol)) continue;
                Step(h, l);
                return;
            }
        }
    }

    // One step on pad l of a cage: the next tip matched, or the code started over.
    private void Step(sHostage h, int l)
    {
        // Stops steps on a cage whose lists are still empty (0 >= 0) and on one already solved (4
        // >= 4), which would otherwise index past the tips.
        if (l >= h.passwordList.Count || h.validPasswordNum >= h.passwordTipsList.Count) return;
        if (h.passwordList[l] != h.passwordTipsList[h.validPasswordNum])
        {
            // The wrong pad is not tried as a new first step. With tips 3, 5, 1, 6 and a count of
            // 2, stepping on 3 gives 0, and 3 must be entered again to reach 1.
            h.validPasswordNum = 0;
            PlaySound(SE_SnakeLose);
            return;
        }
        h.validPasswordNum += 1;
        if (h.validPasswordNum >= TipCount)
        {
            CloseHud(h.go);
            h.isEnd = true;
            h.go.SetActive(false);
            var at = h.go.Transform.Position;
            ShowEffect(HostagesEffectPath, at, 1f);
            DropEventChest(at, Count());
        }
        // The step that frees the cage comes through here too, so it plays this sound besides the
        // effect and the chest.
        PlaySound(SE_SnakeGet);
    }

    /// <summary>
    /// The host's code locks on the guest: placed when the event is new, freed cages hidden, the
    /// tips and pads taken once from the first valid record, the matched count copied with the
    /// step sound of its change. Returns the entries that name no cage here or carry no valid code.
    /// </summary>
    public int Mirror(PbMsg.RandomEvent_Hostages2 rec, bool isNew)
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
            // Filled once and then left alone. After an invalid code the list stays empty, so the
            // next record is tried again.
            if (h.passwordTipsList.Count == 0)
            {
                if (ValidCode(c.PasswordTipsArr, TipCount)) h.passwordTipsList.AddRange(c.PasswordTipsArr);
                else bad++;
            }
            int v = Math.Clamp(c.ValidPasswordNum, 0, TipCount);
            // Compared before the count is overwritten. A jump from 1 to 3 between two records
            // plays one sound, not two.
            if (v > h.validPasswordNum) PlaySound(SE_SnakeGet);
            else if (v < h.validPasswordNum) PlaySound(SE_SnakeLose);
            h.validPasswordNum = v;
            if (h.passwordList.Count == 0)
            {
                if (!ValidCode(c.PasswordArr, PadCount))
                {
                    bad++;
                    continue;
                }
                h.passwordList.AddRange(c.PasswordArr);
                // Pad pictures never change afterwards, so they are set once here; the tips are
                // left to Update.
                for (int l = 0; l < PadCount; l++)
                    if (h.padSr[l] is { } sr) sr.Sprite = Symbol(h.passwordList[l], true);
            }
        }
        // A bad point or an invalid code adds to the result as well, and one cage can add 2 when
        // both its tips and its pads are invalid.
        return rec.HostageMap.Count - matched + bad;
    }

    // A code of that many different symbols from 1 to 6.
    private static bool ValidCode(IList<int> code, int count)
    {
        if (code.Count != count) return false;
        int seen = 0;
        for (int i = 0; i < code.Count; i++)
        {
            int s = code[i];
            // Bit s of seen marks symbol s. For 3, 5, 3 the mask goes 8, then 40, and the second 3
            // finds bit 8 set. The range test comes first, so the shift stays within 1 to 6 and
            // accepted symbols fit the picture arrays.
            if (s is < 1 or > PadCount || (seen & (1 << s)) != 0) return false;
            seen |= 1 << s;
        }
        return true;
    }

    public override void KeepFinished()
    {
        for (int i = 0; i < hostageList.Count; i++)
        {
            var h = hostageList[i];
            // Mirror hides a freed cage without setting isEnd, so being hidden is the sign used
            // here. Without the flag, ToRecord would report the cage as still locked.
            if (h.isEnd || h.go.ActiveSelf) continue;
            h.isEnd = true;
            h.validPasswordNum = TipCount;
        }
    }

    public PbMsg.RandomEvent_Hostages2 ToRecord(int id)
    {
        var r = new PbMsg.RandomEvent_Hostages2 { Id = id };
        for (int i = 0; i < hostageList.Count; i++)
        {
            var h = hostageList[i];
            var c = new PbMsg.RandomEvent_Hostage2 { WorldPos = V2(h.go), ValidPasswordNum = h.validPasswordNum, IsEnd = h.isEnd };
            // The codes are copied in list order, which carries their meaning: tip order is the
            // order of steps, and pad order says which pad holds which symbol.
            c.PasswordTipsArr.AddRange(h.passwordTipsList);
            c.PasswordArr.AddRange(h.passwordList);
            r.HostageMap.Add(i, c);
        }
        return r;
    }
}
