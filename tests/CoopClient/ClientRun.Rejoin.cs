using System.Text.Json;
using Engine;
using Game;
using Google.Protobuf;
using PbGame;
using Fight = Game.Fight;

namespace CoopClient;

// One client ends mid-fight and comes back: the hang before the test kills the process, the
// continue of the fight after a new login, and what the client that stayed sees of the takeover
// and the rejoin (the "rejoin" section of the state file).
internal sealed partial class ClientRun
{
    private bool startedAsGuest;
    private int playFrame, takeoverFrame, rejoinAnsweredFrame;
    private ulong[]? takeoverCounters;
    private ulong[] enemiesAsGuest = [];
    private int polls, pollsAsHost, pollsAnsweredTrue, midOuts, rejoinRequests, rejoinResults, rejoinApplied;
    private G2G_FightMulti_Reconnect_Result? rejoinResult;
    private object? afterRejoin;
    private float partnerDeadAt = -1;

    private static bool IsHostNow(Fight? f) => f?.hero != null && f.hero.Guid == f.hostGuid && !f.isMultiGuest;

    private static ulong[] Counters(Fight f)
    {
        var em = EnemyManager.Instance;
        return [em?.curGuidIdx ?? 0, f.chestGuidIdx, f.chestItemGuidIdx, f.supplyBoxGuidIdx, f.supplyItemGuidIdx, f.expGuidIdx];
    }

    private static ulong[] LiveEnemyGuids()
    {
        var list = new List<ulong>();
        if (EnemyManager.Instance is { } em)
            foreach (var (guid, e) in em.enemyGuidDic)
                if (EngineObject.IsAlive(e) && !e.isDead) list.Add(guid);
        list.Sort();
        return [.. list];
    }

    // The role handlers, counted; the rejoin answer is kept with the state it left.
    private void WatchRejoin()
    {
        var gs = Connection_GS.Instance;
        gs.RegisterMsg("pb_game.G2C_FightMulti_IsHost", (t, m) =>
        {
            bool asHost = IsHostNow(Fight.Instance);
            gs.G2C_FightMulti_IsHost(t, m);
            polls++;
            if (asHost) pollsAsHost++;
            if (m is G2C_FightMulti_IsHost { IsHost: true }) pollsAnsweredTrue++;
            NoteTakeover();
        });
        gs.RegisterMsg("pb_game.G2G_FightMulti_MidOut", (t, m) =>
        {
            gs.G2G_FightMulti_MidOut(t, m);
            midOuts++;
            NoteTakeover();
        });
        gs.RegisterMsg("pb_game.G2G_FightMulti_Reconnect_Request", (t, m) =>
        {
            NoteTakeover();
            gs.G2G_FightMulti_Reconnect_Request(t, m);
            rejoinRequests++;
        });
        gs.RegisterMsg("pb_game.G2G_FightMulti_Reconnect_Result", (t, m) =>
        {
            var f = Fight.Instance;
            bool waiting = f?.multiReconnectWaiting == true;
            gs.G2G_FightMulti_Reconnect_Result(t, m);
            rejoinResults++;
            if (!waiting || f!.multiReconnectWaiting) return;
            rejoinApplied++;
            rejoinResult = ((G2G_FightMulti_Reconnect_Result)m).Clone();
            afterRejoin = new { hero = HeroState(f.hero!), enemies = LiveEnemyGuids(), counters = Counters(f), time = f.time, kills = f.KillEnemyNum, wave = f.timeWaveIdx };
        });
    }

    // The scripts' continue: the server's record of the fight, started as a fight that is not new.
    private void ContinueFight()
    {
        LuaManager.Instance!.Env!.DoString("""
            local Net, pb = require("Net"), require("pb")
            Net.On("pb_game.G2C_FightContinue_Multi", function(m)
              if not m.IsOK or m.FightData == nil then
                CS.Logger.LogError("CoopClient: the server has no co-op fight to continue")
                return
              end
              require("Coop").state = "fight"
              require("FightPlay").StartRecord(pb.encode("pb_game.Fight", m.FightData), m.FightData.LevelsId or 1)
            end)
            Net.SendGS("pb_game.C2G_FightContinue_Multi", {})
            """);
    }

    private void AwaitRejoinAnswer()
    {
        var f = Fight.Instance!;
        if (f.fightData!.IsNew) throw new InvalidOperationException("the continued fight came as a new one");
        StepUntil(() => rejoinApplied > 0, "the partner's rejoin answer");
    }

    // After each step of the play: the takeover seen, the hang, the hold for a rejoin.
    private void AtFrame(int frame)
    {
        if (clock.Elapsed > TimeSpan.FromSeconds(o.TimeoutSeconds)) throw new TimeoutException("timed out in the play at frame " + frame);
        var f = Fight.Instance!;
        playFrame = frame;
        if (frame == 1) startedAsGuest = f.isMultiGuest;
        NoteTakeover();
        if (partnerDeadAt < 0)
            foreach (var h in f.playerList)
                if (!ReferenceEquals(h, f.hero) && h.isDead) partnerDeadAt = f.time;
        // The role the client started with: the two keep no common pace, so a guest that took over
        // before reaching the frame is host there too and must not hang as well.
        if (o.HangAt > 0 && frame == o.HangAt && (o.HangIf == "any" || (o.HangIf == "host") == !startedAsGuest))
            Hang();
        if (o.PlayAfterRejoin > 0 && frame >= o.Frames && rejoinAnsweredFrame == 0)
        {
            // No partner to play with: the world is held until it is back.
            StepUntil(() =>
            {
                f.pauseFight = true;
                return rejoinRequests > 0;
            }, "a rejoin of the partner");
            f.pauseFight = false;
            rejoinAnsweredFrame = frame;
        }
    }

    // The first frame this client, a guest at the start, is host: what it inherited and the copies it made as guest.
    private void NoteTakeover()
    {
        var f = Fight.Instance;
        if (!startedAsGuest || takeoverFrame != 0 || f == null || !IsHostNow(f)) return;
        takeoverFrame = Math.Max(playFrame, 1);
        takeoverCounters = Counters(f);
        enemiesAsGuest = LiveEnemyGuids();
    }

    private bool PlayOn(int frame) =>
        (o.PlayAfterTakeover > 0 && (takeoverFrame == 0 || frame < takeoverFrame + o.PlayAfterTakeover))
        || (o.PlayAfterRejoin > 0 && (rejoinAnsweredFrame == 0 || frame < rejoinAnsweredFrame + o.PlayAfterRejoin));

    // The state as it is, then nothing more until the test ends the process (bounded).
    private void Hang()
    {
        // Hits applied after this frame's flush (bullets and area effects land in the late step) can
        // have moved the counters past the last world update: send what the next frame's flush would.
        var f = Fight.Instance;
        if (f?.hero != null && IsHostNow(f)) f.hero.MultiLateUpdate();
        File.WriteAllText(Path.ChangeExtension(o.Out, ".mid.json"), JsonSerializer.Serialize(State()));
        File.WriteAllText(o.Done + ".hung", "hung");
        while (clock.Elapsed < TimeSpan.FromSeconds(o.TimeoutSeconds)) Thread.Sleep(20);
        throw new TimeoutException("hung and never ended");
    }

    private object RejoinState()
    {
        var em = EnemyManager.Instance;
        var enemies = new SortedDictionary<ulong, object>();
        if (em != null)
            foreach (var (guid, e) in em.enemyGuidDic)
                if (EngineObject.IsAlive(e) && !e.isDead)
                    enemies[guid] = new { skills = e.skillDic.Count, baseSkill = e.cfg.BaseSkillId, chance = e.cfg.BaseSkillProbability, type = e.cfg.Type.ToString() };
        var r = rejoinResult;
        return new
        {
            startedAsGuest, partnerDeadAt, takeoverFrame, takeoverCounters, enemiesAsGuest, enemySkills = enemies,
            polls, pollsAsHost, pollsAnsweredTrue, midOuts, rejoinRequests, rejoinResults, rejoinApplied,
            result = r == null ? null : new
            {
                enemies = ResultGuids(r),
                counters = new[] { r.EnemyGuidIdx, r.ChestGuidIdx, r.ChestItemGuidIdx, r.SupplyBoxGuidIdx, r.SupplyItemGuidIdx, r.ExpGuidIdx },
                time = r.Time, kills = r.KillEnemyNum, wave = r.TimeWaveIdx,
                hp = r.HeroHp, skills = r.HeroSkillIdArr.Order().ToArray(), level = r.HeroFightLevel, exp = r.HeroFightExp,
                x = r.HeroFightPos?.X ?? 0, y = r.HeroFightPos?.Y ?? 0,
                otherHp = r.OtherHeroHp, otherSkills = r.OtherHeroSkillIdArr.Order().ToArray(),
            },
            afterRejoin,
        };
    }

    private static ulong[] ResultGuids(G2G_FightMulti_Reconnect_Result r)
    {
        var list = new List<ulong>();
        if (r.Boss != null) list.Add(r.Boss.Guid);
        foreach (var e in r.MonsterArr) list.Add(e.Guid);
        list.Sort();
        return [.. list];
    }
}
