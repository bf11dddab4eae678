using System.Buffers;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Google.Protobuf.Collections;
using PbGame;

namespace Game;

/// <summary>
/// Runs on a worker thread, from the start routine, the calls the fight's set-up and first frames
/// make on the runtime's generic collections over the fight's own value types (enemy kinds, role
/// states, effect delays, tile cells, the physics contact events, the record's maps), so that
/// their code is compiled before the fight lands. Ahead-of-time images leave those instantiations
/// to the JIT, which would otherwise compile them on the main thread in the landing frame. Only
/// makes collections of its own: no state of the game or the fight is touched, so nothing a fight
/// does can depend on whether it ran.
/// </summary>
public static class FightJitWarm
{
    /// <summary>The physics world's contact event (a private type of the engine, found by name), or null.</summary>
    internal static Type? PhysicsContactType() =>
        typeof(Vector3Int).Assembly.GetType("Engine.PhysicsWorld")?.GetNestedType("PairEvent", BindingFlags.NonPublic);

    public static void Run()
    {
        Dict<EEnemyType, object>(new object());
        Dict<EEquipQuality, object>(new object());
        Dict<(EEnemyType, int, int), object>(new object());
        Dict<RoleBase.ESate, int>(1);
        Dict<Message.EMessageFight, object>(new object());
        Dict<string, EffectManager.sDelay>(default, "a");
        Dict<string, HeroMagnetAnim.SAnim>(default, "a");
        Dict<string, UIManager.sUIInfo>(default, "a");
        Dict<string, ulong>(1, "a");
        Dict<Vector3Int, object>(new object());
        Dict<ulong, bool>(true);
        Dict<ulong, ulong>(1);
        // The script bridge keys its classes by native pointer.
        Dict<nint, object>(new object());
        Set<int>();
        Set<ulong>();
        Items<EffectManager.sDelay>();
        Items<HeroMagnetAnim.SAnim>();
        Items<Skill.ControlledBullet>();
        Items<Vector3>();
        Items<(int, object)>();
        Items<(int, int, bool)>();
        Map<float>(1f);
        Map<object>(new object());
        var players = new MapField<string, object> { ["a"] = new object() };
        foreach (var v in players.Values) _ = v;
        foreach (var k in players.Keys) _ = k.Length;
        _ = players.ContainsKey("a") | players.TryGetValue("a", out _);
        _ = players["a"];
        Spans<Vector2>();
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
    }

    private static void Dict<TKey, TValue>(TValue value, TKey key = default!) where TKey : notnull
    {
        var d = new Dictionary<TKey, TValue>();
        d[key] = value;
        _ = CollectionsMarshal.GetValueRefOrAddDefault(d, key, out _);
        _ = Unsafe.IsNullRef(ref CollectionsMarshal.GetValueRefOrNullRef(d, key));
        _ = d.TryAdd(key, value) | d.ContainsKey(key);
        _ = d.TryGetValue(key, out _);
        _ = d[key];
        _ = d.Count;
        foreach (var pair in d) _ = pair.Key;
        foreach (var k in d.Keys) _ = k;
        foreach (var v in d.Values) _ = v;
        d.Remove(key);
        d.Clear();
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
        var list = new List<T>();
        for (int i = 0; i < 5; i++) list.Add(default!);
        _ = list[0];
        list[1] = default!;
        _ = list.Count + list.ToArray().Length;
        foreach (var item in list) _ = item;
        list.RemoveAt(0);
        list.Clear();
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
