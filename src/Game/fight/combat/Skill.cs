using System.Numerics;
using Engine;
using PbGame;

namespace Game;

/// <summary>
/// The releaser a role owns for one skill id. It counts down a cooldown and at each release fires
/// one kind of payload: its bullets (all at once in a fan, or one per interval with a sweep), else
/// its area effects, else one buff. The side it fights for follows its owner's hit collider layer.
/// Pooled by <see cref="SkillManager"/>; main thread only.
/// </summary>
public sealed partial class Skill
{
    /// <summary>Monster skills hold back while this many monster bullets or area effects live.</summary>
    public const int MonsterCap = 50;
    public const string FollowerPathRoot = "Assets/RawResources/Fight/FightSkillFollower/SkillFollower";

    /// <summary>A controlled bullet with the flight it was listed for: a later flight of the same object is not this skill's.</summary>
    public readonly struct ControlledBullet(Bullet bullet, int generation)
    {
        public readonly Bullet bullet = bullet;
        public readonly int generation = generation;
        public bool IsCurrent => EngineObject.IsAlive(bullet) && !bullet.IsInPool && bullet.generation == generation;
    }

    public readonly int id;
    public CfgNewSkill cfg;
    public RoleBase? role;
    public int targetLayerMask;
    public bool isHero;
    public bool isMonster;
    public GameObject? followerGo;
    public Transform? followerDisplayT;
    /// <summary>Releases left; -1 without limit.</summary>
    public int releaseNum;
    public float cd;
    public float waitCd;
    public float cdTmp;
    public float releaseBulletInDirDegree;
    public float releaseBulletInDirDegreeDelta;
    public int releaseBulletIntervalNum;
    public float releaseBulletInterval;
    public readonly List<ControlledBullet> releaseControllBulletList = [];
    public int releaseAoeIntervalNum;
    public float releaseAoeInterval;
    public Buff? releaseControllBuff;
    public float continuousReleaseDelay;

    public Skill(int id)
    {
        this.id = id;
        cfg = ConfigManager.Current.cfgSkill.GetCfg(id);
        // Room for the area effects of a few releases tracked at once.
        if (cfg.IsControllAoe)
        {
            releaseControllAoeList.EnsureCapacity(Math.Max(4, cfg.AoeIdArr.Count * 4));
            aoeScratch.EnsureCapacity(releaseControllAoeList.Capacity);
        }
    }

    public static Skill CreateSkill(int id, RoleBase role)
    {
        var skill = SkillManager.Instance?.GetPool(id) ?? new Skill(id);
        skill.Init(role);
        return skill;
    }

    public void Init(RoleBase role)
    {
        this.role = role;
        isHero = IsHeroSide(role);
        targetLayerMask = TargetMask(isHero);
        isMonster = !isHero && IsMonsterOwner(role);
        if (cfg.FollowerId != 0) MakeFollower(role);
        cd = 0;
        waitCd = 0;
        releaseNum = cfg.ReleaseNum >= 1 ? cfg.ReleaseNum : -1;
        initCdTmp();
        releaseBulletInDirDegree = 0;
        releaseBulletInDirDegreeDelta = 0;
        releaseBulletIntervalNum = 0;
        releaseBulletInterval = 0;
        releaseAoeIntervalNum = 0;
        releaseAoeInterval = 0;
    }

    /// <summary>The hero side: the owner's hit collider lies on layer 9.</summary>
    public static bool IsHeroSide(RoleBase? role) => role?.ColliderHit is { } c && c.GameObject.Layer == Bullet.HeroLayer;

    /// <summary>The layer the side aims at: "TriggerEnemy" for the hero side, else "TriggerHero".</summary>
    public static int TargetMask(bool isHero) => Layers.GetMask(isHero ? "TriggerEnemy" : "TriggerHero");

    /// <summary>An enemy of the kinds the monsters' cap holds back.</summary>
    public static bool IsMonsterOwner(RoleBase? role) => role is Enemy { cfg: { } c } && c.Type is EEnemyType.Monster or EEnemyType.BigMonster;

    private void MakeFollower(RoleBase owner)
    {
        string path = FollowerPathRoot + cfg.FollowerId + "/SkillFollower" + cfg.FollowerId;
        var template = ResourceManager.LoadGameObject(path);
        if (template is null)
        {
            Logger.LogError($"Skill {id}: 找不到跟随物模板 \"{path}\"");
            return;
        }
        var go = template.Instantiate();
        go.Transform.SetParent(owner.Transform, worldPositionStays: false);
        followerGo = go;
        followerDisplayT = go.Transform.Find("Display");
    }

    public int attack => RoleBase.ToInt(cfg.AttackRatio * (role?.Attack ?? 0));

    public bool crit
    {
        get
        {
            float r = cfg.CritRatio + (role?.CritRatioParam ?? 0);
            return FightRandom.Instance.Crit(r);
        }
    }

    public void initCdTmp()
    {
        cdTmp = 0;
        var owner = role;
        if (owner is null) return;
        if ((id is >= 1001 and <= 1006 && owner.HasEquipQualityBuff(803)) || (id is >= 1141 and <= 1146 && owner.HasEquipQualityBuff(827)))
            cdTmp = -1;
    }

    public void Update()
    {
        LogicUpdate();
        ReleaseUpdate();
        ContinuousReleaseUpdate();
    }

    private void LogicUpdate()
    {
        var owner = role;
        if (owner is null || releaseNum == 0) return;
        float dt = Time.DeltaTime;
        if (waitCd > 0)
        {
            waitCd -= dt;
            return;
        }
        cd -= dt;
        if (cfg.IsHeroWeapon) owner.SetCD(cfg.Cd == 0 ? 1 : 1 - cd / cfg.Cd);
        if (cd > 0) return;
        bool released = Release();
        if (cfg.Id == 1136) continuousReleaseDelay = 0.5f;
        cd = (cdTmp + cfg.Cd) * owner.AttackIntervalParam;
        waitCd = cfg.WaitCd;
        // A limited release that fired nothing keeps its count.
        if (releaseNum >= 1 && released) releaseNum--;
    }

    /// <summary>One release now; false when it fired nothing (a monster held back, no target found, nothing configured).</summary>
    public bool Release()
    {
        var owner = role;
        if (owner is null) return false;
        if (isMonster && !monsterSkillReleaseCheck()) return false;
        var bullets = cfg.BulletIdArr;
        if (bullets.Count > 0)
        {
            int n = bullets.Count;
            var range = cfg.BulletDegreeRange;
            if (cfg.BulletInterval > 0)
            {
                releaseBulletIntervalNum = n;
                releaseBulletInterval = 0;
                if (range is not null)
                {
                    releaseBulletInDirDegree = range.X;
                    releaseBulletInDirDegreeDelta = (range.Y - range.X) / (cfg.BulletInterval * n);
                }
                return true;
            }
            int a = range?.X ?? 0;
            int s = range is null ? 0 : (range.Y - range.X) / n;
            int A = attack;
            bool any = false;
            for (int i = 0; i < n; i++)
            {
                var d = s != 0 ? Bullet.DirOfAngle(a) : owner.Dir;
                any |= Fire(bullets[i], owner, A, crit, StartPoint(), d);
                a += s;
            }
            return any;
        }
        var aoes = cfg.AoeIdArr;
        if (aoes.Count > 0)
        {
            if (cfg.AoeInterval > 0)
            {
                releaseAoeIntervalNum = aoes.Count;
                releaseAoeInterval = 0;
                return true;
            }
            int A = AoeAttack(owner, attack);
            float R = owner.GetEquipQualityBuff(810)?.cfg.Value ?? 0f;
            bool any = false;
            for (int i = 0; i < aoes.Count; i++) any |= MakeAoe(owner, aoes[i], A, R);
            return any;
        }
        if (cfg.BuffId != 0)
        {
            var buff = owner.AddBuff(cfg.BuffId);
            if (cfg.IsControllBuff) releaseControllBuff = buff;
            return true;
        }
        return false;
    }

    private static int AoeAttack(RoleBase owner, int a)
    {
        var b805 = owner.GetEquipQualityBuff(805);
        return b805 is null ? a : RoleBase.ToInt((b805.cfg.Value + 1) * a);
    }

    private Vector3 StartPoint() => followerDisplayT is not null ? followerDisplayT.Position : Vector3.Zero;

    private bool Fire(int bulletId, RoleBase owner, int a, bool isCrit, Vector3 from, Vector2 d)
    {
        var bullet = Bullet.CreateBullet(bulletId, owner, a, isCrit, from, d, Vector3.Zero, Vector2.Zero, 0f);
        if (bullet is null || bullet.IsInPool) return false;
        if (cfg.IsControllBullet) releaseControllBulletList.Add(new ControlledBullet(bullet, bullet.generation));
        return true;
    }

    // One area effect of the release: on the owner, on a random target on screen, or at the owner.
    private bool MakeAoe(RoleBase owner, int aoeId, int a, float r)
    {
        RoleBase? onRole = null;
        Vector3 at = BodyPos(owner);
        if (cfg.IsOnSkillRole) onRole = owner;
        else if (cfg.IsRandomAoe)
        {
            var target = Bullet.FindRandomTargetFullScreen(new Vector2(at.X, at.Y), targetLayerMask, isHero);
            if (target is null) return false;
            at = BodyPos(target);
        }
        var aoe = Aoe.CreateAoe(owner, aoeId, onRole, at, a, cfg.MoveSpeedRatio, owner.AoeDurationParam, owner.AoeScaleParam, r);
        // An object taken again from its pool is listed once: a second entry changes nothing the
        // list is walked for (hiding and ending act on each live object once), it only grows the list.
        if (aoe is not null && cfg.IsControllAoe && !releaseControllAoeList.Contains(aoe)) releaseControllAoeList.Add(aoe);
        return true;
    }

    private static Vector3 BodyPos(RoleBase r) => r.BodyCenter is not null ? r.BodyCenter.Position : r.Transform.Position;

    private void ReleaseUpdate()
    {
        var owner = role;
        if (owner is null) return;
        if (isMonster && !monsterSkillReleaseCheck()) return;
        float dt = Time.DeltaTime;
        if (releaseBulletIntervalNum > 0)
        {
            var range = cfg.BulletDegreeRange;
            if (range is not null) releaseBulletInDirDegree += releaseBulletInDirDegreeDelta * dt;
            releaseBulletInterval -= dt;
            if (releaseBulletInterval <= 0)
            {
                // Without a degree range each bullet takes the owner's facing, never a zero direction.
                var d = range is not null ? Bullet.DirOfAngle(releaseBulletInDirDegree) : owner.Dir;
                var from = StartPoint();
                int bulletId = cfg.BulletIdArr[cfg.BulletIdArr.Count - releaseBulletIntervalNum];
                Fire(bulletId, owner, attack, crit, from, d);
                if (cfg.DoubleDirBulletId != 0 && role is not null)
                    Fire(cfg.DoubleDirBulletId, owner, attack, crit, from, new Vector2(-d.X, d.Y));
                releaseBulletIntervalNum--;
                releaseBulletInterval = cfg.BulletInterval;
            }
        }
        if (releaseAoeIntervalNum > 0 && role is not null)
        {
            releaseAoeInterval -= dt;
            if (releaseAoeInterval <= 0)
            {
                int A = AoeAttack(owner, attack);
                float R = owner.GetEquipQualityBuff(810)?.cfg.Value ?? 0f;
                MakeAoe(owner, cfg.AoeIdArr[cfg.AoeIdArr.Count - releaseAoeIntervalNum], A, R);
                releaseAoeIntervalNum--;
                releaseAoeInterval = cfg.AoeInterval;
            }
        }
    }

    private void ContinuousReleaseUpdate()
    {
        if (continuousReleaseDelay <= 0) return;
        continuousReleaseDelay -= Time.DeltaTime;
        if (continuousReleaseDelay <= 0 && role is not null) Release();
    }

    public void ContinuousRelease(float delay) => continuousReleaseDelay = delay;

    public bool monsterSkillReleaseCheck()
    {
        if (cfg.BulletIdArr.Count > 0)
        {
            var bm = BulletManager.Instance;
            return bm is null || bm.GetMonsterBulletCount() < MonsterCap;
        }
        if (cfg.AoeIdArr.Count > 0)
        {
            var em = EnemyManager.Instance;
            return em is null || em.GetMonsterAoeCount() < MonsterCap;
        }
        return true;
    }
}
