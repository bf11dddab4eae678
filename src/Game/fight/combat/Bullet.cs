using System.Numerics;
using Engine;
using PbGame;

namespace Game;

/// <summary>
/// A pooled bullet: a scene object whose trigger collider (on a child) flies from a start point to a
/// target point and ends there or on a hit. One <see cref="CfgNewBullet"/> row configures each kind.
/// Creation and flight here; hits, rebounds and recycling in Bullet.Hits.cs. Main thread only.
/// </summary>
public sealed partial class Bullet : Component
{
    /// <summary>The hero side's hit collider layer.</summary>
    public const int HeroLayer = 9;
    public const string HeroBulletRoot = "Assets/RawResources/Fight/FightBullet/HeroBullets/";
    public const string EnemyBulletRoot = "Assets/RawResources/Fight/FightBullet/EnemyBullets/";
    /// <summary>Length of a flight without a range, world units.</summary>
    public const float EndlessDistance = 9999999f;

    // Set in the template.
    public Collider2D? collider2d;
    public GameObject? delayRecycleHideGo;
    public string rolePlaySEName = string.Empty;
    public float rolePlaySEVolume = 1f;
    /// <summary>Id of the current or last flight; a template may preset it.</summary>
    public int id;

    public CfgNewBullet? cfg;
    public bool IsInPool { get; set; }
    public int targetLayerMask { get; set; }
    public bool isHero;
    public bool isMonster;
    public int Attack { get; set; }
    public bool IsCrit { get; set; }
    public int ReboundNum { get; set; }
    public float WallReboundDuration { get; set; }
    public bool OutReboundingX { get; set; }
    public bool OutReboundingY { get; set; }
    public int ChildBulletCreateCount { get; set; }
    public float ChildBulletDelay { get; set; }
    public Vector2 dir;
    public RoleBase? role;
    public Tween? tween;
    public bool isRegistMessage;

    /// <summary>Raised by every creation: a list entry made for an earlier flight of this object no longer matches.</summary>
    public int generation;

    private readonly Action onFlightComplete;
    private readonly Message.MessageHandler scaleHandler;

    public Bullet()
    {
        onFlightComplete = OnFlightComplete;
        scaleHandler = MessageHandle_Buff_ScaleRatio;
    }

    // Template paths by resource name, made once: a bullet asks for its path at every shot and return.
    private static readonly Dictionary<string, string> heroPaths = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> enemyPaths = new(StringComparer.Ordinal);

    public static string GetBulletResPath(int id, string resName)
    {
        bool hero = id <= 999;
        var paths = hero ? heroPaths : enemyPaths;
        if (!paths.TryGetValue(resName, out var path))
        {
            path = (hero ? HeroBulletRoot : EnemyBulletRoot) + resName + "/" + resName;
            paths[resName] = path;
        }
        return path;
    }

    /// <summary>
    /// Makes and fires one bullet. Local shots pass zeros for the three co-op values. A co-op copy may
    /// come without owner: it is an enemy-side bullet that starts at the given point.
    /// </summary>
    public static Bullet? CreateBullet(int id, RoleBase? role, int attack, bool isCrit, Vector3 inWorldPos, Vector2 inDir,
        Vector3 multiTargetPos, Vector2 multiDir, float multiDuration)
    {
        var row = ConfigManager.Current.cfgBullet.GetCfg(id);
        string path = GetBulletResPath(id, row.ResName);
        var manager = BulletManager.Instance;
        var bullet = manager?.GetPool(path);
        if (bullet is null)
        {
            var template = ResourceManager.LoadGameObject(path);
            if (template is null)
            {
                Logger.LogError($"Bullet.CreateBullet: 子弹 {id} 找不到模板 \"{path}\"");
                return null;
            }
            var fight = Fight.Instance;
            var parent = EngineObject.IsAlive(fight) ? (id <= 999 ? fight!.heroSkillRootT : fight!.enemySkillRootT) : null;
            var go = template.Instantiate();
            go.Transform.SetParent(parent, worldPositionStays: false);
            bullet = go.GetComponent<Bullet>();
            if (bullet is null)
            {
                EngineObject.Destroy(go);
                Logger.LogError($"Bullet.CreateBullet: 模板 \"{path}\" 没有 Bullet 组件");
                return null;
            }
        }
        // The side follows the owner of this shot, and the id is the new one before the scale reads it.
        bullet.Init(role);
        bullet.SetId(id, row);
        bullet.generation++;
        bullet.IsInPool = false;
        bullet.InitMonster(role);
        if (bullet.collider2d is null) Logger.LogError($"Bullet.CreateBullet: 子弹 {id} 的模板没有碰撞体，打不中任何角色");
        else manager?.AddBullet(bullet);
        bullet.RegistMessage();
        bullet.ResetScale(role);
        bullet.ReserveFlights(row.MoveType);
        bullet.Fly(id, role, attack, isCrit, inWorldPos, inDir, multiTargetPos, multiDir, multiDuration);
        return bullet;
    }

    private void SetId(int newId, CfgNewBullet row)
    {
        id = newId;
        cfg = row;
    }

    public void Init(RoleBase? role)
    {
        isHero = Skill.IsHeroSide(role);
        targetLayerMask = Skill.TargetMask(isHero);
    }

    public void InitMonster(RoleBase? role) => isMonster = !Skill.IsHeroSide(role) && Skill.IsMonsterOwner(role);

    public void ResetScale(RoleBase? role)
    {
        float v = 0;
        if (role is null)
        {
            Transform.LocalScale = Vector3.One;
            return;
        }
        if (id is 44 or 45 or 46) v = role.GetEquipQualityBuff(826)?.cfg.Value ?? 0;
        else if (id is 47 or 48) v = role.GetEquipQualityBuff(834)?.cfg.Value ?? 0;
        float s = v + role.BulletScaleParam;
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>World units per second of a flight for this owner.</summary>
    private float FlightSpeed(RoleBase? owner)
    {
        float speed = cfg!.Speed / 100f;
        return owner is not null && EngineObject.IsAlive(owner) && !owner.isDead ? owner.BulletSpeedParam * speed : speed;
    }

    private float MaxDistance => cfg!.MaxDistance < 0 ? EndlessDistance : cfg.MaxDistance / 100f;

    public void Fly(int id, RoleBase? role, int attack, bool isCrit, Vector3 inWorldPos, Vector2 inDir,
        Vector3 multiTargetPos, Vector2 multiDir, float multiDuration)
    {
        if (id != this.id || cfg is null) SetId(id, ConfigManager.Current.cfgBullet.GetCfg(id));
        var c = cfg!;
        this.role = role;
        Attack = isCrit ? attack * 2 : attack;
        IsCrit = isCrit;
        ReboundNum = c.ReboundNum;
        WallReboundDuration = 0.1f;
        OutReboundingX = OutReboundingY = false;
        if (c.ChildBulletId != 0)
        {
            ChildBulletCreateCount = c.ChildBulletCreateCount;
            ChildBulletDelay = RR(c.ChildBulletDelayRange);
        }
        else
        {
            ChildBulletCreateCount = 0;
            ChildBulletDelay = 0;
        }
        switch (c.StartPos)
        {
            case 3: Transform.Position = inWorldPos; break;
            case 2: Transform.Position = role is null ? inWorldPos : Pos(role.BodyCenter, role); break;
            case 1: Transform.Position = role is null ? inWorldPos : Pos(role.GunPoint, role); break;
        }

        if (multiDuration > 0)
        {
            PlayFireSound();
            dir = multiDir;
            FlyAnim(multiTargetPos, multiDuration);
            return;
        }

        var p = Transform.LocalPosition;
        if (c.StartOffsetRangeX is not null)
        {
            p.X += RR(c.StartOffsetRangeX) / 100f;
            p.Y += RR(c.StartOffsetRangeY) / 100f;
            Transform.LocalPosition = p;
        }
        var d = role?.Dir ?? inDir;
        float m = MaxDistance;
        if (id == 43 && role?.GetEquipQualityBuff(819) is { } b819) m += b819.cfg.Value / 100f;
        var t = p;
        float length = m;
        switch (c.PathType)
        {
            case 1:
            {
                int g = c.GunPointRandomDegree;
                if (g >= 1) d = Turn(d, FightRandom.Instance.RangeInclusive(-(g / 2), g / 2));
                else if (c.GunPointIsInDir) d = Turn(d, inDir.LengthSquared() > 0 ? RoleBase.AngleFromUp(inDir) : 0f);
                if (id == 46) d = -d;
                t = Ahead(p, d, m);
                break;
            }
            case 2 or 7:
            {
                var found = SearchTarget(c, d, new Vector2(p.X, p.Y), m, out d, out bool ended);
                if (ended) return;
                if (c.TargetFindType is not (1 or 2)) t = p;
                else if (c.PathType == 2) t = Ahead(p, d, m);
                else t = found is not null ? Pos(found.BodyCenter, found) : p;
                break;
            }
            case 3:
                d = DirOfAngle(11.25f * FightRandom.Instance.RangeInclusive(0, 31));
                t = Ahead(p, d, m);
                break;
            case 4:
                t = p + new Vector3(At(c.LocateParamArr, 0) / 100f, At(c.LocateParamArr, 1) / 100f, 0);
                break;
            case 5:
                d = Normalize(new Vector2(At(c.LocateParamArr, 0), At(c.LocateParamArr, 1)));
                t = Ahead(p, d, m);
                break;
            case 6:
                d = inDir;
                t = Ahead(role is null ? p : Pos(role.BodyCenter, role), d, m);
                break;
            case 8:
                d = inDir;
                t = Ahead(p, d, m);
                break;
        }
        if (c.DesOffsetRangeX is not null)
        {
            t.X += RR(c.DesOffsetRangeX) / 100f;
            t.Y += RR(c.DesOffsetRangeY) / 100f;
        }
        if (c.PathType == 4)
        {
            var diff = t - p;
            d = Normalize(new Vector2(diff.X, diff.Y), diff.Z);
            length = diff.Length();
        }
        float duration = length / ((role?.BulletSpeedParam ?? 1f) * (c.Speed / 100f));
        dir = d;

        PlayFireSound();
        RecordForPartner(id, role, attack, isCrit, inWorldPos, inDir, t, d, duration);
        FlyAnim(t, duration);
    }

    // Target search of path types 2 and 7: D towards the found role; a random search that finds nobody ends the bullet.
    private RoleBase? SearchTarget(CfgNewBullet c, Vector2 ownerDir, Vector2 from, float m, out Vector2 d, out bool ended)
    {
        ended = false;
        d = ownerDir;
        RoleBase? found = null;
        switch (c.TargetFindType)
        {
            case 1:
                found = FindRandomTargetFullScreen(from, targetLayerMask, isHero);
                if (found is null)
                {
                    Clean();
                    ended = true;
                    return null;
                }
                break;
            case 2:
                found = FindByRayFan(from, ownerDir, m, targetLayerMask);
                break;
        }
        if (found is not null)
        {
            var b = Pos(found.BodyCenter, found);
            d = Normalize(new Vector2(b.X - from.X, b.Y - from.Y), b.Z - Transform.LocalPosition.Z);
        }
        return found;
    }

    private void PlayFireSound()
    {
        if (string.IsNullOrEmpty(rolePlaySEName) || role is null || !EngineObject.IsAlive(role)) return;
        var clip = BulletManager.Instance?.GetAudioClip(rolePlaySEName);
        if (clip is not null) role.PlaySE(clip, rolePlaySEVolume);
    }

    private void RecordForPartner(int bulletId, RoleBase? owner, int attack, bool isCrit, Vector3 inWorldPos, Vector2 inDir, Vector3 t, Vector2 d, float duration)
    {
        var fight = Fight.Instance;
        var hero = EngineObject.IsAlive(fight) ? fight!.hero : null;
        if (hero is null) return;
        if (isHero)
        {
            if (owner is not null && owner.Guid == hero.Guid) hero.MultiAddNewHeroBullet(bulletId, owner, attack, isCrit, inWorldPos, inDir, t, d, duration);
        }
        else hero.MultiAddNewEnemyBullet(bulletId, owner, attack, isCrit, inWorldPos, inDir, t, d, duration);
    }

    // ---- small helpers of the flight maths ----

    /// <summary>The direction of an angle in degrees counted counter-clockwise from up: (−sin a, cos a).</summary>
    public static Vector2 DirOfAngle(float degrees)
    {
        float r = degrees * Mathf.Deg2Rad;
        return new Vector2(-MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>The vector turned counter-clockwise by that many degrees.</summary>
    public static Vector2 Turn(Vector2 v, float degrees)
    {
        float r = degrees * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Divided by its length (the z difference counted in), or zero at a length of 1e-5 or less.</summary>
    public static Vector2 Normalize(Vector2 v, float z = 0f)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y + z * z);
        return len <= 1e-5f ? Vector2.Zero : v / len;
    }

    /// <summary>A uniform whole number of the range, both ends included.</summary>
    public static int RR(IntV2? r) => r is null ? 0 : FightRandom.Instance.RangeInclusive(r.X, r.Y);

    private static Vector3 Ahead(Vector3 p, Vector2 d, float m) => new(p.X + d.X * m, p.Y + d.Y * m, p.Z);

    private static int At(Google.Protobuf.Collections.RepeatedField<int> list, int i) => i < list.Count ? list[i] : 0;

    private static Vector3 Pos(Transform? part, RoleBase role) => part is not null ? part.Position : role.Transform.Position;
}
