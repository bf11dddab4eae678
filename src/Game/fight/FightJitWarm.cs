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
/// Compiles on a worker thread, while the menu shows, the runtime's generic collections over the
/// fight's own value types (enemy kinds, role states, effect delays, tile cells, the physics
/// contact events, the record's maps). Ahead-of-time images leave those instantiations to the
/// JIT, which would otherwise compile them on the main thread in the frame where the fight lands. Only
/// compiles code and makes collections of its own: no state of the game or the fight is touched,
/// so nothing a fight does can depend on whether it ran.
/// </summary>
public static class FightJitWarm
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Closed generic types whose methods the fight's set-up and first frames call.</summary>
    internal static IEnumerable<Type> Types()
    {
        yield return typeof(Dictionary<EEnemyType, object>);
        yield return typeof(Dictionary<EEquipQuality, object>);
        yield return typeof(Dictionary<(EEnemyType, int, int), object>);
        yield return typeof(Dictionary<RoleBase.ESate, int>);
        yield return typeof(Dictionary<Message.EMessageFight, object>);
        yield return typeof(Dictionary<string, EffectManager.sDelay>);
        yield return typeof(Dictionary<string, HeroMagnetAnim.SAnim>);
        yield return typeof(Dictionary<string, UIManager.sUIInfo>);
        yield return typeof(Dictionary<string, ulong>);
        yield return typeof(Dictionary<Vector3Int, object>);
        yield return typeof(Dictionary<ulong, bool>);
        yield return typeof(Dictionary<ulong, ulong>);
        yield return typeof(HashSet<int>);
        yield return typeof(HashSet<ulong>);
        yield return typeof(List<EffectManager.sDelay>);
        yield return typeof(List<HeroMagnetAnim.SAnim>);
        yield return typeof(List<Skill.ControlledBullet>);
        yield return typeof(List<Vector3>);
        yield return typeof(List<(int, object)>);
        yield return typeof(List<(int, int, bool)>);
        yield return typeof(MapField<int, float>);
        yield return typeof(MapField<int, object>);
        yield return typeof(LinkedList<KeyValuePair<int, float>>);
        yield return typeof(LinkedList<KeyValuePair<int, object>>);
        yield return typeof(LinkedList<KeyValuePair<object, object>>);
        yield return typeof(ValueTuple<EEnemyType, int, int>);
        // The physics world's contact events are its own (private) type.
        var physics = typeof(Vector3Int).Assembly.GetType("Engine.PhysicsWorld");
        if (physics?.GetNestedType("PairEvent", BindingFlags.NonPublic) is { } pairEvent)
            yield return typeof(List<>).MakeGenericType(pairEvent);
    }

    /// <summary>
    /// Runs the calls the set-up makes on collections of its own, then compiles every other method
    /// of the listed types (prepared code is not always the code a call site takes, so the calls
    /// come first). Returns the methods compiled by the second step.
    /// </summary>
    public static int Run()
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
        // The physics world's contact events, through their own type.
        foreach (var type in Types())
        {
            if (type.GetGenericArguments() is not [var item] || item.DeclaringType?.FullName != "Engine.PhysicsWorld") continue;
            try
            {
                typeof(FightJitWarm).GetMethod(nameof(Items), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(item).Invoke(null, null);
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or NotSupportedException)
            {
                // A contact type that no longer fits these calls is only left cold.
            }
        }
        int prepared = 0;
        foreach (var type in Types()) prepared += Prepare(type);
        var pool = ArrayPool<float>.Shared;
        pool.Return(pool.Rent(16));
        return prepared;
    }

    // A type's own methods and those of its nested generic types (enumerators, key and value collections).
    private static int Prepare(Type type)
    {
        int prepared = PrepareMethods(type);
        if (!type.IsGenericType) return prepared;
        var args = type.GetGenericArguments();
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != args.Length) continue;
            Type closed;
            try
            {
                closed = nested.MakeGenericType(args);
            }
            catch (ArgumentException)
            {
                continue;
            }
            prepared += PrepareMethods(closed);
        }
        return prepared;
    }

    private static int PrepareMethods(Type type)
    {
        int prepared = 0;
        var handles = type.IsGenericType ? Array.ConvertAll(type.GetGenericArguments(), a => a.TypeHandle) : null;
        foreach (var method in type.GetMethods(Declared)) prepared += PrepareOne(method, handles);
        foreach (var ctor in type.GetConstructors(Declared)) prepared += PrepareOne(ctor, handles);
        return prepared;
    }

    private static int PrepareOne(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            return 1;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return 0;
        }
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
