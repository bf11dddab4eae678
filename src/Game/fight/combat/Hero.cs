using System.Numerics;
using Engine;
using PbGame;

namespace Game;

/// <summary>
/// A player's fighting role. The fight set-up makes one per player from its record; the local
/// player's hero is followed by the camera and steered by the joystick window.
/// </summary>
public sealed partial class Hero : RoleBase
{
    public const string TemplatePath = "Assets/RawResources/Fight/FightRole/FightRoleHero/FightRoleHero";
    public const string SEPath_AddExp = "Assets/RawResources/Music/SE/Fight/SE_HeroExp.wav";

    public CircleCollider2D? ColliderMagnet;
    public Collider2D? ColliderRandomEvent;
    public GameObject? HUDGo;
    public TextMesh? Text_Name;
    public TextMesh? Text_Level;
    public SpriteRenderer? HPSr;
    public SpriteRenderer? CDSr;
    /// <summary>The body's frame animation, on <see cref="RoleBase.Display"/>.</summary>
    public RoleAnim? Anim;

    public int skinId;
    public int colorId;
    public int flashNum;
    public float beHitInterval;
    public GameObject? ghostGo;
    public float challengeHpTime;
    public float multiHostCheckTime;
    public bool operationOpposite;
    public bool isOpenFightVibrate;
    public bool isMultiOtherHero;
    public float originMagnetRadius;
    /// <summary>The magnet factor itself; setting it leaves the collider alone.</summary>
    public float magnetRadiusRatio = 1f;
    public float hpWide;
    public GameObject? UpgradeShieldGo;
    public AudioClip? audioClip_AddExp;
    public float audioClip_AddExp_Interval;
    public int petReviveBuffId = -1;

    /// <summary>Contact table: the hit collider of each enemy touching the hero's hit collider.</summary>
    [LuaHidden] public readonly Dictionary<Collider2D, sEnterEnemy> EnterEnemyCollidersDic = [];

    // Co-op records of this frame, filled and flushed by the co-op sender.
    [LuaHidden] public readonly List<FightMultiEnemyBullet> MultiNewHeroBulletList = [];
    [LuaHidden] public readonly List<FightMultiEnemyAoe> MultiNewHeroAoeList = [];
    [LuaHidden] public readonly Dictionary<ulong, bool> MultiGuestRemoveDevilBossDic = [];
    [LuaHidden] public readonly List<FightMultiEnemy> MultiNewEnemyList = [];
    [LuaHidden] public readonly Dictionary<ulong, ulong> MultiEnemyMoveHeroDic = [];
    [LuaHidden] public readonly Dictionary<ulong, bool> MultiRemoveEnemyDic = [];
    [LuaHidden] public readonly List<FightMultiEnemyBullet> MultiNewEnemyBulletList = [];
    [LuaHidden] public readonly List<FightMultiEnemyAoe> MultiNewEnemyAoeList = [];
    [LuaHidden] public readonly List<FightMultiEnemyExp> MultiNewEnemyExpList = [];
    [LuaHidden] public readonly List<ulong> MultiRemoveEnemyExpList = [];
    [LuaHidden] public readonly List<FightMultiEnemyChest> MultiNewEnemyChestList = [];

    /// <summary>One contact: the enemy that touched and the seconds to its next contact hit.</summary>
    [LuaHidden]
    public sealed class sEnterEnemy
    {
        public ulong Guid;
        public float interval;
    }

    /// <summary>The weapon's equipment id and quality (-1 without a weapon).</summary>
    public int weaponId = -1, weaponQuality = -1;

    /// <summary>The festivity look in use (0 = the plain look).</summary>
    public int festivityRewardId;

    public float MagnetRadiusRatio
    {
        get => magnetRadiusRatio;
        set
        {
            magnetRadiusRatio = value;
            if (ColliderMagnet != null) ColliderMagnet.Radius = originMagnetRadius * value;
        }
    }

    protected override void Start()
    {
        BaseInit();
        if (ColliderMagnet != null) InitCollider(ColliderMagnet);
        if (ColliderRandomEvent != null) InitCollider(ColliderRandomEvent);
    }

    protected override void Awake()
    {
        if (ColliderMagnet != null) originMagnetRadius = ColliderMagnet.Radius;
        MagnetRadiusRatio = 1f;
        magnetDropCallback = MagnetDropAnim;
    }

    /// <summary>Makes a hero from the hero template under the fight's hero root and sets it up.</summary>
    public static Hero CreateHero(ulong guid, string name, int skinId, int colorId, int maxHp, int hp, int attack, int defend,
        int foodRecovery, int moveSpeed, int flashNum, int fightLevel, int curExp)
    {
        var fight = Fight.Instance ?? throw new InvalidOperationException("Hero.CreateHero: 没有战斗");
        var template = ResourceManager.LoadGameObject(TemplatePath)
            ?? throw new InvalidOperationException($"Hero.CreateHero: 找不到英雄模板 \"{TemplatePath}\"");
        var go = template.Instantiate(fight.heroRoot);
        var hero = go.GetComponent<Hero>();
        if (hero == null)
        {
            Destroy(go);
            throw new InvalidOperationException($"Hero.CreateHero: 模板 \"{TemplatePath}\" 没有 Hero 组件");
        }
        go.Name = "Hero_" + guid;
        hero.Init(guid, name, skinId, colorId, maxHp, hp, attack, defend, foodRecovery, moveSpeed, flashNum, fightLevel, curExp);
        return hero;
    }

    public void Init(ulong guid, string name, int skinId, int colorId, int maxHp, int hp, int attack, int defend,
        int foodRecovery, int moveSpeed, int flashNum, int fightLevel, int curExp)
    {
        InitData(guid, maxHp, attack, defend, foodRecovery, moveSpeed);
        this.flashNum = flashNum;
        beHitInterval = 0f;
        operationOpposite = false;
        HP = Math.Min(MaxHP, hp);
        var data = Fight.Instance?.fightData;
        challengeHpTime = data != null && data.LevelsType == ELevelsType.Challenge && data.IsNew ? 1f : 0f;
        InitSkin(skinId, colorId);
        InitHUD(name);
        InitFightLevel(fightLevel, curExp);
        InitMoveAction();
        audioClip_AddExp = ResourceManager.LoadAudioClip(SEPath_AddExp);
        audioClip_AddExp_Interval = 0f;
        // Read now, so that the first level-up mid-fight does not load the shield and its image.
        upgradeShieldTemplate ??= ResourceManager.LoadGameObject(UpgradeShieldPath);
    }

    public void InitSkin(int skinId, int colorId)
    {
        this.skinId = skinId;
        SetSkin(skinId, colorId);
        if (Anim != null) Anim.Play = true;
    }

    /// <summary>The body animation's body and colour; an idle body redraws its standing frame.</summary>
    public void SetSkin(int skinId, int colorId)
    {
        this.colorId = colorId;
        Anim?.SetId(skinId, colorId);
    }

    public void InitHUD(string name)
    {
        if (Text_Name != null) Text_Name.Text = name;
        Text_Level?.GameObject.SetActive(false);
        if (HPSr != null) hpWide = HPSr.Size.X;
        SetHP(MaxHP > 0 ? (float)HP / MaxHP : 0f);
        HUDGo?.Transform.Find("ChatBubble")?.GameObject.SetActive(false);
        HUDGo?.Transform.Find("FightState")?.GameObject.SetActive(false);
    }

    /// <summary>HUD layering for the fight: order 0 for the name, the bars and their frames; the cool-down frame at local z 0.5.</summary>
    public void ResetFightHUD()
    {
        if (Text_Name != null) Text_Name.SortingOrder = 0;
        if (HPSr != null)
        {
            HPSr.SortingOrder = 0;
            var frame = HPSr.Transform.Parent?.GameObject.GetComponent<SpriteRenderer>();
            if (frame != null) frame.SortingOrder = 0;
        }
        if (CDSr != null)
        {
            CDSr.SortingOrder = 0;
            var parent = CDSr.Transform.Parent;
            var frame = parent?.GameObject.GetComponent<SpriteRenderer>();
            if (frame != null) frame.SortingOrder = 0;
            if (parent != null)
            {
                var p = parent.LocalPosition;
                parent.LocalPosition = new Vector3(p.X, p.Y, 0.5f);
            }
        }
    }

    public void SetHP(float per)
    {
        if (HPSr == null) return;
        float p = MathF.Max(per, 0f);
        HPSr.Size = new Vector2(p * hpWide, HPSr.Size.Y);
        HPSr.Color = p >= 0.5f ? new Color(124 / 255f, 252 / 255f, 0f, 1f)
            : p >= 0.2f ? new Color(1f, 215 / 255f, 0f, 1f)
            : new Color(238 / 255f, 0f, 0f, 1f);
    }

    public override void SetCD(float per)
    {
        if (CDSr == null) return;
        CDSr.Size = new Vector2(MathF.Max(per, 0f) * hpWide, CDSr.Size.Y);
    }

    /// <summary>Shows the level label: the localized "level" word, a blank and the level.</summary>
    public void SetCityLevel(int level)
    {
        if (Text_Level == null) return;
        Text_Level.GameObject.SetActive(true);
        Text_Level.Text = ConfigManager.GetTextLanguage("Tid_UICell_Equip_Level") + " " + level;
    }

    /// <summary>The main camera's follow component tracks the hero at speed 5 inside the bounds.</summary>
    public void InitCameraFollow(float minX, float maxX, float minY, float maxY)
    {
        var follow = Camera.Main?.GameObject.GetComponent<BasicCameraFollow>();
        if (follow == null)
        {
            Logger.LogWarning("Hero.InitCameraFollow: 主摄像机没有跟随组件");
            return;
        }
        follow.Init(Transform, 5f, minX, maxX, minY, maxY);
    }

    /// <summary>Weapon sprite and gun point of equipment (id, quality); id -1 clears the weapon.</summary>
    public void InitWeapon(int weaponId, int weaponQuality)
    {
        this.weaponId = weaponId;
        this.weaponQuality = weaponQuality;
        if (weaponId == -1)
        {
            if (Weapon != null) Weapon.Sprite = null;
            return;
        }
        var cfg = ConfigManager.Current.cfgEquip.GetCfg(weaponId, (EEquipQuality)weaponQuality);
        if (Weapon != null)
        {
            string path = "Assets/RawResources/UI/ResIcon/Equip/Icon_Equip_" + weaponId + "_" + cfg.ShowId + ".png";
            Weapon.Sprite = ResourceManager.LoadSprite(path);
            if (Weapon.Sprite == null) Logger.LogWarning($"Hero.InitWeapon: 找不到武器图片 \"{path}\"");
        }
        if (GunPoint != null && cfg.WeaponGunpointPos != null)
            GunPoint.LocalPosition = new Vector3(cfg.WeaponGunpointPos.X, cfg.WeaponGunpointPos.Y, 0f);
    }

    public void EnableShowWeapon(bool enable) => Weapon?.GameObject.SetActive(enable);

    /// <summary>Festivity look of body and weapon: 0 the plain look, 1 to 3 a festivity material.</summary>
    public void FlashFestivityReward(int id)
    {
        string? path = id switch
        {
            1 => "Assets/RawResources/Materials/Material_GoodsRainbow.mat",
            2 => "Assets/RawResources/Materials/Material_GoodsFire.mat",
            3 => "Assets/RawResources/Materials/Material_GoodsIce.mat",
            _ => null,
        };
        if (id == 0)
        {
            festivityRewardId = 0;
            var plain = HPSr?.SharedMaterial;
            if (Display != null) Display.SharedMaterial = plain;
            if (Weapon != null) Weapon.SharedMaterial = plain;
            return;
        }
        if (path == null) return;
        festivityRewardId = id;
        HeroFestivityShader.EnsureRegistered();
        var material = ResourceManager.LoadMaterial(path);
        if (material == null)
        {
            Logger.LogWarning($"Hero.FlashFestivityReward: 找不到材质 \"{path}\"");
            return;
        }
        if (Display != null) Display.SharedMaterial = material;
        if (Weapon != null) Weapon.SharedMaterial = Display?.SharedMaterial;
    }

    /// <summary>The late step: challenge heal, contact hits, HP bar, hit guard, sound cool-down, co-op flush.</summary>
    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (challengeHpTime > 0f)
        {
            challengeHpTime -= dt;
            if (challengeHpTime <= 0f) HP = MaxHP;
        }
        UpdateContactHits(dt);
        SetHP(MaxHP > 0 ? (float)HP / MaxHP : 0f);
        if (beHitInterval > 0f) beHitInterval -= dt;
        if (audioClip_AddExp_Interval > 0f) audioClip_AddExp_Interval -= dt;
        MultiLateUpdate();
    }
}
