using Engine;
using PbGame;

namespace Game;

// In-fight level, experience and the level-up skill offer.
public sealed partial class Hero
{
    public const string UpgradeShieldPath = "Assets/RawResources/Fight/FightEffect/FightEffect_UpgradeShield/FightEffect_UpgradeShield";

    public int ExpCur { get; set; }
    public int ExpMax { get; set; }
    public int FightLevel { get; set; }
    public bool FightLevelUpgrading { get; set; }
    public float ExpLevelParam { get; set; } = 1f;

    public void InitFightLevel(int fightLevel, int curExp)
    {
        ExpCur = curExp;
        FightLevel = fightLevel;
        FightLevelUpgrading = false;
        ResetFightExpMax();
        ExpLevelParam = 1f;
        var fight = Fight.Instance;
        var data = fight?.fightData;
        if (data == null || fight!.cfg == null) return;
        if (data.LevelsType != ELevelsType.Main && data.LevelsType != ELevelsType.Equip) return;
        int n = fight.cfg.TimeWaveArrs.Count;
        int id = data.LevelsId;
        if (n >= 3) ExpLevelParam = 1f;
        else if (n == 2) ExpLevelParam = id <= 30 ? 1.5f : 1f;
        else if (n == 1) ExpLevelParam = id <= 20 ? 3f : id <= 30 ? 2.5f : id <= 50 ? 2f : 1.5f;
    }

    /// <summary>Experience needed for the next level at the current level.</summary>
    public void ResetFightExpMax()
    {
        int a = FightLevel + 1;
        int b = a < 20 ? a / 10 * 100 : a / 10 * 200 - 100;
        ExpMax = b + a % 10 * 10;
        bool coop = Fight.Instance?.fightData?.FightType == EFightType.Multiple;
        if ((coop && FightLevel >= 50) || FightLevel >= 65) ExpMax *= 10;
    }

    /// <summary>Experience from a gem: the level's factor, the co-op share (at least 1), then the hero's own factor.</summary>
    public void AddFightExp(int exp)
    {
        int e = ToInt(ExpLevelParam * exp);
        if (Fight.Instance?.fightData?.FightType == EFightType.Multiple) e = Math.Max(1, ToInt(e * 0.8f));
        PlayAddExpSound();
        ExpCur += ToInt(ExpParam * e);
        DoFightLevelUpgrade();
    }

    /// <summary>Experience without the level's factors (the start-of-fight experience).</summary>
    public void AddFightExp_ByInitBuff(int exp)
    {
        PlayAddExpSound();
        ExpCur += exp;
        DoFightLevelUpgrade();
    }

    private void PlayAddExpSound()
    {
        if (audioClip_AddExp_Interval > 0f) return;
        if (SE != null && audioClip_AddExp != null) SE.PlayOneShot(audioClip_AddExp, 0.4f);
        audioClip_AddExp_Interval = 0.2f;
    }

    /// <summary>The experience sound when its cool-down has run out (starting a new one of 0.2 s), else nothing.</summary>
    public AudioClip? GetAudioClip_AddExp()
    {
        if (audioClip_AddExp_Interval > 0f) return null;
        audioClip_AddExp_Interval = 0.2f;
        return audioClip_AddExp;
    }

    // Set while "ShowUI_FightLevel" runs: an answer given inside that call waits until it returns.
    private bool showingFightLevel;
    private bool hasQueuedAnswer;
    private int queuedSkillId, queuedFlashNum;

    /// <summary>
    /// Starts a level-up when one is due: pauses the hero, shows the shield, heals, then hands the
    /// offer to the scripts. An answer the scripts give inside that call is applied once it returns,
    /// and so is the next level-up the surplus still pays for.
    /// </summary>
    public void DoFightLevelUpgrade()
    {
        while (!showingFightLevel && !FightLevelUpgrading && ExpCur >= ExpMax)
        {
            FightLevelUpgrading = true;
            IsPause = true;
            FightLevel += 1;
            ShowUpgradeShield();
            float f = 0f;
            if (HasBuff(602)) f += 0.02f;
            if (HasBuff(705)) f += 0.02f;
            if (HasBuff(706)) f += 0.02f;
            if (f > 0f) HP = Math.Min(MaxHP, HP + ToInt(f * MaxHP));
            var show = Fight.Instance?.luaFunc_ShowUI_FightLevel;
            if (show == null)
            {
                Logger.LogError("Hero.DoFightLevelUpgrade: 回调 ShowUI_FightLevel 没有绑定，升级选项无法显示");
                return;
            }
            // The offer and the held skills go out in arrays kept by length: a level-up makes none.
            var offer = OfferInto(levelUpArrays);
            var held = ArrayOfLength(levelUpArrays, skillDic.Count, 1);
            skillDic.Keys.CopyTo(held, 0);
            showingFightLevel = true;
            try
            {
                show(offer, held, flashNum);
            }
            catch (Exception ex)
            {
                Logger.LogError($"Hero.DoFightLevelUpgrade: 脚本 ShowUI_FightLevel 出错：{ex.Message}");
            }
            finally
            {
                showingFightLevel = false;
            }
            if (!hasQueuedAnswer) return;
            hasQueuedAnswer = false;
            ApplyFightLevelAnswer(queuedSkillId, queuedFlashNum);
        }
    }

    private Template? upgradeShieldTemplate;
    // The shield of the last level-up, hidden until the next one shows it again.
    private GameObject? spareUpgradeShield;

    public void ShowUpgradeShield()
    {
        if (UpgradeShieldGo) return;
        if (IsAlive(spareUpgradeShield) && ReferenceEquals(spareUpgradeShield!.Transform.Parent, Transform.Parent))
        {
            UpgradeShieldGo = spareUpgradeShield;
            spareUpgradeShield = null;
            UpgradeShieldGo.SetActive(true);
        }
        else
        {
            var template = upgradeShieldTemplate ??= ResourceManager.LoadGameObject(UpgradeShieldPath);
            if (template == null)
            {
                Logger.LogWarning($"Hero.ShowUpgradeShield: 找不到模板 \"{UpgradeShieldPath}\"");
                return;
            }
            UpgradeShieldGo = template.Instantiate(Transform.Parent);
        }
        UpgradeShieldGo.Transform.Position = (BodyCenter ?? Transform).Position;
    }

    public void CloseUpgradeShield()
    {
        var shield = UpgradeShieldGo;
        UpgradeShieldGo = null;
        if (!IsAlive(shield)) return;
        if (IsAlive(spareUpgradeShield)) Destroy(spareUpgradeShield!);
        shield!.SetActive(false);
        spareUpgradeShield = shield;
    }

    // The shields are not the hero's children: they go with it.
    private void DestroyUpgradeShields()
    {
        if (IsAlive(UpgradeShieldGo)) Destroy(UpgradeShieldGo!);
        if (IsAlive(spareUpgradeShield)) Destroy(spareUpgradeShield!);
        UpgradeShieldGo = spareUpgradeShield = null;
    }

    /// <summary>A new skill offer in random order: next levels, evolutions and new skills; 2111 and 2121 when there is nothing.</summary>
    public int[] RandomGetFightUpgradeSkillIdArr() => OfferInto(null);

    // With arrays, the offer is written into its kept array of that length (the scripts read it in the call).
    private int[] OfferInto(List<int[]?>[]? arrays)
    {
        var skills = ConfigManager.Current.cfgSkill;
        var active = offerActive;
        var passive = offerPassive;
        var candidates = offerCandidates;
        active.Clear();
        passive.Clear();
        candidates.Clear();
        foreach (var id in skillDic.Keys)
        {
            if (skills.GetCfg(id).IsHeroActive) active.Add((id / 10, id % 10));
            else passive.Add((id / 10, id % 10));
        }
        int a = active.Count, p = passive.Count;
        var global = ConfigManager.Current.cfgGlobal.cfg;
        if (a + p <= 11 && global != null)
        {
            // By index: the table's repeated field hands out a new enumerator to foreach.
            var ids = global.FightSkillIdArr;
            for (int i = 0; i < ids.Count; i++)
            {
                int id = ids[i];
                int b = id / 10;
                var cfg = skills.GetCfg(id);
                if (cfg.IsHeroActive)
                {
                    if (a <= 5 && !Contains(active, b)) active.Add((b, 0));
                }
                else if (p <= 5 && !Contains(passive, b)) passive.Add((b, 0));
            }
        }
        foreach (var (b, l) in active)
        {
            if (l <= 4) candidates.Add(b * 10 + l + 1);
            else if (l == 5)
            {
                var cfg = skills.GetCfg(b * 10 + 5);
                if (b is 110 or 111)
                {
                    if (LevelOf(active, cfg.EvolveIdPre) == 5 && !candidates.Contains(1106)) candidates.Add(1106);
                }
                else if (LevelOf(active, cfg.EvolveIdPre) >= 1 || LevelOf(passive, cfg.EvolveIdPre) >= 1)
                    candidates.Add(b * 10 + 6);
            }
        }
        foreach (var (b, l) in passive)
            if (l <= 4) candidates.Add(b * 10 + l + 1);
        if (candidates.Count == 0)
        {
            candidates.Add(2111);
            candidates.Add(2121);
            var fallback = arrays is null ? new int[2] : ArrayOfLength(arrays, 2, 0);
            candidates.CopyTo(fallback);
            return fallback;
        }
        var arr = arrays is null ? new int[candidates.Count] : ArrayOfLength(arrays, candidates.Count, 0);
        candidates.CopyTo(arr);
        FightRandom.Instance.Shuffle(arr.AsSpan());
        return arr;
    }

    // The level-up's arrays: [0] offers, [1] held skills, each by length. A script that keeps one
    // past its call sees it refilled at a later level-up.
    private readonly List<int[]?>[] levelUpArrays = [[], []];
    // The scripts' handles on those arrays, held so that Lua makes them once.
    private LuaTable? levelUpArrayPins;

    /// <summary>Lengths of the level-up's arrays made at the fight's set-up (longer ones are made when needed).</summary>
    internal const int LevelUpArrayLengths = 16;

    /// <summary>
    /// Makes the level-up's arrays ahead, and with a script environment their Lua handles, held in
    /// a table, so that a level-up allocates nothing on either side.
    /// </summary>
    internal void ReserveLevelUpArrays(LuaEnv? env)
    {
        for (int kind = 0; kind < levelUpArrays.Length; kind++)
            for (int n = 0; n <= LevelUpArrayLengths; n++) ArrayOfLength(levelUpArrays, n, kind);
        if (env is null || env.IsDisposed || levelUpArrayPins is { IsValid: true }) return;
        var pins = env.NewTable();
        long i = 1;
        foreach (var byLength in levelUpArrays)
            foreach (var arr in byLength) pins[i++] = arr;
        levelUpArrayPins = pins;
    }

    private static int[] ArrayOfLength(List<int[]?>[] arrays, int length, int kind)
    {
        var byLength = arrays[kind];
        while (byLength.Count <= length) byLength.Add(null);
        return byLength[length] ??= new int[length];
    }

    // Scratch lists of the offer, refilled at each level-up.
    // Sized for every skill a hero can hold (and the table's new ones): a level-up grows nothing.
    private readonly List<(int b, int l)> offerActive = new(16), offerPassive = new(16);
    private readonly List<int> offerCandidates = new(16);

    private static bool Contains(List<(int b, int l)> map, int b) => LevelOf(map, b) >= 0;

    private static int LevelOf(List<(int b, int l)> map, int b)
    {
        foreach (var e in map)
            if (e.b == b) return e.l;
        return -1;
    }

    /// <summary>Applies the chosen skill, ends the level-up and starts the next one when the surplus is enough.</summary>
    public void EndDoFightLevelUpgrade(int choosedSkillId, int flashNum)
    {
        if (showingFightLevel)
        {
            queuedSkillId = choosedSkillId;
            queuedFlashNum = flashNum;
            hasQueuedAnswer = true;
            return;
        }
        if (!FightLevelUpgrading)
        {
            Logger.LogWarning($"Hero.EndDoFightLevelUpgrade: 没有打开的升级选项，忽略选择 {choosedSkillId}");
            return;
        }
        ApplyFightLevelAnswer(choosedSkillId, flashNum);
        DoFightLevelUpgrade();
    }

    private void ApplyFightLevelAnswer(int choosedSkillId, int flashNum)
    {
        ApplyUpgradeSkill(choosedSkillId);
        FightLevelUpgrading = false;
        IsPause = false;
        ExpCur -= ExpMax;
        ResetFightExpMax();
        this.flashNum = flashNum;
        CloseUpgradeShield();
    }

    /// <summary>Removes the chosen skill's previous level (or evolution sources) and adds the chosen one.</summary>
    internal void ApplyUpgradeSkill(int c)
    {
        var skills = ConfigManager.Current.cfgSkill;
        if (c % 10 == 6 && skills.GetCfg(c).IsHeroActive)
        {
            int pre = skills.GetCfg(c).EvolveIdPre * 10 + 5;
            if (skills.cfgDic.TryGetValue(pre, out var preCfg) && preCfg.IsHeroActive) RemoveSkill(pre);
            RemoveSkill(c - 1);
        }
        else if (c % 10 > 1) RemoveSkill(c - 1);
        AddSkill(c);
    }

    public int[] GetSkillIds()
    {
        var ids = new int[skillDic.Count];
        skillDic.Keys.CopyTo(ids, 0);
        return ids;
    }
}
