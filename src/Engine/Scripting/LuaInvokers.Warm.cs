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
    private static readonly ConcurrentQueue<Key> used = new();
    private static readonly ConcurrentDictionary<Key, byte> seen = new();

    public static LuaInvoker Method(MethodInfo m) => Get(new Key(m, null, Kind.Method));

    public static LuaInvoker Constructor(ConstructorInfo c) => Get(new Key(c, null, Kind.Constructor));

    public static LuaInvoker DefaultValue(Type valueType) => Get(new Key(null, valueType, Kind.DefaultValue));

    public static LuaInvoker Getter(MemberInfo member) => Get(new Key(member, null, Kind.Getter));

    public static LuaInvoker Setter(MemberInfo member) => Get(new Key(member, null, Kind.Setter));

    /// <summary>Runs the collections of the invoker tables on throwaway copies, so the first script call does not compile them.</summary>
    internal static void WarmCollections()
    {
        var key = new Key(null, typeof(int), Kind.DefaultValue);
        var names = new ConcurrentDictionary<Key, byte>();
        var queue = new ConcurrentQueue<Key>();
        for (int i = 0; i < 40; i++)
        {
            var k = key with { ValueType = i % 2 == 0 ? typeof(int) : typeof(long), Kind = (Kind)(i % 5) };
            if (names.TryAdd(k, 0)) queue.Enqueue(k);
        }
        _ = names.Count + names.Keys.Count;
        foreach (var k in queue) _ = k.Kind;
        var table = new ConcurrentDictionary<Key, LuaInvoker?>();
        _ = table.TryGetValue(key, out _) || table.ContainsKey(key);
        _ = table.GetOrAdd(key, (LuaInvoker?)null);
    }

    /// <summary>Number of invokers compiled so far (in this process).</summary>
    public static int CompiledCount => compiled.Count;

    private static LuaInvoker Get(Key key)
    {
        if (seen.TryAdd(key, 0)) used.Enqueue(key);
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
    /// for methods and constructors, the parameter types. Closed generic methods are left out.
    /// </summary>
    public static string UsedList()
    {
        var sb = new StringBuilder();
        foreach (var key in used)
        {
            var type = key.Member?.DeclaringType ?? key.ValueType;
            if (type?.FullName == null || type.ContainsGenericParameters) continue;
            if (key.Member is MethodInfo { IsGenericMethod: true }) continue;
            sb.Append(key.Kind).Append('\t').Append(type.Assembly.GetName().Name).Append('\t').Append(type.FullName);
            if (key.Member != null) sb.Append('\t').Append(Signature(key.Member));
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
                        : f.Length > 3 && Find(type, kind, f[3]) is { } m && LuaTypePolicy.IsMemberVisible(m) ? new Key(m, null, kind) : null;
                    if (key is not { } k || compiled.ContainsKey(k)) continue;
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
