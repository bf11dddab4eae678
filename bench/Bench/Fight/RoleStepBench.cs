using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using PbGame;

namespace Bench.Fight;

/// <summary>
/// 300 roles, each with two skills and three buffs (a healing interval, a slow, and an attack bonus
/// that one skill grants again each time it runs out), stepped for one frame: the roles' own frame
/// steps, and a whole headless engine frame, beside a plain loop over arrays doing the same countdowns.
/// Once warm, a frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RoleStepBench
{
    private const float Dt = 1f / 60f;
    private EngineHost host = null!;
    private RoleBase[] roles = [];
    private float[] cds = [], durations = [], intervals = [];
    private int[] hps = [];

    [Params(300)]
    public int Roles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        var config = new GameObject("ConfigManager").AddComponent<ConfigManager>();
        config.cfgSkill.cfgDic[11] = new CfgNewSkill { Id = 11, Cd = 0.8f };
        config.cfgSkill.cfgDic[21] = new CfgNewSkill { Id = 21, Cd = 1f, BuffId = 303 };
        config.cfgBuff.cfgDic[301] = new CfgNewBuff { Id = 301, Type = EBuff.CureHpRatio, Value = 0.01f, Interval = 0.5f };
        config.cfgBuff.cfgDic[302] = new CfgNewBuff { Id = 302, Type = EBuff.MoveSpeedRatio, Value = -0.3f };
        config.cfgBuff.cfgDic[303] = new CfgNewBuff { Id = 303, Type = EBuff.AttackRatio, Value = 0.2f, Duration = 0.7f };
        var managers = new GameObject("Managers");
        managers.AddComponent<SkillManager>();
        managers.AddComponent<BuffManager>();
        new GameObject("Fight").AddComponent<Game.Fight>();

        roles = new RoleBase[Roles];
        for (int i = 0; i < Roles; i++)
        {
            var go = new GameObject("Role" + i);
            var role = go.AddComponent<RoleBase>();
            role.RigidBody = go.AddComponent<Rigidbody2D>();
            role.InitData((ulong)i + 1, 1000, 10, 0, 0, 150);
            role.AddSkill(11);
            role.AddSkill(21);
            role.AddBuff(301);
            role.AddBuff(302);
            role.HP = 500;
            roles[i] = role;
        }
        cds = new float[Roles * 2];
        durations = new float[Roles * 3];
        intervals = new float[Roles * 3];
        hps = new int[Roles];
        // Warm: every skill has released, every buff has been granted, ended and granted again from its pool.
        host.Step(180);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop")]
    public void PlainLoop()
    {
        // The same countdowns the roles run, over flat arrays.
        for (int i = 0; i < cds.Length; i++)
        {
            cds[i] -= Dt;
            if (cds[i] <= 0) cds[i] = 0.8f;
        }
        for (int i = 0; i < durations.Length; i++)
        {
            intervals[i] -= Dt;
            if (intervals[i] <= 0)
            {
                intervals[i] = 0.5f;
                hps[i / 3] = Math.Min(1000, hps[i / 3] + 10);
            }
            durations[i] -= Dt;
            if (durations[i] <= 0) durations[i] = 0.7f;
        }
    }

    [Benchmark(Description = "role frame steps")]
    public void RoleSteps()
    {
        var r = roles;
        for (int i = 0; i < r.Length; i++) r[i].FrameStep();
    }

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => host.Step(1);
}
