using Engine;
using PbGame;

namespace Game;

// The templates the heroes' skills make, loaded (with the images they name) while the fight is set
// up: the first cast of a skill taken at a level-up then only builds its objects.
public sealed partial class Fight
{
    /// <summary>Flights the magnet's tables make room for at the set-up.</summary>
    private const int MagnetCapacity = 256;

    /// <summary>Levels of a skill family: ids b*10+1 to b*10+6 (the sixth is the evolution).</summary>
    private const int SkillLevels = 6;

    /// <summary>
    /// The skill ids a hero may hold in this fight: those it holds, every level of their families and
    /// of the families the level-up table offers, and the offer's fallbacks. Ids without a row are left out.
    /// </summary>
    internal static List<int> LearnableSkillIds(ConfigManager m, IEnumerable<int> held)
    {
        var families = new List<int>();
        var ids = new List<int>();
        void Family(int id)
        {
            if (!families.Contains(id / 10)) families.Add(id / 10);
        }
        foreach (var id in held) Family(id);
        if (m.cfgGlobal.cfg is { } global)
            foreach (var id in global.FightSkillIdArr) Family(id);
        foreach (var b in families)
            for (int l = 1; l <= SkillLevels; l++) ids.Add(b * 10 + l);
        // The offer's fallbacks and the other evolution it can give.
        ids.Add(2111);
        ids.Add(2121);
        ids.Add(1106);
        foreach (var id in held) ids.Add(id);
        var rows = new List<int>(ids.Count);
        foreach (var id in ids)
            if (m.cfgSkill.cfgDic.ContainsKey(id) && !rows.Contains(id)) rows.Add(id);
        return rows;
    }

    /// <summary>
    /// The template paths of what these skills make: followers, bullets (their hit effects, child
    /// bullets and hit area effects), area effects, and the effects of the buffs they give. Rows that
    /// make nothing add nothing; ids without a row are skipped.
    /// </summary>
    internal static List<string> SkillTemplatePaths(ConfigManager m, IEnumerable<int> skillIds) => SkillTemplatePaths(m, skillIds, null);

    /// <summary>The same, also listing in <paramref name="effects"/> the hit effects (objects of the effect pool).</summary>
    internal static List<string> SkillTemplatePaths(ConfigManager m, IEnumerable<int> skillIds, List<string>? effects)
    {
        var paths = new List<string>();
        var bullets = new HashSet<int>();
        var aoes = new HashSet<int>();
        var buffs = new HashSet<int>();
        void Add(string path)
        {
            if (path.Length > 0 && !paths.Contains(path)) paths.Add(path);
        }
        void AddBuff(int id)
        {
            if (id != 0 && buffs.Add(id) && m.cfgBuff.cfgDic.TryGetValue(id, out var row) && row.ShowEffect)
                Add(Buff.EffectPathHead + id + "/Buff" + id);
        }
        void AddAoe(int id)
        {
            if (id == 0 || !aoes.Add(id) || !m.cfgAoe.cfgDic.TryGetValue(id, out var row)) return;
            Add(Aoe.GetAoeResPath(id, row));
            AddBuff(row.HitBuffId);
        }
        void AddBullet(int id)
        {
            if (id == 0 || !bullets.Add(id) || !m.cfgBullet.cfgDic.TryGetValue(id, out var row)) return;
            if (row.ResName.Length > 0) Add(Bullet.GetBulletResPath(id, row.ResName));
            if (row.HitEffectPath.Length > 0)
            {
                Add(row.HitEffectPath);
                if (effects is not null && !effects.Contains(row.HitEffectPath)) effects.Add(row.HitEffectPath);
            }
            AddAoe(row.HitAoeId);
            AddBuff(row.HitBuffId);
            AddBullet(row.ChildBulletId);
        }
        foreach (var id in skillIds)
        {
            if (!m.cfgSkill.cfgDic.TryGetValue(id, out var skill)) continue;
            if (skill.FollowerId != 0) Add(Skill.FollowerPathRoot + skill.FollowerId + "/SkillFollower" + skill.FollowerId);
            foreach (var b in skill.BulletIdArr) AddBullet(b);
            AddBullet(skill.DoubleDirBulletId);
            foreach (var a in skill.AoeIdArr) AddAoe(a);
            AddBuff(skill.BuffId);
        }
        return paths;
    }

    /// <summary>
    /// Loads each template (and so the images and sounds it names) and prepares copying its objects.
    /// A path without a template is skipped: the cast that asks for it says so. Returns the number loaded.
    /// </summary>
    internal static int PreloadTemplates(IEnumerable<string> paths)
    {
        int loaded = 0;
        foreach (var path in paths)
        {
            try
            {
                if (ResourceManager.LoadGameObject(path) is not { } template) continue;
                template.PrepareCopies();
                loaded++;
            }
            catch (Exception ex)
            {
                Logger.LogWarning($"Fight: template {path} not read ahead: {ex.Message}");
            }
        }
        return loaded;
    }

    /// <summary>
    /// The idle pools of the skills a hero may hold and of the buffs they give, each with one unused
    /// object made ahead, so that a level-up taking a skill (and handing back the one it replaces)
    /// makes neither. An unused pooled skill or buff is set up as a new one is.
    /// </summary>
    private static void ReserveSkillPools(ConfigManager m, List<int> skillIds)
    {
        var skills = SkillManager.Instance;
        var buffs = BuffManager.Instance;
        foreach (var id in skillIds)
        {
            if (skills is not null)
            {
                if (!skills.skillPoolDic.TryGetValue(id, out var queue)) skills.skillPoolDic[id] = queue = new Queue<Skill>(2);
                if (queue.Count == 0) queue.Enqueue(new Skill(id));
            }
            if (buffs is null || !m.cfgSkill.cfgDic.TryGetValue(id, out var row) || row.BuffId == 0 || !m.cfgBuff.cfgDic.ContainsKey(row.BuffId)) continue;
            if (!buffs.buffPoolDic.TryGetValue(row.BuffId, out var idle)) buffs.buffPoolDic[row.BuffId] = idle = new Queue<Buff>(2);
            if (idle.Count > 0) continue;
            var buff = new Buff();
            buff.Init(row.BuffId);
            idle.Enqueue(buff);
        }
    }

    /// <summary>
    /// The roles the fight's tables make room for: the most enemies a wave keeps on screen (or a
    /// one-shot wave brings), the heroes with their pets and followers, and a margin.
    /// </summary>
    internal int RoleCapacity()
    {
        int most = 0;
        // Index loops: a table's own enumerator is an object (this runs at every new area effect).
        if (cfg is not null)
            for (int i = 0; i < cfg.TimeWaveArrs.Count; i++)
            {
                var arr = cfg.TimeWaveArrs[i].Arr;
                for (int j = 0; j < arr.Count; j++)
                {
                    var w = arr[j];
                    most = Math.Max(most, w.ScreenEnemyNum != -1 ? w.ScreenEnemyNum : w.EnemyArr.Count);
                }
            }
        return most + playerList.Count * 4 + 16;
    }

    /// <summary>Reads ahead the templates of every hero's skills, those held and those a level-up may give.</summary>
    private void PreloadHeroSkills()
    {
        var m = ConfigManager.Current;
        if (m is null || playerList is null) return;
        var held = new List<int>();
        var env = LuaManager.Instance?.Env;
        foreach (var h in playerList)
        {
            held.AddRange(h.GetSkillIds());
            h.ReserveLevelUpArrays(env);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var effects = new List<string>();
        var learnable = LearnableSkillIds(m, held);
        ReserveSkillPools(m, learnable);
        var paths = SkillTemplatePaths(m, learnable, effects);
        int loaded = PreloadTemplates(paths);
        // Gems the magnet pulls at once (all of those lying when a magnet is picked up).
        if (HeroMagnetAnim.Instance is { } magnet)
        {
            magnet.animDic.EnsureCapacity(MagnetCapacity);
            magnet.animDic2.EnsureCapacity(MagnetCapacity);
        }
        if (EffectManager.Instance is { } pool)
            foreach (var path in effects) pool.Reserve(path);
        Logger.Log($"Fight.Init: {loaded} of {paths.Count} skill templates read ahead in {clock.ElapsedMilliseconds} ms");
    }
}
