using Engine;

namespace Game;

/// <summary>
/// The fight scene's bullets: the live registry by collider, the live monster bullets, idle bullets
/// pooled by template path, the delayed returns and the hero bullet sounds with their throttles.
/// </summary>
public sealed partial class BulletManager : Component
{
    public const string SEPathRoot = "Assets/RawResources/Music/SE/Fight/";

    /// <summary>A bullet waiting for its delayed return.</summary>
    public sealed class sDelay
    {
        public string path = string.Empty;
        public Bullet bullet = null!;
        public float delay;
    }

    public static BulletManager? Instance { get; private set; }

    public readonly Dictionary<Collider2D, Bullet> bulletDic = [];
    public readonly Dictionary<string, Queue<Bullet>> bulletPoolDic = new(StringComparer.Ordinal);
    public readonly Dictionary<Bullet, bool> monsterBulletDic = [];
    public readonly Dictionary<Bullet, sDelay> delayDic = [];
    public AudioClip? audioClip_HeroBullet1;
    public AudioClip? audioClip_HeroBullet2;
    public AudioClip? audioClip_HeroBullet15;
    public AudioClip? audioClip_HeroBullet17;
    public AudioClip? audioClip_HeroBullet19;
    public float audioClip_HeroBullet15_Interval;
    public float audioClip_HeroBullet17_Interval;
    public float audioClip_HeroBullet19_Interval;

    private readonly List<sDelay> delayScratch = [];
    private readonly Stack<sDelay> delayRecords = new();
    private readonly HashSet<int> warnedMoveTypes = [];

    protected override void Awake()
    {
        Instance = this;
        InitSE();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Registers a live bullet by its collider, and among the monster bullets when it is one.</summary>
    public void AddBullet(Bullet bullet)
    {
        if (bullet.collider2d is null) return;
        if (!bulletDic.TryAdd(bullet.collider2d, bullet))
        {
            Logger.LogError($"BulletManager.AddBullet: 碰撞体 {bullet.collider2d.Name} 已经登记（子弹 {bullet.id}）");
            return;
        }
        if (bullet.isMonster) monsterBulletDic[bullet] = true;
    }

    public void RemoveBullet(Bullet bullet)
    {
        if (bullet.collider2d is not null && bulletDic.TryGetValue(bullet.collider2d, out var held) && ReferenceEquals(held, bullet))
            bulletDic.Remove(bullet.collider2d);
        monsterBulletDic.Remove(bullet);
    }

    /// <summary>The live bullet of that collider, or none.</summary>
    public Bullet? GetBullet(Collider2D collider) => bulletDic.GetValueOrDefault(collider);

    /// <summary>A new list of the live bullets of that id whose owner has that guid, in registry order.</summary>
    public List<Bullet> GetBulletList(int id, ulong roleGuid)
    {
        var list = new List<Bullet>();
        foreach (var b in bulletDic.Values)
            if (b.id == id && b.role is not null && b.role.Guid == roleGuid) list.Add(b);
        return list;
    }

    public int GetMonsterBulletCount() => monsterBulletDic.Count;

    /// <summary>The oldest idle bullet of the path, made active; none when there is none. One destroyed meanwhile is dropped.</summary>
    public Bullet? GetPool(string path)
    {
        if (!bulletPoolDic.TryGetValue(path, out var queue)) return null;
        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            if (!IsAlive(b)) continue;
            b.GameObject.SetActive(true);
            return b;
        }
        return null;
    }

    public void AddPool(string path, Bullet bullet)
    {
        if (!IsAlive(bullet)) return;
        bullet.GameObject.SetActive(false);
        if (!bulletPoolDic.TryGetValue(path, out var queue))
        {
            queue = new Queue<Bullet>();
            bulletPoolDic[path] = queue;
        }
        queue.Enqueue(bullet);
    }

    /// <summary>Holds the bullet visible but stepped no more for <paramref name="delay"/> seconds, then pools it.</summary>
    public void AddPoolDelay(string path, Bullet bullet, float delay)
    {
        if (delayDic.ContainsKey(bullet)) return;
        var record = delayRecords.Count > 0 ? delayRecords.Pop() : new sDelay();
        record.path = path;
        record.bullet = bullet;
        record.delay = delay;
        delayDic[bullet] = record;
        bullet.Enabled = false;
    }

    /// <summary>Idle bullets of a path (tests and diagnostics).</summary>
    public int PoolCount(string path) => bulletPoolDic.TryGetValue(path, out var queue) ? queue.Count : 0;

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>The frame step: due delayed returns, then the sound throttles.</summary>
    public void Step(float dt)
    {
        if (delayDic.Count > 0)
        {
            var list = delayScratch;
            list.Clear();
            foreach (var d in delayDic.Values) list.Add(d);
            for (int i = 0; i < list.Count; i++)
            {
                var d = list[i];
                d.delay -= dt;
                if (d.delay > 0) continue;
                delayDic.Remove(d.bullet);
                var b = d.bullet;
                if (IsAlive(b))
                {
                    b.Enabled = true;
                    b.delayRecycleHideGo?.SetActive(true);
                    AddPool(d.path, b);
                }
                d.bullet = null!;
                delayRecords.Push(d);
            }
            list.Clear();
        }
        UpdateSE(dt);
    }

    /// <summary>One warning per bullet id that names a move type without a flight.</summary>
    public void WarnUnknownMoveType(int id, int moveType)
    {
        if (warnedMoveTypes.Add(id)) Logger.LogWarning($"子弹 {id} 的移动类型 {moveType} 不能飞行，子弹直接结束");
    }

    public void InitSE()
    {
        audioClip_HeroBullet1 = ResourceManager.LoadAudioClip(SEPathRoot + "SE_HeroBullet1.wav");
        audioClip_HeroBullet2 = ResourceManager.LoadAudioClip(SEPathRoot + "SE_HeroBullet2.mp3");
        audioClip_HeroBullet15 = ResourceManager.LoadAudioClip(SEPathRoot + "SE_HeroBullet15.wav");
        audioClip_HeroBullet17 = ResourceManager.LoadAudioClip(SEPathRoot + "SE_HeroBullet17.wav");
        audioClip_HeroBullet19 = ResourceManager.LoadAudioClip(SEPathRoot + "SE_HeroBullet19.wav");
        audioClip_HeroBullet15_Interval = 0;
        audioClip_HeroBullet17_Interval = 0;
        audioClip_HeroBullet19_Interval = 0;
    }

    public void UpdateSE(float dt)
    {
        if (audioClip_HeroBullet15_Interval > 0) audioClip_HeroBullet15_Interval -= dt;
        if (audioClip_HeroBullet17_Interval > 0) audioClip_HeroBullet17_Interval -= dt;
        if (audioClip_HeroBullet19_Interval > 0) audioClip_HeroBullet19_Interval -= dt;
    }

    /// <summary>The clip of a bullet sound name; the three repeating ones only once per half their length.</summary>
    public AudioClip? GetAudioClip(string seName) => seName switch
    {
        "SE_HeroBullet1.wav" => audioClip_HeroBullet1,
        "SE_HeroBullet2.mp3" => audioClip_HeroBullet2,
        "SE_HeroBullet15.wav" => GetAudioClip_HeroBullet15(),
        "SE_HeroBullet17.wav" => GetAudioClip_HeroBullet17(),
        "SE_HeroBullet19.wav" => GetAudioClip_HeroBullet19(),
        _ => null,
    };

    public AudioClip? GetAudioClip_HeroBullet15() => Throttled(audioClip_HeroBullet15, ref audioClip_HeroBullet15_Interval);

    public AudioClip? GetAudioClip_HeroBullet17() => Throttled(audioClip_HeroBullet17, ref audioClip_HeroBullet17_Interval);

    public AudioClip? GetAudioClip_HeroBullet19() => Throttled(audioClip_HeroBullet19, ref audioClip_HeroBullet19_Interval);

    private static AudioClip? Throttled(AudioClip? clip, ref float interval)
    {
        if (interval > 0) return null;
        if (clip is not null) interval = clip.Length / 2f;
        return clip;
    }
}
