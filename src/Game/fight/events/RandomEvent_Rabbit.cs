using System.Numerics;
using Engine;
using PbGame;
using PbMsg = PbGame;

namespace Game;

/// <summary>
/// Event 3, the rabbits: six rabbits (twelve in a co-op fight) of two kinds wander around the hero;
/// touching one catches it and drops a chest with a share of the budget. The event never stops.
/// </summary>
public sealed class RandomEvent_Rabbit : RandomEventBase
{
    public const string TemplatePathPrefix = "Assets/RawResources/Fight/FightRandomEvent/FightRandomEvent_Rabbit/FightRandomEvent_Rabbit";
    private static readonly int[] Speeds = [50, 100, 150];

    public sealed class sRabbit
    {
        public GameObject go = null!;
        public Animator? animator;
        public Collider2D col = null!;
        public float speed;
        public Vector3 targetWorldPos;
        public EDir dir = EDir.Down;
        public int rabbitIdx;
        public bool isEnd;
    }

    public readonly List<sRabbit> rabbitList = [];

    /// <summary>The kinds given at construction (a guest's copy of the host's); empty on the simulating client.</summary>
    public readonly List<int> rabbitIdxList = [];

    public RandomEvent_Rabbit(int[]? rabbitIdxArr)
    {
        if (rabbitIdxArr != null) rabbitIdxList.AddRange(rabbitIdxArr);
    }

    /// <summary>The number of rabbits, which is also the number of shares of the budget.</summary>
    public static int Count() => IsCoop() ? 12 : 6;

    public override void Init(int goldNum, int paperNum)
    {
        base.Init(goldNum, paperNum);
        int n = Count();
        var r = FightRandom.Instance;
        for (int i = 0; i < n; i++)
        {
            int kind = r.Range(0, 100) < 50 ? 2 : 1;
            // A given kind of 0 is one the host did not send: the draw stands.
            if (i < rabbitIdxList.Count && rabbitIdxList[i] != 0) kind = rabbitIdxList[i];
            if (kind is not (1 or 2))
            {
                Logger.LogWarning($"RandomEvent_Rabbit: 第 {i} 只兔子的种类 {kind} 无效，按 1 处理");
                kind = 1;
            }
            string path = TemplatePathPrefix + kind;
            var go = NewObject(path);
            if (go == null) break;
            var col = go.GetComponent<Collider2D>();
            if (col == null)
            {
                Logger.LogError($"RandomEvent_Rabbit: 模板 \"{path}\" 没有触发器");
                EngineObject.Destroy(go);
                break;
            }
            InitCollider(col);
            ShowHud(22 + kind, go);
            rabbitList.Add(new sRabbit
            {
                go = go, animator = go.GetComponent<Animator>(), col = col, speed = Speeds[r.Range(0, Speeds.Length)], rabbitIdx = kind,
            });
        }
        if (!IsSimulating()) return;
        for (int i = 0; i < rabbitList.Count; i++) SetRabbit(i, RingPos(10, 40), EDir.Down);
    }

    /// <summary>Moves rabbit <paramref name="id"/>; a new facing is stored and played.</summary>
    public void SetRabbit(int id, Vector3 worldPos, EDir dir)
    {
        if ((uint)id >= (uint)rabbitList.Count) return;
        var s = rabbitList[id];
        s.go.Transform.Position = worldPos;
        if (dir == s.dir) return;
        s.dir = dir;
        s.animator?.Play(DirState(dir));
    }

    public override void Update()
    {
        if (!IsSimulating()) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < rabbitList.Count; i++)
        {
            var s = rabbitList[i];
            if (!s.go.ActiveInHierarchy) continue;
            var t = s.go.Transform;
            Wander(t, ref s.targetWorldPos, 1, 20, s.speed / 100f, dt);
            Face(t.Position, s.targetWorldPos, ref s.dir, s.animator);
        }
    }

    public override void TriggerEnter(Collider2D thisCol, Collider2D col)
    {
        if (!IsHeroTrigger(col)) return;
        for (int i = 0; i < rabbitList.Count; i++)
        {
            var s = rabbitList[i];
            if (!s.go.ActiveInHierarchy || !ReferenceEquals(s.col, thisCol)) continue;
            var at = s.go.Transform.Position;
            s.go.SetActive(false);
            s.isEnd = true;
            CloseHud(s.go);
            ShowEffect(RabbitEffectPath, at, 1f);
            DropEventChest(at, Count());
            return;
        }
    }

    /// <summary>The host's kinds by rabbit index, 0 where the record has no rabbit of that index.</summary>
    public static int[] KindsOf(PbMsg.RandomEvent_Rabbits rec)
    {
        var kinds = new int[Count()];
        for (int i = 0; i < kinds.Length; i++)
            if (rec.RabbitMap.TryGetValue(i, out var r)) kinds[i] = r.RabbitIdx;
        return kinds;
    }

    /// <summary>
    /// The host's rabbits on the guest: caught ones hidden with their effect, the others moved and
    /// turned as on the host. Returns the entries that name no rabbit here.
    /// </summary>
    public int Mirror(PbMsg.RandomEvent_Rabbits rec, bool isNew)
    {
        int matched = 0, bad = 0;
        for (int k = 0; k < rabbitList.Count; k++)
        {
            if (!rec.RabbitMap.TryGetValue(k, out var c)) continue;
            matched++;
            if (!TryPoint(c.WorldPos, out var at))
            {
                bad++;
                continue;
            }
            if (c.IsEnd) HideFinished(rabbitList[k].go, RabbitEffectPath, 1f);
            else SetRabbit(k, at, CheckedDir(c.Dir));
        }
        return rec.RabbitMap.Count - matched + bad;
    }

    public override void KeepFinished()
    {
        for (int i = 0; i < rabbitList.Count; i++)
            if (!rabbitList[i].go.ActiveSelf) rabbitList[i].isEnd = true;
    }

    public PbMsg.RandomEvent_Rabbits ToRecord(int id)
    {
        var rec = new PbMsg.RandomEvent_Rabbits { Id = id };
        for (int i = 0; i < rabbitList.Count; i++)
        {
            var s = rabbitList[i];
            rec.RabbitMap.Add(i, new PbMsg.RandomEvent_Rabbit { WorldPos = V2(s.go), Dir = s.dir, RabbitIdx = s.rabbitIdx, IsEnd = s.isEnd });
        }
        return rec;
    }
}
