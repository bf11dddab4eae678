using System.Buffers;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Google.Protobuf;
using Google.Protobuf.Collections;
using PbGame;

namespace Game;

/// <summary>
/// Runs on a worker thread, from the start routine, the calls the fight's set-up and first frames
/// make on the runtime's generic collections over the fight's own value types (enemy kinds, role
/// states, effect delays, tile cells, the physics contact events, the record's maps), so that
/// their code is compiled before the fight lands. Ahead-of-time images leave those instantiations
/// to the JIT, which would otherwise compile them on the main thread in the landing frame. Only
/// makes collections of its own and reads the physics layers' text ahead (the set-up applies the
/// same settings either way): no state of the game or the fight is touched, so nothing a fight
/// does can depend on whether it ran.
/// </summary>
public static class FightJitWarm
{
    /// <summary>The physics world's contact event (a private type of the engine, found by name), or null.</summary>
    internal static Type? PhysicsContactType() =>
        typeof(Vector3Int).Assembly.GetType("Engine.PhysicsWorld")?.GetNestedType("PairEvent", BindingFlags.NonPublic);

    private static readonly string[] Names = ["a", "b", "c", "d", "e"];

    public static void Run()
    {
        Dict(new object(), Enum.GetValues<EEnemyType>());
        Dict(new object(), Enum.GetValues<EEquipQuality>());
        Dict<(EEnemyType, int, int), object>(new object(), (default, 1, 1), (default, 2, 1), (default, 3, 1), (default, 4, 1), (default, 5, 1));
        Dict(1, Enum.GetValues<RoleBase.ESate>());
        Dict(new object(), Enum.GetValues<Message.EMessageFight>());
        Dict<string, EffectManager.sDelay>(default, Names);
        Dict<string, HeroMagnetAnim.SAnim>(default, Names);
        Dict<string, UIManager.sUIInfo>(default, Names);
        Dict<string, ulong>(1, Names);
        Engine.JitWarm.RunGlyphs();
        // The set-up's copies made ahead: the bullets' kinds of move by template, the room kept under each parent.
        Dict<string, (bool, bool)>(default, Names);
        Dict<string, float>(1f, Names);
        Dict<object, int>(1, Names);
        Dict(new object(), new Vector3Int(1, 0, 0), new Vector3Int(2, 0, 0), new Vector3Int(3, 0, 0), new Vector3Int(4, 0, 0), new Vector3Int(5, 0, 0));
        Dict<ulong, bool>(true, 1, 2, 3, 4, 5);
        Dict<ulong, ulong>(1, 1, 2, 3, 4, 5);
        // The script bridge keys its classes by native pointer.
        Dict<nint, object>(new object(), 1, 2, 3, 4, 5);
        Set<int>();
        Set<ulong>();
        Items<EffectManager.sDelay>();
        Items<HeroMagnetAnim.SAnim>();
        Items<Skill.ControlledBullet>();
        Items<Vector3>();
        Items<(int, object)>();
        Items<(int, int, bool)>();
        Items<(int, int)>();
        Items<(object, object, object)>();
        Map<float>(1f);
        Map<object>(new object());
        var players = new MapField<string, object> { ["a"] = new object(), ["b"] = new object() };
        foreach (var v in players.Values) _ = v;
        foreach (var k in players.Keys) _ = k.Length;
        _ = players.ContainsKey("a") | players.TryGetValue("a", out _);
        _ = players["a"];
        Spans<Vector2>();
        _ = new ValueTuple<EEnemyType, int, int>(default, 1, 2).GetHashCode();
        if (PhysicsContactType() is { } contact)
        {
            try
            {
                typeof(FightJitWarm).GetMethod(nameof(Items), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(contact).Invoke(null, null);
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or NotSupportedException)
            {
                // A contact type that no longer fits these calls is only left cold.
            }
        }
        var pool = ArrayPool<float>.Shared;
        pool.Return(pool.Rent(16));
        // The read-ahead adds the heroes' skill ids to a list.
        new List<int>().AddRange(new int[2]);
        LuaCallbacks();
        // The layers' text is read and checked here; the set-up applies what it gives while the file holds the same text.
        Fight.ReadLayerSettingsAhead();
        Record();
        // The runtime makes the element access of each multi-dimensional array type on first use:
        // the map's path grid and the role sprites' table are filled as the fight lands.
        var grid = new PathPoint?[2, 2];
        grid[1, 1] = grid[0, 0];
        var sprites = new Sprite?[1, 1, 1, 1, 2];
        sprites[0, 0, 0, 0, 1] = sprites[0, 0, 0, 0, 0];
        // The pets' state name table.
        var names = new string[1, 2];
        names[0, 1] = names[0, 0] = "a";
        // Table rows looked up through read-only views (shared code for every class of row).
        IReadOnlyDictionary<int, object> rows = new Dictionary<int, object> { [1] = new object() };
        _ = rows.GetValueOrDefault(1) ?? rows.GetValueOrDefault(2, rows);
    }

    // The script callbacks the set-up calls with a result (the server time), made for that result type.
    private static void LuaCallbacks()
    {
        var asm = typeof(LuaEnv).Assembly;
        var target = asm.GetType("Engine.LuaDelegateTarget");
        var conv = asm.GetType("Engine.LuaConv");
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;
        foreach (var m in new[] { target?.GetMethod("F0", Any), target?.GetMethod("Result", Any), conv?.GetMethod("Get", Any) })
        {
            if (m is not { IsGenericMethodDefinition: true } || m.GetGenericArguments().Length != 1) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MakeGenericMethod(typeof(long)).MethodHandle);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException)
            {
                // A callback shape that no longer fits is only left cold.
            }
        }
    }

    // The fight's record is parsed as the fight lands: one with every part the set-up reads, written and read back.
    private static void Record()
    {
        var role = new Role { Name = "a", SkinId = 1, ColorId = 1, PetData = new RolePet { CarryMaxNum = 1 }, GeneData = new RoleGene(), FestivityRewardTime = 1 };
        role.EquipMap["a"] = new Item { Guid = 1, Id = 1, Num = 1, DataEquip = new Equip { Id = 1, Level = 1 } };
        role.AbilityMap[1] = new IntMap { Map = { [1] = 1 } };
        role.GeneData.CourageActiveMap[1] = true;
        role.PetData.PetArr.Add(new PbGame.Pet { IsCarry = true, Exp = 1 });
        var player = new FightPlayer { Guid = 1, RoleData = role, MaxHp = 1, FightLevel = 1, FightItemsData = new FightItems { Revive = 1 } };
        player.PropertyMap["Hp"] = new EquipProperty { Value = 1 };
        player.SkillIds.Add(1);
        player.GeneBuffIdArr.Add(1);
        player.RoleLevelBuffIdArr.Add(1);
        player.UsedEquipQualityBuff.Add(1);
        var fight = new PbGame.Fight { IsNew = true, LevelsId = 1, Time = 1, BGMId = 1 };
        fight.FightPlayerData.Add(player);
        fight.BossBGMIdArr.Add(1);
        fight.RandomEventArr.Add(1);
        var back = PbGame.Fight.Parser.ParseFrom(fight.ToByteArray());
        foreach (var p in back.FightPlayerData)
        {
            _ = p.PropertyMap.ContainsKey("Hp");
            foreach (var item in p.RoleData.EquipMap.Values) _ = item.DataEquip.Quality;
        }
    }

    // Distinct keys, so that the table grows as the fight's own do.
    private static void Dict<TKey, TValue>(TValue value, params TKey[] keys) where TKey : notnull
    {
        var key = keys[0];
        var d = new Dictionary<TKey, TValue>();
        foreach (var k in keys) d[k] = value;
        _ = CollectionsMarshal.GetValueRefOrAddDefault(d, key, out _);
        _ = Unsafe.IsNullRef(ref CollectionsMarshal.GetValueRefOrNullRef(d, key));
        _ = d.TryAdd(key, value) | d.ContainsKey(key);
        _ = d.TryGetValue(key, out _);
        _ = d[key];
        _ = d.Count;
        foreach (var pair in d) _ = (pair.Key, pair.Value);
        foreach (var k in d.Keys) _ = k;
        foreach (var v in d.Values) _ = v;
        d.Remove(key);
        d.Add(key, value);
        d.Clear();
        var sized = new Dictionary<TKey, TValue>(4);
        foreach (var k in keys) sized.TryAdd(k, value);
        sized.EnsureCapacity(64);
        _ = sized.GetValueOrDefault(key);
        _ = sized.Remove(key, out _);
    }

    private static void Spans<T>()
    {
        var a = Array.Empty<T>();
        Array.Resize(ref a, 4);
        var span = a.AsSpan(0, 2);
        ReadOnlySpan<T> read = span;
        _ = read.Length + span.Length;
    }

    private static void Set<T>() where T : struct
    {
        var set = new HashSet<T>();
        _ = set.Add(default) | set.Contains(default);
        foreach (var item in set) _ = item;
        set.Remove(default);
        set.Clear();
    }

    private static void Items<T>()
    {
        var list = new List<T>(4);
        _ = new List<T>().Count;
        for (int i = 0; i < 5; i++) list.Add(default!);
        _ = list[0];
        list[1] = default!;
        _ = list.Count + list.ToArray().Length;
        foreach (var item in list) _ = item;
        list.RemoveAt(0);
        list.Clear();
        list.EnsureCapacity(16);
    }

    private static void Map<TValue>(TValue value)
    {
        var map = new MapField<int, TValue>();
        map.Add(1, value);
        map[2] = value;
        _ = map.ContainsKey(1) | map.TryGetValue(2, out _);
        _ = map[1];
        foreach (var pair in map) _ = pair.Value;
        _ = map.Count;
        map.Clear();
    }
}
