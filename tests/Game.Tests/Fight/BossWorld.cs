using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// A headless world for boss patterns: the role scene with the effect pool, the boss warning
/// templates, every boss skill id (as skills that do nothing), one or two heroes and a boss body
/// with an animator holding "Idle", "Move", "Rush" and "Die". A component on the boss steps its
/// pattern once a frame, as the enemy's move step does.
/// </summary>
public sealed class BossWorld : IDisposable
{
    public const float Delta = 1f / 60f;
    private readonly RoleScene scene = new();

    public BossWorld(long seed = 7, int heroes = 1)
    {
        FightRandom.Instance.Seed(seed);
        Effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        scene.Write(BossActionBase.RushWarningPath + ".prefab",
            """{ "name": "Rect", "components": [ { "type": "SpriteRenderer", "fields": { "drawMode": "Sliced" } } ] }""");
        scene.Write(BossActionBase.RushSEPath + ".prefab", """{ "name": "SE", "components": [ { "type": "AudioSource" } ] }""");
        scene.Write(BossActionBase.TeleportWarningPath + ".prefab", """{ "name": "Circle" }""");
        scene.Write(BossActionBase.BossShowPath + ".prefab", """{ "name": "Show" }""");
        for (int id = 3401; id <= 3412; id++) scene.Skill(new CfgNewSkill { Id = id });
        for (int id = 3501; id <= 3521; id++) scene.Skill(new CfgNewSkill { Id = id });
        var fight = scene.Fight;
        fight.fightData = new PbGame.Fight { FightType = EFightType.Single };
        fight.enemyRootT = RoleScene.Child(fight.GameObject, "EnemyRootT").Transform;
        for (int i = 0; i < heroes; i++)
        {
            var hero = scene.Role<Hero>("Hero" + i);
            hero.Guid = 1001 + (ulong)i;
            fight.playerList.Add(hero);
            fight.playerDic[hero.Guid] = hero;
        }
        fight.hero = fight.playerList[0];
        Boss = scene.Role<Enemy>("Boss");
        Boss.Transform.SetParent(fight.enemyRootT, false);
        Boss.Guid = 1;
        var anim = Boss.Display!.GameObject.AddComponent<Animator>();
        anim.States = [State("Idle"), State("Move"), State("Rush"), State("Die")];
        Boss.GameObject.AddComponent<MoveStep>().boss = Boss;
        scene.Step();
    }

    /// <summary>The enemy's move step as far as a boss goes: its pattern, once a frame.</summary>
    private sealed class MoveStep : Component
    {
        public Enemy? boss;

        protected override void Update() => boss?.UpdateBossMove();
    }

    private static AnimatorState State(string name) => new() { Name = name };

    public Fight Fight => scene.Fight;
    public EffectManager Effects { get; }
    public Enemy Boss { get; }
    public Hero Hero => Fight.playerList[0];
    public RoleScene Scene => scene;

    public BossActionBase Make(int bossId, int variant)
    {
        var action = BossActionBase.CreateBossAction(bossId, variant, Boss)!;
        Boss.bossAction = action;
        return action;
    }

    /// <summary>The name of the state the boss's animator plays.</summary>
    public string? State() => Boss.Display!.GetComponent<Animator>()!.CurrentState?.Name;

    public Vector2 Velocity => Boss.RigidBody!.Velocity;

    public void Place(RoleBase role, float x, float y) => role.Transform.Position = new Vector3(x, y, 0);

    /// <summary>Frames of 1/60 s: physics moves the boss by its velocity and the pattern steps once each.</summary>
    public void Steps(int frames) => scene.Step(frames);

    /// <summary>Steps until the condition holds (bounded); the frames it took.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 6000)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            scene.Step();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"not done after {maxFrames} frames");
    }

    /// <summary>Held skill ids, sorted.</summary>
    public int[] Skills()
    {
        var ids = Boss.GetAllSkillIdList();
        ids.Sort();
        return [.. ids];
    }

    public void Dispose()
    {
        FightRandom.Instance.Seed(Environment.TickCount64);
        scene.Dispose();
    }
}
