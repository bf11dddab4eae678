using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The "--boss-look" tooling: once a fight is set up, the asked boss stands beside the hero from its
/// template (the plain boss body when its own is missing) and its pattern runs every frame,
/// optionally from a chosen action. It takes no part in the fight's rules: it is a look at a boss.
/// </summary>
[LuaHidden]
public sealed class BossLook : Component
{
    public const string PlainBossPath = "Assets/RawResources/Fight/FightRole/FightRoleEnemy/Boss/BossPlain/BossPlain";

    public sealed record Request(int BossId, int VariantId, BossActionBase.eBossAction? Action);

    /// <summary>The look the command line asked for; null for none.</summary>
    public static Request? Pending { get; set; }

    private Request? request;
    private Enemy? boss;

    /// <summary>"ID:VARIANT" or "ID:VARIANT:ACTION"; null when malformed or out of range.</summary>
    public static Request? Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length is < 2 or > 3) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id is < 1 or > 18) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int variant) || variant is < 1 or > 5) return null;
        BossActionBase.eBossAction? action = null;
        if (parts.Length == 3)
        {
            if (!Enum.TryParse(parts[2], ignoreCase: false, out BossActionBase.eBossAction a) || !Enum.IsDefined(a)) return null;
            action = a;
        }
        return new Request(id, variant, action);
    }

    public static void AfterFightInit(Fight fight)
    {
        if (Pending is not { } r) return;
        var look = fight.GameObject.GetComponent<BossLook>() ?? fight.GameObject.AddComponent<BossLook>();
        look.request = r;
    }

    protected override void Update()
    {
        var fight = Fight.Instance;
        if (request == null || fight?.hero == null || fight.enemyRootT == null) return;
        if (boss == null)
        {
            boss = Spawn(fight, request);
            if (boss == null)
            {
                request = null;
                return;
            }
        }
        if (!boss.IsPause) boss.UpdateBossMove();
    }

    private static Enemy? Spawn(Fight fight, Request r)
    {
        string path = $"Assets/RawResources/Fight/FightRole/FightRoleEnemy/Boss/Boss{r.BossId}/Boss{r.BossId}_Variant{r.VariantId}";
        var template = ResourceManager.LoadGameObject(path) ?? ResourceManager.LoadGameObject(PlainBossPath);
        var go = template?.Instantiate();
        var boss = go?.GetComponent<Enemy>();
        if (boss == null)
        {
            Logger.LogError($"{LaunchOptions.BossLookOption}: no boss body at {path} nor {PlainBossPath}");
            return null;
        }
        go!.Transform.SetParent(fight.enemyRootT, false);
        go.Transform.Position = fight.hero!.Transform.Position + new Vector3(0.6f, 1.3f, 0);
        boss.InitData(1, 1_000_000, 0, 0, 0, 100);
        var action = BossActionBase.CreateBossAction(r.BossId, r.VariantId, boss);
        boss.bossAction = action;
        if (action != null && r.Action is { } first && action.actionList.IndexOf(first) is int idx and >= 0)
        {
            action.roleBase.RemoveAllSkill();
            action.curActionIdx = idx;
            action.UpdateAction(true);
        }
        Logger.Log($"{LaunchOptions.BossLookOption}: Boss {r.BossId} 变体 {r.VariantId} 出现在英雄旁边");
        return boss;
    }
}
