using System.Diagnostics;
using System.Text.Json;
using Engine;
using Game;
using Google.Protobuf;
using PbGame;
using Fight = Game.Fight;

namespace CoopClient;

/// <summary>One run of the client: start-up and login, the co-op room, the fight, the state file.</summary>
internal sealed partial class ClientRun(ClientOptions o)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<string> errors = [];
    private EngineHost host = null!;
    private G2G_FightMulti_EnemyUpdate? lastEnemyUpdate;
    private int heroUpdates, enemyUpdates;

    public int Run()
    {
        AppPaths.ContentRoot = o.Content;
        AppPaths.PersistentDataPath = o.Data;
        Application.IsEditor = false;
        LocalPlay.AutoLogin = true;
        Fight.Seed = o.Seed;
        Log.ConsoleLevel = LogLevel.Warning;
        Log.Subscribe(e =>
        {
            if (e.Level is LogLevel.Error or LogLevel.Exception)
                lock (errors) errors.Add(e.Message);
        });

        host = HeadlessHost.Start();
        ComponentRegistry.RegisterAssembly(typeof(GameMain).Assembly);
        SceneManager.LoadScene("Main");
        StepUntil(() => Lua("Menu ~= nil and Menu.shown") is true && Lua("require('Login').state") is "online" or "failed", "the login");
        if (Lua("require('Login').state") is not "online") throw new InvalidOperationException("the login failed");
        WatchUpdates();
        WatchRejoin();
        WatchEvents();
        if (o.Rejoin) ContinueFight();
        else if (Lua(CoopStart) is not true) throw new InvalidOperationException("the co-op start was refused");
        StepUntil(() => Fight.Instance is { fightData: not null, hero: not null }, "the co-op fight");
        if (o.Rejoin) AwaitRejoinAnswer();
        if (o.Probe) return RunProbe();

        var backend = (HeadlessBackend)host.Backend;
        int frame = 0;
        backend.InputScript = () =>
        {
            // A key given several ranges is held while any of them covers the frame.
            foreach (var (key, _, _) in o.Keys) Input.SetKey(key, ClientOptions.KeyHeld(o.Keys, key, frame));
        };
        RewardsBegin(backend, () => frame);
        // The two processes keep no common pace: a guest's play starts with the host's world, or it
        // could play through before that world reached it and meet it only in its end pause, where
        // its own timers (show-ups) no longer run. A partner played by the test may send none: bounded.
        var waitFrom = clock.Elapsed;
        while (!o.Rejoin && Fight.Instance!.isMultiGuest && enemyUpdates == 0 && clock.Elapsed - waitFrom < TimeSpan.FromSeconds(10)) Step();
        for (frame = 1; frame <= o.Frames || PlayOn(frame) || EventsKeepPlaying(); frame++)
        {
            host.Step();
            AtFrame(frame);
            WatchLocalKills();
            WatchSurvival();
        }
        frame = int.MaxValue;
        backend.InputScript();
        backend.InputScript = null;
        RewardsFinish();

        // Both stand still with the world held until each holds the other's last state.
        SettleWithPartner();
        File.WriteAllText(o.Out, JsonSerializer.Serialize(State(), new JsonSerializerOptions { WriteIndented = true }));
        File.WriteAllText(o.Done + ".written", "written");
        // The partner writes its state before either connection closes (a close would end its fight).
        StepUntil(() => File.Exists(o.PartnerDone + ".written"), "the partner's state file");
        Connection_GS.Instance.StopNetWork();
        Connection_LS.Instance.StopNetWork();
        host.Dispose();
        return 0;
    }

    // The client keeps the last enemy update it applied, to compare the mirrored clock with it.
    private void WatchUpdates()
    {
        var gs = Connection_GS.Instance;
        gs.RegisterMsg("pb_game.G2G_FightMulti_EnemyUpdate", (t, m) =>
        {
            BeforeEnemyUpdate(m as G2G_FightMulti_EnemyUpdate);
            gs.G2G_FightMulti_EnemyUpdate(t, m);
            AfterEnemyUpdate(m as G2G_FightMulti_EnemyUpdate);
            lastEnemyUpdate = (G2G_FightMulti_EnemyUpdate)m;
            enemyUpdates++;
        });
        gs.RegisterMsg("pb_game.G2G_FightMulti_HeroUpdate", (t, m) =>
        {
            gs.G2G_FightMulti_HeroUpdate(t, m);
            heroUpdates++;
        });
    }

    private object? Lua(string expression) => LuaManager.Instance?.Env?.DoString("return " + expression)[0];

    private void Step()
    {
        host.Step();
        WatchLocalKills();
        // The partner runs in its own process: leave it the processor now and then.
        Thread.Sleep(1);
    }

    private void StepUntil(Func<bool> done, string what)
    {
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(o.TimeoutSeconds)) throw new TimeoutException("timed out waiting for " + what);
            Step();
        }
    }

    private static object HeroState(Hero h)
    {
        var p = h.Transform.LocalPosition;
        var stacks = new SortedDictionary<int, int>();
        foreach (var (id, stack) in h.equipQualityBuffDic) if (stack.Count > 0) stacks[id] = stack.Count;
        return new
        {
            guid = h.Guid,
            x = p.X, y = p.Y, dirX = h.Dir.X, dirY = h.Dir.Y,
            action = (h.Anim?.Action ?? EAction.Idle).ToString(),
            hp = h.HP, baseMaxHp = h.BaseMaxHP, maxHpParam = h.MaxHpParam,
            level = h.FightLevel, exp = h.ExpCur, dead = h.isDead,
            skills = h.skillDic.Keys.Order().ToArray(),
            buffs = h.buffDic.Keys.Order().ToArray(),
            stacks,
        };
    }

    // Each concern's state goes under its own key; add a key here for a new section.
    private Dictionary<string, object?> State()
    {
        var f = Fight.Instance!;
        var em = EnemyManager.Instance;
        var enemies = new SortedDictionary<ulong, object>();
        if (em != null)
            foreach (var (guid, e) in em.enemyGuidDic)
                if (EngineObject.IsAlive(e) && !e.isDead)
                    enemies[guid] = new { type = e.cfg.Type.ToString(), id = e.cfg.Id, variant = e.bossVariantId, maxHp = e.MaxHP, attack = e.Attack };
        var gems = new SortedDictionary<ulong, string>();
        foreach (var (guid, go) in f.expGoDic) if (EngineObject.IsAlive(go)) gems[guid] = go.Name;
        object? partner = null;
        foreach (var h in f.playerList) if (!ReferenceEquals(h, f.hero)) partner = HeroState(h);
        string[] logged;
        lock (errors) logged = [.. errors];
        return new Dictionary<string, object?>
        {
            ["guid"] = f.hero!.Guid,
            ["hostGuid"] = f.hostGuid,
            ["isHost"] = f.hero.Guid == f.hostGuid,
            ["isMultiGuest"] = f.isMultiGuest,
            ["counters"] = new[] { em?.curGuidIdx ?? 0, f.chestGuidIdx, f.chestItemGuidIdx, f.supplyBoxGuidIdx, f.supplyItemGuidIdx, f.expGuidIdx },
            ["time"] = f.time, ["kills"] = f.KillEnemyNum, ["wave"] = f.timeWaveIdx,
            ["lastUpdate"] = lastEnemyUpdate == null ? null : new
            {
                time = lastEnemyUpdate.Time, kills = lastEnemyUpdate.KillEnemyNum, wave = lastEnemyUpdate.TimeWaveIdx,
                counters = new[] { lastEnemyUpdate.EnemyGuidIdx, lastEnemyUpdate.ChestGuidIdx, lastEnemyUpdate.ChestItemGuidIdx,
                    lastEnemyUpdate.SupplyBoxGuidIdx, lastEnemyUpdate.SupplyItemGuidIdx, lastEnemyUpdate.ExpGuidIdx },
            },
            ["heroUpdates"] = heroUpdates, ["enemyUpdates"] = enemyUpdates,
            ["enemies"] = enemies, ["gems"] = gems,
            ["hero"] = HeroState(f.hero),
            ["partner"] = partner,
            ["events"] = EventsState(),
            ["errors"] = logged,
            ["rejoin"] = RejoinState(),
            ["rewards"] = RewardsState(),
            ["mirror"] = MirrorState(),
            ["survival"] = SurvivalState(),
            ["gemsAt"] = GemsAtState(),
        };
    }
}
