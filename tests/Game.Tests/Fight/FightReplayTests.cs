using System.Numerics;
using Engine;
using Google.Protobuf;
using PbGame;
using Xunit.Abstractions;

namespace Game.Tests.Fights;

/// <summary>
/// Whole sample fights replayed headless with a fixed seed and a scripted player against the
/// loopback game server: main level 1 to its boss kill and the win, main level 2 through its first
/// boss and the next wave array to the kill of boss 16 variant 5. What the server received must add up to what
/// happened in the fight: the saves, the supply reports, and the end's totals of the chests the
/// hero opened and the rewards it picked up.
/// </summary>
[Collection("World")]
public sealed class FightReplayTests(ITestOutputHelper output)
{
    // Reward kinds 3 (gold) to 13 (rod 4); a chest name holds kind k in field k - 1.
    private const int FirstReward = (int)EFightDrop.Gold, LastReward = (int)EFightDrop.Rod4;

    /// <summary>
    /// One replayed fight: the scripted player's stick each frame and what the fight showed (bosses,
    /// chests and reward items by guid) as it ran.
    /// </summary>
    private sealed class Replay
    {
        private readonly FightFixture fx;
        private float walkTime;

        public Replay(FightFixture fx, int levelId)
        {
            this.fx = fx;
            Connection_GS.Instance.SendRPC("pb_game.C2G_FightNew", new C2G_FightNew { LevelsType = ELevelsType.Main, LevelsId = levelId }.ToByteArray());
            fx.Play.StepUntil(() => fx.Server.FightOf(fx.Guid) != null, maxFrames: 600);
            // The loopback answer takes a varying number of frames: the fight starts on the same
            // phase of the fixed physics step, so one seed and one input give one fight.
            while (Time.FrameCount % 6 != 0) fx.Step();
            // As the menu starts it: the scripts load the scene and set the fight up from their record.
            fx.Play.Lua($"require('FightPlay').Start({levelId}) or true");
            fx.Play.StepUntil(() => Fight.Instance?.hero != null, maxFrames: 60);
            Fight = fx.Fight;
            Assert.Equal(levelId, Fight.fightData!.LevelsId);
        }

        public Fight Fight { get; }
        public int Frames { get; private set; }
        public readonly Dictionary<ulong, string> Chests = [];
        public readonly Dictionary<ulong, string> Items = [];
        public readonly List<string> Picked = [];
        public readonly List<(int Id, int Variant, float Time, int Kills, int Frame)> Bosses = [];
        /// <summary>The fight items the player used (2 bomb, 3 shield, 4 magnet) and whether each took effect on the next frame.</summary>
        public readonly List<(int Item, float Time, bool Seen)> ItemsUsed = [];
        private int bombs = 2, shields = 1, magnets = 1;
        private readonly HashSet<ulong> liveItems = [];
        private readonly List<ulong> gone = [];
        private readonly HashSet<Enemy> seenBosses = [];

        /// <summary>Steps the fight with the scripted player until <paramref name="done"/> holds.</summary>
        public void RunUntil(Func<bool> done, int maxFrames)
        {
            try
            {
                while (!done())
                {
                    if (Frames >= maxFrames) throw new TimeoutException($"not done after {Frames} frames, fight time {Fight.time:F1}");
                    Input.SetGamepadStick(Stick());
                    var key = ItemKey();
                    if (key != KeyCode.None) fx.Play.InputScript = () => Input.SetKey(key, true);
                    fx.Step();
                    if (key != KeyCode.None)
                    {
                        fx.Play.InputScript = null;
                        Input.SetKey(key, false);
                        int item = key - KeyCode.Alpha0;
                        ItemsUsed.Add((item, Fight.time, item switch
                        {
                            2 => AoeManager.Instance!.aoeDic.Keys.Any(a => a.id == Fight.BombAoeId),
                            3 => Fight.hero!.HasBuff(Fight.ShieldBuffId),
                            _ => Fight.hero!.HasBuff(Fight.MagnetBuffId),
                        }));
                    }
                    Frames++;
                    Observe();
                }
            }
            finally
            {
                fx.Play.InputScript = null;
                Input.SetGamepadStick(Vector2.Zero);
            }
        }

        // The keys of the fight items, as a player would use them: the bomb in a crowd, the shield
        // when low, the magnet once the boss has come. The record's stock is not counted natively.
        private KeyCode ItemKey()
        {
            var hero = Fight.hero!;
            if (hero.isDead || Fight.isEnd) return KeyCode.None;
            if (shields > 0 && hero.HP < hero.MaxHP / 4) { shields--; return KeyCode.Alpha3; }
            if (magnets > 0 && Bosses.Count > 0) { magnets--; return KeyCode.Alpha4; }
            if (bombs > 0 && Frames % 30 == 0)
            {
                var at = Flat(hero.Transform.Position);
                int near = 0;
                foreach (var e in EnemyManager.Instance!.enemyDic.Values)
                    if (!e.isDead && Vector2.DistanceSquared(at, Flat(e.Transform.Position)) < 1.5f * 1.5f) near++;
                if (near >= 10) { bombs--; return KeyCode.Alpha2; }
            }
            return KeyCode.None;
        }

        // Winding curves (as the window's scripted walk), a side step from any enemy closer than
        // one unit, and straight to the nearest chest or reward item within three units.
        private Vector2 Stick()
        {
            var hero = Fight.hero!;
            walkTime += FightFixture.Delta;
            var at = Flat(hero.Transform.Position);
            var steer = Vector2.Normalize(new Vector2(MathF.Cos(walkTime * 0.45f), MathF.Sin(walkTime * 0.9f)));
            var pick = Nearest(Fight.chestItemDic, at) ?? Nearest(Fight.chestDic, at);
            if (pick.HasValue && pick.Value != at) steer = Vector2.Normalize(pick.Value - at);
            foreach (var e in EnemyManager.Instance!.enemyDic.Values)
            {
                if (e.isDead) continue;
                var away = at - Flat(e.Transform.Position);
                float d2 = away.LengthSquared();
                if (d2 < 1f) steer += away / MathF.Max(d2, 0.05f);
            }
            return steer;
        }

        private static Vector2? Nearest(Dictionary<ulong, GameObject> drops, Vector2 at)
        {
            Vector2? best = null;
            float bestD = 3f * 3f;
            foreach (var go in drops.Values)
            {
                if (!EngineObject.IsAlive(go) || !go.ActiveInHierarchy) continue;
                var p = Flat(go.Transform.Position);
                float d = Vector2.DistanceSquared(p, at);
                if (d < bestD) { bestD = d; best = p; }
            }
            return best;
        }

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

        private void Observe()
        {
            foreach (var (guid, go) in Fight.chestDic) Chests.TryAdd(guid, go.Name);
            foreach (var (guid, go) in Fight.chestItemDic)
                if (Items.TryAdd(guid, go.Name)) liveItems.Add(guid);
            // An item that leaves the fight's map was picked up by the hero (nothing else takes them during a fight).
            gone.Clear();
            foreach (var guid in liveItems)
                if (!Fight.chestItemDic.ContainsKey(guid)) gone.Add(guid);
            foreach (var guid in gone)
            {
                liveItems.Remove(guid);
                Picked.Add(Items[guid]);
            }
            foreach (var boss in EnemyManager.Instance!.BossList)
                if (seenBosses.Add(boss)) Bosses.Add((boss.cfg.Id, boss.bossVariantId, Fight.time, Fight.KillEnemyNum, Frames));
        }

        /// <summary>Reward totals by kind: of the chests seen (fields 2 to 12 of their names) or of the picked items (amount in field 2).</summary>
        public int[] ChestTotals() => Totals(Chests.Values, n => k => Fight.GetDropField(n, k - 1));

        public int[] PickedTotals() => Totals(Picked, n => k => Fight.GetDropField(n, 1) == k ? Fight.GetDropField(n, 2) : 0);

        private static int[] Totals(IEnumerable<string> names, Func<string, Func<int, int>> amount)
        {
            var t = new int[LastReward + 1];
            foreach (var n in names)
            {
                var of = amount(n);
                for (int k = FirstReward; k <= LastReward; k++) t[k] += of(k);
            }
            return t;
        }
    }

    private static int[] EndTotals(C2G_FightEnd e)
    {
        var t = new int[LastReward + 1];
        (t[3], t[4], t[5], t[6], t[7], t[8]) = (e.RewardGold, e.RewardRoleExp, e.RewardPaper, e.RewardEquipGrayNum, e.RewardEquipGreenNum, e.RewardEquipBlueNum);
        (t[10], t[11], t[12], t[13]) = (e.RewardRod1, e.RewardRod2, e.RewardRod3, e.RewardRod4);
        return t;
    }

    private static int[] RecordTotals(PbGame.Fight d)
    {
        var t = new int[LastReward + 1];
        (t[3], t[4], t[5], t[6], t[7], t[8]) = (d.RewardGold, d.RewardRoleExp, d.RewardPaper, d.RewardEquipGrayNum, d.RewardEquipGreenNum, d.RewardEquipBlueNum);
        (t[10], t[11], t[12], t[13]) = (d.RewardRod1, d.RewardRod2, d.RewardRod3, d.RewardRod4);
        return t;
    }

    /// <summary>The contents a main level's chests must hold: a devil's share, and the boss chest of boss number <paramref name="boss"/> (0-based) of W.</summary>
    private static int[] DevilChest(CfgNewLevels cfg, int devilNum)
    {
        var t = new int[LastReward + 1];
        (t[3], t[4], t[5]) = (Share(cfg.DevilDropGold, devilNum), Share(cfg.DevilDropRoleExp, devilNum), Share(cfg.DevilDropPaper, devilNum));
        return t;
    }

    private static int[] BossChest(CfgNewLevels cfg, PbGame.Fight d, int boss, int[] before)
    {
        int w = cfg.TimeWaveArrs.Count;
        var t = new int[LastReward + 1];
        (t[3], t[4], t[5]) = (Share(cfg.BossDropGold, w), Share(cfg.BossDropRoleExp, w), Share(cfg.BossDropPaper, w));
        t[6] = before[6] < d.MaxMatNumGray ? Math.Max(1, d.MaxMatNumGray / w) : 0;
        t[7] = boss == w - 1 && before[7] < d.MaxMatNumGreen ? d.MaxMatNumGreen : 0;
        int[] caps = [d.MaxRod1Num, d.MaxRod2Num, d.MaxRod3Num, d.MaxRod4Num];
        for (int r = 0; r < 4; r++) t[10 + r] = before[10 + r] < caps[r] ? Math.Max(1, caps[r] / w) : 0;
        return t;
    }

    private static int Share(int x, int n) => Math.Max(1, n == 0 ? 0 : x / n);

    private void Report(Replay r, FightFixture fx, C2G_FightEnd? end)
    {
        var f = r.Fight;
        output.WriteLine($"level {f.fightData!.LevelsId}, seed {FightRandom.Instance.CurrentSeed}: frames {r.Frames}, fight time {f.time:F2}, kills {f.KillEnemyNum}, hero level {f.hero!.FightLevel}, HP {f.hero.HP}");
        foreach (var u in r.ItemsUsed) output.WriteLine($"item {u.Item} at {u.Time:F2} s{(u.Seen ? "" : " (no effect seen)")}");
        foreach (var b in r.Bosses) output.WriteLine($"boss {b.Id}:{b.Variant} at {b.Time:F2} s (frame {b.Frame}, {b.Kills} kills)");
        output.WriteLine($"chests {string.Join(", ", r.Chests.Values)}; picked {r.Picked.Count} items");
        output.WriteLine($"saves {fx.Server.Received<C2G_FightSave>().Count}, supply {string.Join(" ", fx.Server.Received<C2G_FightSaveSupply>().Select(s => $"{s.SupplyHpNum}/{s.SupplyMagnetNum}"))}");
        if (end != null) output.WriteLine($"end {end}");
    }

    private static void NoErrors(FightFixture fx)
    {
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Exception));
    }

    // Every report the server kept, in order, against the fight as it ran.
    private static void SavesAndSupply(FightFixture fx, Replay r)
    {
        var saves = fx.Server.Received<C2G_FightSave>();
        // The first save one second after the new fight starts, one as each boss enters.
        Assert.Equal(1, saves[0].Time);
        foreach (var b in r.Bosses)
            Assert.Contains(saves, s => s.Time == (int)b.Time && s.KillEnemyNum <= b.Kills && s.TimeWaveIdx == r.Bosses.IndexOf(b));
        for (int i = 1; i < saves.Count; i++)
        {
            Assert.True(saves[i].Time >= saves[i - 1].Time && saves[i].KillEnemyNum >= saves[i - 1].KillEnemyNum, $"save {i} goes back");
            Assert.True(saves[i].TimeWaveIdx >= saves[i - 1].TimeWaveIdx);
        }
        Assert.All(saves, s => Assert.True(s.KillEnemyNum <= r.Fight.KillEnemyNum));
        Assert.All(saves, s => Assert.Equal(fx.Guid, Assert.Single(s.FightPlayerData).Guid));
        // Each check that placed boxes raised a count by one (an HP and a magnet box may share a second).
        var supply = fx.Server.Received<C2G_FightSaveSupply>();
        Assert.NotEmpty(supply);
        for (int i = 1; i < supply.Count; i++)
        {
            int grew = supply[i].SupplyHpNum - supply[i - 1].SupplyHpNum + supply[i].SupplyMagnetNum - supply[i - 1].SupplyMagnetNum;
            Assert.InRange(grew, 1, 2);
        }
        Assert.Equal((r.Fight.fightData!.SuppluHpNum, r.Fight.fightData.SupplyMagnetNum), (supply[^1].SupplyHpNum, supply[^1].SupplyMagnetNum));
    }

    // A won fight: one chest per devil and per boss, all opened and every item picked up; each
    // chest held what its kind and its boss's place give, and the end, the record and the picked
    // items add up to the same totals.
    private static void WonWithEverythingPickedUp(Replay r, C2G_FightEnd end)
    {
        var fight = r.Fight;
        var cfg = fight.cfg!;
        var d = fight.fightData!;
        Assert.True(end.IsWin);
        Assert.Equal(0, end.BossHp);
        Assert.Equal(d.BossTime, end.BossTime);
        Assert.Empty(EnemyManager.Instance!.BossList);
        Assert.Equal(fight.devilNum + cfg.TimeWaveArrs.Count, r.Chests.Count);
        Assert.Empty(fight.chestDic);
        Assert.Empty(fight.chestItemDic);
        var expected = new int[LastReward + 1];
        int boss = 0;
        foreach (var (_, name) in r.Chests.OrderBy(c => c.Key))
        {
            var one = name.StartsWith(Fight.ChestBossPrefix, StringComparison.Ordinal) ? BossChest(cfg, d, boss++, expected) : DevilChest(cfg, fight.devilNum);
            for (int k = FirstReward; k <= LastReward; k++) expected[k] += one[k];
        }
        Assert.Equal(expected, r.ChestTotals());
        Assert.Equal(expected, r.PickedTotals());
        Assert.Equal(expected, EndTotals(end));
        Assert.Equal(expected, RecordTotals(d));
    }

    [Fact]
    public void TheBigMonstersPoisonCostsTheSampleHeroAFewHitPointsPerTick()
    {
        // The poison that the big monster's shot leaves: a share of the holder's maximum HP each second.
        using var fx = new FightFixture(online: false);
        var quiet = fx.AddLevel(905);
        foreach (var arr in quiet.TimeWaveArrs)
            foreach (var wave in arr.Arr) wave.ScreenEnemyNum = 0;
        var fight = fx.Start(fx.ScriptRecord(905));
        fx.Step(2);
        var hero = fight.hero!;
        Assert.Equal(fx.Config.cfgBuff.GetCfg(1002)!.Id, fx.Config.cfgBullet.GetCfg(1001)!.HitBuffId);
        int before = hero.HP, lowest = before;
        hero.AddBuff(1002);
        for (int i = 0; i < 60 * 3.5f; i++)
        {
            fx.Step();
            lowest = Math.Min(lowest, hero.HP);
        }
        Assert.InRange(before - lowest, 1, hero.MaxHP / 10);
        Assert.Equal(lowest, hero.HP);
    }

    [Fact]
    public void MainLevelOneIsPlayedToTheBossKillAndTheWinAndTheServerGetsItsTotals()
    {
        using var fx = new FightFixture(seed: 7);
        var r = new Replay(fx, 1);
        var fight = r.Fight;
        var cfg = fight.cfg!;

        r.RunUntil(() => fight.isEnd && fight.pauseFight, maxFrames: 60 * 180);
        var end = Assert.Single(fx.StepUntilReceived<C2G_FightEnd>(1));
        Report(r, fx, end);

        // The boss of the last wave came on its time (its wave runs from the devil's second on) and died.
        var boss = Assert.Single(r.Bosses);
        Assert.Equal((1, 1), (boss.Id, boss.Variant));
        Assert.InRange(boss.Time, cfg.TimeWaveArrs[0].Arr[2].Time + 1, cfg.TimeWaveArrs[0].Arr[2].Time + 2.5f);
        Assert.True(fight.KillEnemyNum > 50, $"{fight.KillEnemyNum} kills");
        // The devil chest and the boss chest.
        WonWithEverythingPickedUp(r, end);
        Assert.Equal(2, r.Chests.Count);

        SavesAndSupply(fx, r);
        // Every box of the level came before the boss; a win after the last boss sends no save for the wave change.
        Assert.Equal((cfg.SupplyHpNum, cfg.SupplyMagnetNum), (fight.fightData!.SuppluHpNum, fight.fightData.SupplyMagnetNum));
        Assert.All(fx.Server.Received<C2G_FightSave>(), s => Assert.Equal(0, s.TimeWaveIdx));
        Assert.True(fx.Server.FightOf(fx.Guid)!.Ended);
        // The keys of the fight items worked on the way (the magnet at the boss at least).
        Assert.Contains(r.ItemsUsed, u => u.Item == 4);
        Assert.All(r.ItemsUsed, u => Assert.True(u.Seen, $"item {u.Item} at {u.Time:F1} s"));

        // The scripts' result screen shows the win, and Enter goes back to the menu.
        fx.Play.StepUntil(() => fx.Play.Lua("require('FightPlay').result ~= nil") is true, maxFrames: 600);
        Assert.Equal(true, fx.Play.Lua("require('FightPlay').won"));
        string Shown(string name) => ((Text)fx.Play.Lua($"require('FightPlay').result.{name}")!).Text;
        Assert.Equal(ConfigManager.GetTextLanguage("Tid_Fight_Win"), Shown("Text_Title"));
        Assert.Equal(ConfigManager.GetTextLanguage("Tid_FightResult_Kills", fight.KillEnemyNum), Shown("Text_Kills"));
        Assert.Equal(ConfigManager.GetTextLanguage("Tid_FightResult_Rewards", end.RewardGold, end.RewardRoleExp, end.RewardPaper), Shown("Text_Rewards"));
        fx.Play.InputScript = () => Input.SetKey(KeyCode.Return, true);
        fx.Step();
        fx.Play.InputScript = () => Input.SetKey(KeyCode.Return, false);
        fx.Step(2);
        fx.Play.InputScript = null;
        Assert.Null(Fight.Instance);
        Assert.True(fx.Play.MenuShown);
        NoErrors(fx);
    }

    [Fact]
    public void MainLevelTwoIsPlayedThroughItsFirstBossAndTheNextWaveArrayToTheKillOfBossSixteenVariantFive()
    {
        using var fx = new FightFixture(seed: 5);
        var r = new Replay(fx, 2);
        var fight = r.Fight;
        var cfg = fight.cfg!;
        Assert.Equal(2, cfg.TimeWaveArrs.Count);

        r.RunUntil(() => fight.isEnd && fight.pauseFight, maxFrames: 60 * 300);
        var end = Assert.Single(fx.StepUntilReceived<C2G_FightEnd>(1));
        Report(r, fx, end);

        // Boss 1 ends the first array; the second array's clock goes on from there, and boss 16
        // variant 5 comes after its devil's second.
        Assert.Equal([(1, 1), (16, 5)], r.Bosses.Select(b => (b.Id, b.Variant)));
        var first = cfg.TimeWaveArrs[0].Arr;
        var second = cfg.TimeWaveArrs[1].Arr;
        Assert.InRange(r.Bosses[0].Time, first[^2].Time + 1, first[^2].Time + 2.5f);
        Assert.InRange(r.Bosses[1].Time, second[^2].Time + 1, second[^2].Time + 2.5f);
        // The devil chest and both boss chests; the last boss's chest brings the green material, the rods came with the first.
        WonWithEverythingPickedUp(r, end);
        Assert.Equal(3, r.Chests.Count);
        Assert.Equal(fight.fightData!.MaxMatNumGreen, end.RewardEquipGreenNum);

        SavesAndSupply(fx, r);
        // The first boss's death began the next wave array with a save; the win after boss 16 sent none.
        var saves = fx.Server.Received<C2G_FightSave>();
        var waveChange = Assert.Single(saves, s => s.TimeWaveIdx == 1 && s.Time == (int)r.Bosses[0].Time);
        Assert.True(waveChange.KillEnemyNum > r.Bosses[0].Kills, "the boss's kill is counted in the save");
        Assert.DoesNotContain(saves, s => s.TimeWaveIdx > 1);
        Assert.Equal((cfg.SupplyHpNum, cfg.SupplyMagnetNum), (fight.fightData.SuppluHpNum, fight.fightData.SupplyMagnetNum));
        NoErrors(fx);
    }
}
