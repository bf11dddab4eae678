using Engine;
using PbGame;

namespace Game;

// Copies of the fight's short-lived objects made ahead (floating numbers, the skills' bullets, area
// effects and hit effects and the level-up shield at the set-up, gems at each kind's first drop), so that the fight's
// first showing of each allocates next to nothing. A copy made ahead is not in the world until it
// is taken, and then lands exactly where a new copy would (same creation order, same lists), so
// the pools hand out and draw what they did.
public sealed partial class Fight
{
    /// <summary>The characters of numbers as the fight shows them (damage above 9999 in thousands with K).</summary>
    internal const string NumberCharacters = "0123456789K";

    // Templates with copies made ahead by this fight, to drop them when it goes.
    private readonly List<Template> sparedTemplates = [];
    // Copies made ahead for each parent, all of which it keeps room for.
    private readonly Dictionary<Transform, int> spareRoom = [];

    /// <summary>
    /// How many copies of each kind are made ahead, from the level's tables: a floating number for
    /// each role the level keeps on screen (and a quarter of that for critical hits), gems of each
    /// kind for every fourth of them, a few of each object the skills make (more of the held skills'
    /// and of their hit effects).
    /// </summary>
    internal readonly record struct SpareCounts(int Texts, int CritTexts, int GemsPerKind, int PerHeldSkillObject, int PerLearnableSkillObject, int PerHitEffect);

    internal SpareCounts SpareSizes()
    {
        int roles = RoleCapacity();
        // Hit effects stay a second or two after their hit: more of them are out at once.
        return new SpareCounts(roles, roles / 4, roles / 4, 4, 2, 16);
    }

    // A kind of copy still to be made ahead, and how many of it.
    private sealed record SpareJob(string Path, int Count, Action<Component, GameObject>? Prepare, Transform? Parent);

    // The copies are made a few at a time in the frames after the set-up (all at once they cost the
    // landing frame a few milliseconds). Until its copies are made, a kind is made new as before.
    private readonly List<SpareJob> spareJobs = [];
    private int spareJobAt, spareJobMade;
    private bool rasterizeAhead;
    private long spareTicks, spareBytes;

    /// <summary>Copies made ahead in one frame at most.</summary>
    internal const int SparesPerFrame = 16;

    /// <summary>Whether copies are still to be made ahead.</summary>
    internal bool SparesPending => rasterizeAhead || spareJobAt < spareJobs.Count;

    /// <summary>Lists the copies to make ahead and reserves the tables (after the heroes and their skills are set up).</summary>
    private void MakeSpares()
    {
        var m = ConfigManager.Current;
        if (m is null || playerList is null) return;
        var sizes = SpareSizes();
        spareJobs.Add(new(EnemyManager.FightTextPath, sizes.Texts, null, enemySkillRootT));
        spareJobs.Add(new(EnemyManager.FightTextCritPath, sizes.CritTexts, null, enemySkillRootT));
        int roles = RoleCapacity();
        // A new area effect sizes its inside tables to the roles; a spare one does it as it is made.
        Action<Component, GameObject> reserveAoe = (c, _) => (c as Aoe)?.ReserveTables(roles);
        // A bullet object has the flight tweens of its kinds of move before its first shot.
        var moves = BulletMoves(m);
        Action<Component, GameObject> PrepareFor(string path)
        {
            if (!moves.TryGetValue(path, out var mv)) return reserveAoe;
            return (c, go) =>
            {
                if (c is Bullet b) b.ReserveFlights(go.Transform, mv.Line, mv.Curve);
                else reserveAoe(c, go);
            };
        }
        var held = new List<int>();
        foreach (var h in playerList) held.AddRange(h.GetSkillIds());
        var hitEffects = new List<string>();
        var heldPaths = SkillTemplatePaths(m, held, hitEffects);
        var aoes = AoeManager.Instance;
        foreach (var path in heldPaths)
        {
            int n = hitEffects.Contains(path) ? sizes.PerHitEffect : sizes.PerHeldSkillObject;
            // Hit effects live under the effect root, parked or showing.
            spareJobs.Add(new(path, n, PrepareFor(path), hitEffects.Contains(path) ? effectRootT : SkillRootFor(path)));
            if (IsAoePath(path)) aoes?.ReservePool(path, n);
        }
        foreach (var path in SkillTemplatePaths(m, LearnableSkillIds(m, held)))
        {
            if (heldPaths.Contains(path)) continue;
            spareJobs.Add(new(path, sizes.PerLearnableSkillObject, PrepareFor(path), SkillRootFor(path)));
            if (IsAoePath(path)) aoes?.ReservePool(path, sizes.PerLearnableSkillObject);
        }
        spareJobs.Add(new(Hero.UpgradeShieldPath, playerList.Count, null, null));
        rasterizeAhead = true;
        ReserveTables(roles);
    }

    /// <summary>Makes some of the copies still to be made ahead (a frame's share).</summary>
    private void MakeSomeSpares()
    {
        if (!SparesPending) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        if (rasterizeAhead)
        {
            // What the floating numbers, the clock and the counters show, in every size of the texts' font.
            rasterizeAhead = false;
            Engine.Font.Default?.RasterizeAhead(NumberCharacters);
        }
        else
        {
            int budget = SparesPerFrame;
            while (budget > 0 && spareJobAt < spareJobs.Count)
            {
                var job = spareJobs[spareJobAt];
                int n = Math.Min(budget, job.Count - spareJobMade);
                if (n > 0) Spare(job.Path, n, job.Prepare, job.Parent);
                budget -= Math.Max(n, 1);
                spareJobMade += Math.Max(n, 0);
                if (spareJobMade >= job.Count)
                {
                    spareJobAt++;
                    spareJobMade = 0;
                }
            }
        }
        spareTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        spareBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        if (!SparesPending)
            Logger.Log($"Fight: copies of {sparedTemplates.Count} templates made ahead in {spareTicks * 1000 / System.Diagnostics.Stopwatch.Frequency} ms ({spareBytes / 1024} KB)");
    }

    // Only templates the set-up has loaded already (skills' read ahead, the heroes' shield) or that
    // name no image: loading one earlier than the fight would gives its images other draw ids.
    // Adds count copies of the template to those waiting.
    private void Spare(string path, int count, Action<Component, GameObject>? prepare = null, Transform? parent = null)
    {
        if (count <= 0) return;
        try
        {
            if (ResourceManager.LoadGameObject(path) is { } template) Spare(template, count, prepare, parent);
        }
        catch (Exception ex)
        {
            Logger.LogWarning($"Fight: no copies of {path} made ahead: {ex.Message}");
        }
    }

    private void Spare(Template template, int count, Action<Component, GameObject>? prepare = null, Transform? parent = null)
    {
        int before = template.SpareCount;
        template.MakeSpares(before + count, prepare);
        // The copies go under this parent when taken: it keeps room for the copies of every
        // template made ahead for it, not only this one's.
        if (parent is not null)
        {
            int room = spareRoom.GetValueOrDefault(parent) + template.SpareCount - before;
            spareRoom[parent] = room;
            parent.ReserveChildren(room);
        }
        if (!sparedTemplates.Contains(template)) sparedTemplates.Add(template);
    }

    /// <summary>
    /// A gem kind's template is loaded by its first drop (its images take their draw ids then): the
    /// copies of that kind are made ahead at that moment, the first drop taking the first of them.
    /// </summary>
    private void SpareGems(Template template, string path)
    {
        if (sparedTemplates.Contains(template) || !IsGemPath(path)) return;
        Spare(template, SpareSizes().GemsPerKind, parent: enemySkillRootT);
    }

    // The kinds of move of the bullets of each bullet template: straight, curved.
    private static Dictionary<string, (bool Line, bool Curve)> BulletMoves(ConfigManager m)
    {
        var moves = new Dictionary<string, (bool Line, bool Curve)>(StringComparer.Ordinal);
        foreach (var (id, row) in m.cfgBullet.cfgDic)
        {
            if (row.ResName.Length == 0) continue;
            var path = Bullet.GetBulletResPath(id, row.ResName);
            var had = moves.GetValueOrDefault(path);
            moves[path] = (had.Line || row.MoveType == 1, had.Curve || row.MoveType == 2);
        }
        return moves;
    }

    // The root a skill object of this path lives under (bullets from their making, area effects
    // between their uses); none for the hit effects, which the effect pool keeps.
    private Transform? SkillRootFor(string path)
    {
        if (path.StartsWith(Aoe.HeroAoePathHead, StringComparison.Ordinal) || path.StartsWith(Bullet.HeroBulletRoot, StringComparison.Ordinal)) return heroSkillRootT;
        if (path.StartsWith(Aoe.EnemyAoePathHead, StringComparison.Ordinal) || path.StartsWith(Bullet.EnemyBulletRoot, StringComparison.Ordinal)) return enemySkillRootT;
        return null;
    }

    private static bool IsAoePath(string path)
        => path.StartsWith(Aoe.HeroAoePathHead, StringComparison.Ordinal) || path.StartsWith(Aoe.EnemyAoePathHead, StringComparison.Ordinal);

    private static bool IsGemPath(string path)
    {
        foreach (var p in expTemplatePaths)
            if (ReferenceEquals(p, path) || p == path) return true;
        return false;
    }

    /// <summary>
    /// Room in the tables the fight's objects join as they come: lying gems (up to the merge bound),
    /// the bullets' and area effects' message registrations, parked enemies, live area effects, the
    /// heroes' contact records and the magnet's flights. Reserving changes no order.
    /// </summary>
    private void ReserveTables(int roles)
    {
        expGoList.EnsureCapacity(ExpMergeCount);
        expGoDic.EnsureCapacity(ExpMergeCount);
        expGoDic2.EnsureCapacity(ExpMergeCount);
        message.Reserve(Message.EMessageFight.Buff_ScaleRatio, roles);
        if (EnemyManager.Instance is { } enemies)
        {
            enemies.ReserveParked(roles);
            var sizes = SpareSizes();
            enemies.fightTextPoolQueue.EnsureCapacity(sizes.Texts);
            enemies.fightTextCritPoolQueue.EnsureCapacity(sizes.CritTexts);
        }
        AoeManager.Instance?.aoeDic.EnsureCapacity(roles);
        foreach (var h in playerList)
        {
            h.ReserveContacts(roles);
            h.SE?.ReserveOneShots(RoleBase.ReservedHeroOneShots);
        }
        HeroMagnetAnim.Instance?.animList.EnsureCapacity(MagnetCapacity);
    }

    /// <summary>Drops the copies made ahead that were not taken.</summary>
    private void DropSpares()
    {
        spareJobs.Clear();
        spareJobAt = spareJobMade = 0;
        rasterizeAhead = false;
        spareTicks = spareBytes = 0;
        foreach (var t in sparedTemplates) t.DropSpares();
        sparedTemplates.Clear();
        spareRoom.Clear();
    }
}
