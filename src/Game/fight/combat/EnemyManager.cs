using Engine;
using PbGame;

namespace Game;

/// <summary>
/// The fight scene's registry of live enemies and what belongs to them as a group: the pools by
/// template path, the live bosses with their arena and music, the monster area effects, the
/// throttled hit sound, the enemy guid counter and the spawn waves. Main thread only.
/// </summary>
public sealed partial class EnemyManager : Component
{
    [LuaHidden] public const string BossBoundsPath = "Assets/RawResources/Fight/FightEffect/FightEffect_BossBounds/FightEffect_BossBounds";
    [LuaHidden] public const string BossWarningCirclePath = "Assets/RawResources/Fight/FightAoe/EnemyAoes/EnemyAoeWarning_Circle/EnemyAoeWarning_Circle";
    [LuaHidden] public const string BossMusicPrefix = "Assets/RawResources/Music/BGM/FightBoss";
    [LuaHidden] public const string FightMusicPrefix = "Assets/RawResources/Music/BGM/Fight";

    public static EnemyManager? Instance { get; set; }

    [LuaHidden] public readonly Dictionary<Collider2D, Enemy> enemyDic = [];
    public Dictionary<ulong, Enemy> enemyGuidDic = [];
    [LuaHidden] public readonly Dictionary<string, Queue<Enemy>> enemyPoolDic = new(StringComparer.Ordinal);
    public ulong curGuidIdx;
    public List<Enemy> BossList = [];

    /// <summary>The boss arena object while at least one boss lives; knock-backs stay inside it.</summary>
    public GameObject? bossBounds;

    [LuaHidden] public readonly Dictionary<Aoe, bool> monsterAoeDic = [];

    // Every parked enemy, so that a second hand-back of one already parked is caught.
    private readonly HashSet<Enemy> parked = [];

    // Walked by ClearAllEnemy: retirements change the map.
    private readonly List<Enemy> clearScratch = [];

    /// <summary>The registry by hit collider under its earlier name.</summary>
    [LuaHidden] public Dictionary<Collider2D, Enemy> enemyColliderDic => enemyDic;

    public bool HasBoss => BossList.Count > 0;

    public Enemy? CurBoss => BossList.Count > 0 ? BossList[0] : null;

    /// <summary>Enemies instantiated from templates so far (pool misses), for the developer overlay and benchmarks.</summary>
    [LuaHidden] public int NewInstanceCount { get; internal set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        waveRoutine = StartRoutine(UpdateEnemyWave());
    }

    protected override void OnDestroy()
    {
        StopRoutine(waveRoutine);
        waveRoutine = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Registers a live enemy; a boss also makes the arena, saves the fight and plays the boss music.</summary>
    public void AddEnemy(Enemy enemy)
    {
        var hit = enemy.ColliderHit ?? throw new InvalidOperationException($"EnemyManager.AddEnemy: '{enemy.Name}' 没有 ColliderHit");
        if (enemyDic.ContainsKey(hit)) throw new InvalidOperationException($"EnemyManager.AddEnemy: '{enemy.Name}' 的碰撞体已登记");
        if (enemyGuidDic.ContainsKey(enemy.Guid)) throw new InvalidOperationException($"EnemyManager.AddEnemy: 怪物 {enemy.Guid} 已登记");
        enemyDic.Add(hit, enemy);
        enemyGuidDic.Add(enemy.Guid, enemy);
        if (enemy.cfg.Type != EEnemyType.Boss) return;
        AddBoss(enemy);
        var fight = Fight.Instance;
        if (fight == null) return;
        fight.Save();
        var data = fight.fightData;
        if (data == null) return;
        int idx = fight.timeWaveIdx;
        if (idx < 0 || idx >= data.BossBGMIdArr.Count)
        {
            Logger.LogError($"EnemyManager.AddEnemy: BossBGMIdArr 没有第 {idx} 组时间波的音乐");
            return;
        }
        PlayMusic(BossMusicPrefix + data.BossBGMIdArr[idx] + ".mp3", 1f);
    }

    /// <summary>Unregisters an enemy; a boss also restores the fight music and moves the fight to its next wave array.</summary>
    public void RemoveEnemy(Enemy enemy)
    {
        bool known = enemyGuidDic.TryGetValue(enemy.Guid, out var held) && ReferenceEquals(held, enemy);
        if (enemy.ColliderHit != null && enemyDic.TryGetValue(enemy.ColliderHit, out var byHit) && ReferenceEquals(byHit, enemy))
            enemyDic.Remove(enemy.ColliderHit);
        if (known) enemyGuidDic.Remove(enemy.Guid);
        if (enemy.cfg.Type != EEnemyType.Boss) return;
        // Only a registered boss's retirement moves the fight on: a second retirement of a boss
        // already gone must not skip a wave array.
        if (!known) return;
        RemoveBoss(enemy);
        var fight = Fight.Instance;
        if (fight?.fightData == null) return;
        PlayMusic(FightMusicPrefix + fight.fightData.BGMId + ".mp3", 0.8f);
        fight.GoNextTimeWave();
    }

    private static void PlayMusic(string path, float volume)
    {
        var clip = ResourceManager.LoadAudioClip(path);
        if (clip == null) Logger.LogWarning($"EnemyManager: 找不到音乐 \"{path}\"");
        Tonebox.Instance?.playBackgroundMusic(clip, volume, true);
    }

    [LuaHidden]
    public void AddBoss(Enemy boss)
    {
        if (boss.cfg.Type != EEnemyType.Boss) return;
        BossList.Add(boss);
        CreateBossBounds();
    }

    [LuaHidden]
    public void RemoveBoss(Enemy boss)
    {
        if (!BossList.Remove(boss)) return;
        if (BossList.Count == 0) RemoveBossBounds();
    }

    /// <summary>The boss arena at the host's (or the local) hero, with its 3 s warning circle.</summary>
    [LuaHidden]
    public void CreateBossBounds()
    {
        if (IsAlive(bossBounds)) return;
        var fight = Fight.Instance;
        var template = ResourceManager.LoadGameObject(BossBoundsPath);
        if (fight == null || template == null)
        {
            Logger.LogError($"EnemyManager.CreateBossBounds: 找不到 Boss 场地 \"{BossBoundsPath}\"");
            return;
        }
        bossBounds = template.Instantiate(fight.enemyRootT);
        var at = fight.fightData?.FightType == EFightType.Multiple ? fight.GetPlayer(fight.hostGuid) : fight.hero;
        var pos = at != null ? at.Transform.Position : bossBounds.Transform.Position;
        bossBounds.Transform.Position = pos;
        var warning = ResourceManager.LoadGameObject(BossWarningCirclePath);
        if (warning == null)
        {
            Logger.LogWarning($"EnemyManager.CreateBossBounds: 找不到警告圈 \"{BossWarningCirclePath}\"");
            return;
        }
        var circle = warning.Instantiate(fight.enemyRootT);
        circle.Transform.Position = pos;
        Destroy(circle, 3f);
    }

    [LuaHidden]
    public void RemoveBossBounds()
    {
        if (IsAlive(bossBounds)) Destroy(bossBounds!);
        bossBounds = null;
    }

    public Enemy? GetEnemy(Collider2D collider) => enemyDic.GetValueOrDefault(collider);

    public Enemy? GetEnemy(ulong guid) => enemyGuidDic.GetValueOrDefault(guid);

    public Enemy? GetEnemy(EEnemyType type, int id)
    {
        foreach (var e in enemyGuidDic.Values)
            if (e.cfg.Type == type && e.cfg.Id == id) return e;
        return null;
    }

    public bool HasEnemy(ulong guid) => enemyGuidDic.ContainsKey(guid);

    /// <summary>Live enemies of every kind.</summary>
    [LuaHidden] public int EnemyCount => enemyDic.Count;

    /// <summary>Retires every live enemy (the end of a fight).</summary>
    public void ClearAllEnemy()
    {
        var list = clearScratch;
        list.Clear();
        foreach (var e in enemyDic.Values) list.Add(e);
        for (int i = 0; i < list.Count; i++) list[i].Clean();
        list.Clear();
        // Bosses put on the list without being registered (scripts may write the list) go too.
        if (BossList.Count == 0) return;
        list.AddRange(BossList);
        BossList.Clear();
        RemoveBossBounds();
        for (int i = 0; i < list.Count; i++) list[i].Clean();
        list.Clear();
    }

    /// <summary>Parks a retired enemy under its template path.</summary>
    /// <summary>Makes room for that many parked enemies (the fight's set-up; no change of order).</summary>
    internal void ReserveParked(int enemies)
    {
        parked.EnsureCapacity(enemies);
        queueCapacity = enemies;
    }

    // Room each path's idle queue is made with.
    private int queueCapacity;

    public void AddPool(string path, Enemy enemy)
    {
        enemy.GameObject.SetActive(false);
        // A second retirement of one already parked would hand it out twice.
        if (!parked.Add(enemy))
        {
            Logger.LogWarning($"EnemyManager.AddPool: '{enemy.Name}' of {path} is already parked; the second hand-back is ignored");
            return;
        }
        if (!enemyPoolDic.TryGetValue(path, out var queue))
        {
            queue = new Queue<Enemy>(queueCapacity);
            enemyPoolDic[path] = queue;
        }
        queue.Enqueue(enemy);
    }

    /// <summary>The oldest parked enemy of the path, activated; null when none is parked.</summary>
    public Enemy? GetPool(string path)
    {
        if (!enemyPoolDic.TryGetValue(path, out var queue)) return null;
        while (queue.Count > 0)
        {
            var enemy = queue.Dequeue();
            parked.Remove(enemy);
            // One destroyed while parked (the scene went) is dropped.
            if (!IsAlive(enemy)) continue;
            enemy.GameObject.SetActive(true);
            return enemy;
        }
        return null;
    }

    /// <summary>Parked enemies of a path (tests and the developer overlay).</summary>
    [LuaHidden]
    public int PooledCount(string path) => enemyPoolDic.TryGetValue(path, out var queue) ? queue.Count : 0;

    public void AddMonsterAoe(Aoe aoe)
    {
        if (aoe.isMonster && !monsterAoeDic.TryAdd(aoe, true))
            Logger.LogError($"EnemyManager.AddMonsterAoe: 范围效果 {aoe.id} 已登记");
    }

    public void RemoveMonsterAoe(Aoe aoe)
    {
        if (aoe.isMonster) monsterAoeDic.Remove(aoe);
    }

    public int GetMonsterAoeCount() => monsterAoeDic.Count;
}
