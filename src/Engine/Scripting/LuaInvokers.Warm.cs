using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Engine;

// Compiled invokers are shared by every environment of the process and may be compiled ahead of
// their first use on worker threads, from a list of the members an earlier run used.
internal static partial class LuaInvokers
{
    private enum Kind : byte { Method, Constructor, Getter, Setter, DefaultValue }

    private readonly record struct Key(MemberInfo? Member, Type? ValueType, Kind Kind);

    private static readonly ConcurrentDictionary<Key, LuaInvoker> compiled = new();
    // The members compiled in this process, in the order of first use, for the next run's list.
    // Each member's place in that order; a member compiled ahead holds NotYetUsed until its first
    // use, which then writes its place into the entry there is (no new entry on the main thread).
    private static readonly ConcurrentDictionary<Key, int> used = new();
    private const int NotYetUsed = -1;
    private static int usedCount;

    public static LuaInvoker Method(MethodInfo m) => Get(new Key(m, null, Kind.Method));

    public static LuaInvoker Constructor(ConstructorInfo c) => Get(new Key(c, null, Kind.Constructor));

    public static LuaInvoker DefaultValue(Type valueType) => Get(new Key(null, valueType, Kind.DefaultValue));

    public static LuaInvoker Getter(MemberInfo member) => Get(new Key(member, null, Kind.Getter));

    public static LuaInvoker Setter(MemberInfo member) => Get(new Key(member, null, Kind.Setter));

    /// <summary>Runs the collections of the invoker tables on throwaway copies, so the first script call does not compile them.</summary>
    internal static void WarmCollections()
    {
        var key = new Key(null, typeof(int), Kind.DefaultValue);
        var names = new ConcurrentDictionary<Key, int>();
        for (int i = 0; i < 40; i++)
        {
            var k = key with { ValueType = i % 2 == 0 ? typeof(int) : typeof(long), Kind = (Kind)(i % 5) };
            if (names.TryGetValue(k, out int place)) names.TryUpdate(k, i, place);
            else names.TryAdd(k, NotYetUsed);
        }
        _ = names.Count + names.Keys.Count;
        foreach (var entry in names) _ = entry.Key.Kind;
        var table = new ConcurrentDictionary<Key, LuaInvoker?>();
        _ = table.TryGetValue(key, out _) || table.ContainsKey(key);
        _ = table.GetOrAdd(key, (LuaInvoker?)null);
    }

    /// <summary>Number of invokers compiled so far (in this process).</summary>
    public static int CompiledCount => compiled.Count;

    private static LuaInvoker Get(Key key)
    {
        // Again when a warming thread added the entry in between, or another first use won.
        while (true)
        {
            if (used.TryGetValue(key, out int place))
            {
                if (place != NotYetUsed || used.TryUpdate(key, Interlocked.Increment(ref usedCount), NotYetUsed)) break;
            }
            else if (used.TryAdd(key, Interlocked.Increment(ref usedCount))) break;
        }
        if (compiled.TryGetValue(key, out var inv)) return inv;
        return compiled.GetOrAdd(key, Build(key));
    }

    private static LuaInvoker Build(Key key) => key.Kind switch
    {
        Kind.Method => BuildMethod((MethodInfo)key.Member!),
        Kind.Constructor => BuildConstructor((ConstructorInfo)key.Member!),
        Kind.Getter => BuildGetter(key.Member!),
        Kind.Setter => BuildSetter(key.Member!),
        _ => BuildDefaultValue(key.ValueType!),
    };

    /// <summary>
    /// The members scripts used so far (in the order of first use), one a line: kind, declaring type (assembly and full name) and,
    /// for methods and constructors, the parameter types; a closed generic method adds its type
    /// arguments (assembly and full name each) after its generic definition's signature.
    /// </summary>
    public static string UsedList()
    {
        var sb = new StringBuilder();
        var inOrder = new List<KeyValuePair<Key, int>>();
        foreach (var entry in used)
            if (entry.Value != NotYetUsed) inOrder.Add(entry);
        inOrder.Sort((a, b) => a.Value.CompareTo(b.Value));
        foreach (var (key, _) in inOrder)
        {
            var type = key.Member?.DeclaringType ?? key.ValueType;
            if (type?.FullName == null || type.ContainsGenericParameters) continue;
            string? typeArgs = null;
            var member = key.Member;
            if (member is MethodInfo { IsGenericMethod: true } generic)
            {
                if (generic.ContainsGenericParameters || TypeArguments(generic) is not { } named) continue;
                typeArgs = named;
                member = generic.GetGenericMethodDefinition();
            }
            sb.Append(key.Kind).Append('\t').Append(type.Assembly.GetName().Name).Append('\t').Append(type.FullName);
            if (member != null) sb.Append('\t').Append(Signature(member));
            if (typeArgs != null) sb.Append('\t').Append(typeArgs);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Compiles the invokers of a list written by <see cref="UsedList"/>: only members of loaded
    /// assemblies that scripts may see; lines that name nothing (an older build) are skipped.
    /// Safe on any thread. Returns the number compiled.
    /// </summary>
    public static int Warm(string list, CancellationToken cancel = default)
    {
        var assemblies = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetName().Name is { } n) assemblies.TryAdd(n, a);
        int count = 0;
        warming = true;
        try
        {
            // Which exported types scripts may reach is settled once per type (an environment's name table asks for every one).
            foreach (var (_, t) in LuaExports.SnapshotExports())
            {
                if (cancel.IsCancellationRequested) break;
                LuaTypePolicy.IsMemberSource(t);
            }
            foreach (var raw in list.Split('\n'))
            {
                if (cancel.IsCancellationRequested) break;
                var f = raw.TrimEnd('\r').Split('\t');
                if (f.Length < 3 || !Enum.TryParse<Kind>(f[0], out var kind) || !assemblies.TryGetValue(f[1], out var asm)) continue;
                try
                {
                    var type = asm.GetType(f[2], throwOnError: false);
                    if (type == null || !LuaTypePolicy.IsMemberSource(type)) continue;
                    // What scripts see of the type is made from its declaration once, for every environment.
                    LuaTypeBinding.For(type);
                    Key? key = kind == Kind.DefaultValue
                        ? type.IsValueType ? new Key(null, type, kind) : null
                        : f.Length > 3 && Find(type, kind, f[3], f.Length > 4 ? f[4] : null, assemblies) is { } m && LuaTypePolicy.IsMemberVisible(m) ? new Key(m, null, kind) : null;
                    if (key is not { } k || compiled.ContainsKey(k)) continue;
                    used.TryAdd(k, NotYetUsed);
                    var inv = Build(k);
                    inv(IntPtr.Zero, 0, WarmCall);
                    if (compiled.TryAdd(k, inv)) count++;
                }
                catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or AmbiguousMatchException)
                {
                    // A member this build cannot compile is compiled (and reported) on first use, as without a list.
                }
            }
        }
        finally
        {
            warming = false;
        }
        return count;
    }

    // The stack readers and writers of value types are compiled per type: on the warming thread
    // when it builds the call, else on the first call.
    [ThreadStatic] private static bool warming;

    private static MethodInfo Prepared(MethodInfo m)
    {
        if (warming) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
        return m;
    }

    // "assembly|full name" of each type argument, comma-separated; null when one has no such name.
    private static string? TypeArguments(MethodInfo closed)
    {
        var sb = new StringBuilder();
        foreach (var a in closed.GetGenericArguments())
        {
            if (a.FullName == null || a.Assembly.GetName().Name is not { } asm || a.FullName.Contains(',') || a.FullName.Contains('|')) return null;
            if (sb.Length > 0) sb.Append(',');
            sb.Append(asm).Append('|').Append(a.FullName);
        }
        return sb.ToString();
    }

    // A closed generic method of a list line: its definition by signature, closed over type
    // arguments that scripts may pass (the environment checks the rest as for any call).
    private static MethodInfo? FindClosed(Type type, string signature, string typeArgs, Dictionary<string, Assembly> assemblies)
    {
        var names = typeArgs.Split(',');
        var args = new Type[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var parts = names[i].Split('|');
            if (parts.Length != 2 || !assemblies.TryGetValue(parts[0], out var asm)) return null;
            var t = asm.GetType(parts[1], throwOnError: false);
            if (t == null || LuaTypePolicy.IsForbidden(t)) return null;
            args[i] = t;
        }
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(flags))
            if (m.IsGenericMethodDefinition && m.GetGenericArguments().Length == args.Length && Signature(m) == signature)
                return m.MakeGenericMethod(args);
        return null;
    }

    private static MemberInfo? Find(Type type, Kind kind, string signature, string? typeArgs, Dictionary<string, Assembly> assemblies)
    {
        if (typeArgs != null) return kind == Kind.Method ? FindClosed(type, signature, typeArgs, assemblies) : null;
        return Find(type, kind, signature);
    }

    private static MemberInfo? Find(Type type, Kind kind, string signature)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        switch (kind)
        {
            case Kind.Constructor:
                foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
                    if (Signature(c) == signature) return c;
                return null;
            case Kind.Method:
                foreach (var m in type.GetMethods(flags))
                    if (!m.IsGenericMethodDefinition && Signature(m) == signature) return m;
                return null;
            default:
                foreach (var m in type.GetMember(signature, MemberTypes.Property | MemberTypes.Field, flags))
                {
                    if (m is FieldInfo f) return kind == Kind.Getter || !(f.IsInitOnly || f.IsLiteral) ? f : null;
                    if (m is not PropertyInfo p || p.GetIndexParameters().Length != 0) continue;
                    // The accessor itself must be one scripts may call.
                    var accessor = kind == Kind.Getter ? p.GetMethod : p.SetMethod;
                    return accessor is { IsPublic: true } && !LuaExports.IsDeniedMember(type, accessor.Name) ? p : null;
                }
                return null;
        }
    }

    private static string Signature(MemberInfo m)
    {
        if (m is not MethodBase mb) return m.Name;
        var sb = new StringBuilder(mb.Name).Append('(');
        var ps = mb.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(ps[i].ParameterType.FullName ?? ps[i].ParameterType.Name);
        }
        return sb.Append(')').ToString();
    }
}
