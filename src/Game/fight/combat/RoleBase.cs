using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The least of the role base that the fight set-up needs; the role base proper replaces this file.
public abstract partial class RoleBase : Component
{
    public enum ESate
    {
        Stun = 0,
    }

    public Rigidbody2D? RigidBody;
    public SpriteRenderer? Display;
    public Transform? BodyCenter;
    public Transform? WeaponRoot;
    public SpriteRenderer? Weapon;
    public Transform? GunPoint;
    public GameObject? CollidersRoot;
    public Collider2D? ColliderHit;
    public AudioSource? SE;

    public bool isDead;
    public bool isPause;
    public ulong Guid;
    public int BaseMaxHP;
    private float maxHpParam = 1f;
    private int hp;
    public int BaseAttack;
    private float attackParam = 1f;
    public int BaseDefend;
    public int BaseFoodRecovery;
    public int BaseMoveSpeed;
    private float moveSpeedParam = 1f;
    public float ExpParam = 1f;
    public Vector2 dir = new(0, -1);

    public readonly Dictionary<ESate, int> stateDic = [];
    public readonly Dictionary<int, Skill> skillDic = [];
    public readonly Dictionary<int, Buff> buffDic = [];
    public readonly Dictionary<int, List<Buff>> equipQualityBuffDic = [];

    public bool enableMoveAction;
    public float delayMoveAction;

    public float MaxHpParam { get => maxHpParam; set => maxHpParam = MathF.Max(0f, value); }
    public float AttackParam { get => attackParam; set => attackParam = MathF.Max(0f, value); }
    public float MoveSpeedParam { get => moveSpeedParam; set => moveSpeedParam = MathF.Max(0.2f, value); }
    public int MaxHP => (int)(MaxHpParam * BaseMaxHP);
    public int HP { get => hp; set => hp = Math.Min(MaxHP, value); }
    public int Attack => (int)(AttackParam * BaseAttack);
    public int Defend => BaseDefend;
    public int FoodRecovery => BaseFoodRecovery;
    public float MoveSpeed => MoveSpeedParam * (BaseMoveSpeed / 100f);
    public Vector2 Dir { get => dir; set => dir = value; }

    public bool IsPause
    {
        get => (Fight.Instance is { } f && f.pauseFight) || isPause;
        set => isPause = value;
    }

    public void InitData(ulong guid, int hp, int attack, int defend, int foodRecovery, int moveSpeed)
    {
        IsPause = false;
        isDead = false;
        CollidersRoot?.SetActive(true);
        MoveSpeedParam = 1f;
        ExpParam = 1f;
        MaxHpParam = 1f;
        AttackParam = 1f;
        Guid = guid;
        BaseMaxHP = hp;
        this.hp = hp;
        BaseAttack = attack;
        BaseDefend = defend;
        BaseFoodRecovery = foodRecovery;
        BaseMoveSpeed = moveSpeed;
        dir = new Vector2(0, -1);
        stateDic.Clear();
        ClearSkill();
        foreach (var id in buffDic.Keys.ToArray()) RemoveBuff(id);
        foreach (var list in equipQualityBuffDic.Values)
        {
            foreach (var b in list) b.Clean();
            list.Clear();
        }
        equipQualityBuffDic.Clear();
    }

    public virtual void InitMoveAction()
    {
        enableMoveAction = true;
        delayMoveAction = 0f;
    }

    public virtual void Dead() => isDead = true;

    public void AddSkill(int id)
    {
        if (skillDic.ContainsKey(id)) return;
        CfgNewSkill cfg = ConfigManager.Current.cfgSkill.GetCfg(id);
        if (cfg.BuffId != 0 && cfg.IsUseBuff)
        {
            AddBuff(cfg.BuffId);
            return;
        }
        skillDic[id] = Skill.CreateSkill(id, this);
    }

    public void RemoveSkill(int id)
    {
        if (!skillDic.Remove(id, out var skill)) return;
        skill.Clean();
        SkillManager.Instance?.AddPool(id, skill);
    }

    public void ClearSkill()
    {
        foreach (var id in skillDic.Keys.ToArray()) RemoveSkill(id);
    }

    public bool HasSkill(int id) => skillDic.ContainsKey(id);

    public Skill? GetSkill(int id) => skillDic.GetValueOrDefault(id);

    public List<int> GetAllSkillIdList() => [.. skillDic.Keys];

    public Buff AddBuff(int id)
    {
        RemoveBuff(id);
        var buff = Buff.CreateBuff(id, this, false);
        buffDic[id] = buff;
        return buff;
    }

    public void RemoveBuff(int id)
    {
        if (buffDic.Remove(id, out var buff)) buff.Clean();
    }

    public bool HasBuff(int id) => buffDic.ContainsKey(id);

    public List<int> GetAllBuffIdList() => [.. buffDic.Keys];

    public void AddEquipQualityBuff(int id)
    {
        if (!equipQualityBuffDic.TryGetValue(id, out var list))
        {
            list = [];
            equipQualityBuffDic[id] = list;
        }
        list.Add(Buff.CreateBuff(id, this, true));
    }

    public Buff? GetEquipQualityBuff(int id) => equipQualityBuffDic.TryGetValue(id, out var list) && list.Count > 0 ? list[0] : null;

    public bool HasEquipQualityBuff(int id) => equipQualityBuffDic.TryGetValue(id, out var list) && list.Count > 0;

    public int GetEquipQualityBuffListCount(int id) => equipQualityBuffDic.TryGetValue(id, out var list) ? list.Count : 0;
}
