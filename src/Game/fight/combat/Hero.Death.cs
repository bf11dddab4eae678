using System.Collections;
using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// Death and revive: the ghost, the single-player revive offer and the lost end, and the co-op
// ghost that waits for its partner's revive item or the end of the co-op fight.
public sealed partial class Hero
{
    public const string GhostFemalePath = "Assets/RawResources/Fight/FightRole/FightRoleHero/Ghost/GhostFemale";
    public const string GhostMalePath = "Assets/RawResources/Fight/FightRole/FightRoleHero/Ghost/GhostMale";
    public const string SEPath_DieFemale = "Assets/RawResources/Music/SE/Fight/SE_HeroDieFemale.wav";
    public const string SEPath_DieMale = "Assets/RawResources/Music/SE/Fight/SE_HeroDieMale.mp3";
    public const string SEPath_Revive = "Assets/RawResources/Music/SE/Fight/SE_HeroRevive.wav";
    public const string ReviveEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_Revive/FightEffect_Revive";

    /// <summary>Skins above this id take the female ghost and death sound.</summary>
    public const int LastMaleSkinId = 200;

    /// <summary>The ghost's animator state played at the final death.</summary>
    public const string GhostDieState = "Die";

    /// <summary>Answers of "FightSingleDead_ReviveResult".</summary>
    public const int ReviveNow = 1, ReviveNo = 0, ReviveUndecided = -1;

    /// <summary>Seconds between the final death and the lost end.</summary>
    public const float LostEndDelay = 2f;

    /// <summary>Seconds the revive effect stays before it goes back to the pool.</summary>
    public const float ReviveEffectSeconds = 2f;

    /// <summary>Farther than this from the boss arena, a co-op revive puts the hero back on the arena.</summary>
    public const float ReviveArenaRadius = 3.2f;

    /// <summary>Whether the skin takes the female ghost and sound.</summary>
    [LuaHidden]
    public static bool IsFemaleSkin(int skinId) => skinId > LastMaleSkinId;

    /// <summary>HP ran out: nothing once the fight ended; else the single or the co-op death routine.</summary>
    public override void Dead()
    {
        var fight = Fight.Instance;
        if (!IsAlive(fight))
        {
            base.Dead();
            return;
        }
        if (fight!.isEnd) return;
        if (fight.fightData?.FightType == EFightType.Multiple) StartRoutine(MultiDeadRoutine(fight));
        else StartRoutine(SingleDeadRoutine(fight));
    }

    /// <summary>A revive answer of the scripts; anything but 1 and -1 counts as no revive.</summary>
    [LuaHidden]
    public static int ReadReviveAnswer(int r) => r is ReviveNow or ReviveUndecided ? r : ReviveNo;

    private IEnumerator SingleDeadRoutine(Fight fight)
    {
        fight.luaFunc_FightSingleDead?.Invoke();
        BecomeGhost();
        bool hasRevive = false;
        if (fight.GetHeroData(Guid)?.FightItemsData is { Revive: > 0 })
        {
            GhostWaits();
            fight.luaFunc_FightSingleDead_ShowRevive?.Invoke();
            while (!fight.isEnd)
            {
                int raw = AskRevive(fight);
                int r = ReadReviveAnswer(raw);
                if (r != raw) Logger.LogWarning($"Hero.Dead: FightSingleDead_ReviveResult 返回了 {raw}，按 0（不复活）处理");
                if (r == ReviveUndecided)
                {
                    yield return WaitForEndOfFrame.Instance;
                    continue;
                }
                if (r == ReviveNow)
                {
                    fight.luaFunc_FightSingleDeadStop?.Invoke();
                    hasRevive = true;
                    ComeBack();
                    HP = MaxHP;
                    ShowRevive();
                    AddBuff(Fight.ShieldBuffId);
                }
                break;
            }
        }
        if (fight.isEnd || hasRevive) yield break;
        FinalDeath();
        yield return new WaitForSeconds(LostEndDelay);
        PlayGhostDie();
        StartRoutine(fight.FightEnd(false));
    }

    private IEnumerator MultiDeadRoutine(Fight fight)
    {
        bool local = ReferenceEquals(fight.hero, this);
        if (local) fight.luaFunc_FightMultiDead?.Invoke();
        BecomeGhost();
        GhostWaits();
        if (local)
        {
            if (fight.GetHeroData(Guid)?.FightItemsData is { Revive: > 0 })
                fight.luaFunc_FightMultiHighlightReviveItem?.Invoke(true);
            Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_HeroDead { Guid = Guid });
        }
        if (fight.hero != null && fight.hero.Guid == fight.hostGuid && fight.AllHeroDead())
            fight.luaFunc_FightMultiShowCountdown?.Invoke();
        yield return null;
    }

    /// <summary>Brings a dead co-op hero back with full HP, on the boss arena when it stands far from it.</summary>
    public void MultiRevive()
    {
        ComeBack();
        var enemies = EnemyManager.Instance;
        if (IsAlive(enemies) && enemies!.CurBoss != null && IsAlive(enemies.bossBounds))
        {
            var arena = enemies.bossBounds!.Transform.Position;
            var here = Transform.Position;
            if (Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(arena.X, arena.Y)) > ReviveArenaRadius)
                Transform.Position = arena;
        }
        HP = MaxHP;
        ShowRevive();
        var fight = Fight.Instance;
        if (!IsAlive(fight)) return;
        if (ReferenceEquals(fight!.hero, this))
        {
            fight.luaFunc_FightMultiDeadStop?.Invoke();
            fight.luaFunc_FightMultiHighlightReviveItem?.Invoke(false);
        }
        if (fight.hero != null && fight.hero.Guid == fight.hostGuid)
            fight.luaFunc_FightMultiCloseCountdown?.Invoke();
    }

    /// <summary>The final death of a co-op hero; for the local hero the lost end of the fight starts (once).</summary>
    public void EndMultiFight()
    {
        FinalDeath();
        PlayGhostDie();
        var fight = Fight.Instance;
        if (IsAlive(fight) && ReferenceEquals(fight!.hero, this)) StartRoutine(fight.FightEnd(false));
    }

    // The death sound; the ghost (made once) shown where the body was; body and weapon hidden.
    private void BecomeGhost()
    {
        bool female = IsFemaleSkin(skinId);
        PlaySE(ResourceManager.LoadAudioClip(female ? SEPath_DieFemale : SEPath_DieMale), 1f);
        if (!IsAlive(ghostGo))
        {
            string path = female ? GhostFemalePath : GhostMalePath;
            var template = ResourceManager.LoadGameObject(path);
            if (template == null) Logger.LogError($"Hero.Dead: 找不到幽灵模板 \"{path}\"");
            else ghostGo = template.Instantiate(Display?.Transform.Parent ?? Transform);
        }
        ghostGo?.SetActive(true);
        Display?.GameObject.SetActive(false);
        WeaponRoot?.GameObject.SetActive(false);
    }

    // A ghost waiting for a revive: knock-back ended, colliders off, dead and paused; buffs stay.
    private void GhostWaits()
    {
        EndBeatBackAnim();
        CollidersRoot?.SetActive(false);
        isDead = true;
        IsPause = true;
    }

    // Colliders on, alive, running; the ghost gone; body and weapon shown.
    private void ComeBack()
    {
        CollidersRoot?.SetActive(true);
        isDead = false;
        IsPause = false;
        if (IsAlive(ghostGo)) Destroy(ghostGo);
        ghostGo = null;
        Display?.GameObject.SetActive(true);
        WeaponRoot?.GameObject.SetActive(true);
    }

    // The revive effect under the hero for two seconds, and the revive sound.
    private void ShowRevive()
    {
        var effects = EffectManager.Instance;
        if (IsAlive(effects) && effects!.GetPool(ReviveEffectPath) is { } effect)
        {
            effect.Transform.SetParent(Transform, false);
            effect.Transform.LocalPosition = Vector3.Zero;
            effects.AddPool(ReviveEffectPath, effect, ReviveEffectSeconds);
        }
        PlaySE(ResourceManager.LoadAudioClip(SEPath_Revive), 2f);
    }

    // The role's base death (buffs gone) and the contact table emptied.
    private void FinalDeath()
    {
        base.Dead();
        ClearEnemyContacts();
    }

    private void PlayGhostDie()
    {
        if (!IsAlive(ghostGo)) return;
        var animator = ghostGo!.GetComponent<Animator>() ?? ghostGo.GetComponentInChildren<Animator>();
        if (animator == null) Logger.LogWarning("Hero: 幽灵没有动画器，不能播放 \"Die\"");
        else animator.Play(GhostDieState);
    }

    /// <summary>Empties the table of enemies in contact (the hit rules keep it) at the final death.</summary>
    partial void ClearEnemyContacts();

    // Without the scripts' answer the offer cannot stay open for ever: no revive.
    private static int AskRevive(Fight fight)
    {
        if (fight.luaFunc_FightSingleDead_ReviveResult is { } ask) return ask();
        Logger.LogError("Hero.Dead: 脚本没有 FightSingleDead_ReviveResult，按不复活处理");
        return ReviveNo;
    }
}
