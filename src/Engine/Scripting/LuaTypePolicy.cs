using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Decides which types the scripts may see members of (the allow-list of <see cref="LuaExports"/>
/// and a few collections of the base library), and which values may cross into a script. A native
/// object of any other type reaches a script only as an opaque handle with no members. The
/// forbidden list below holds even against an export.
/// </summary>
internal static class LuaTypePolicy
{
    // Namespaces of the base library whose types open files, processes, the network, threads,
    // reflection or assembly loading. Prefix match on the namespace.
    private static readonly string[] ForbiddenNamespaces =
    [
        "System.Reflection", "System.IO", "System.Diagnostics", "System.Net", "System.Runtime",
        "System.Threading", "System.Security", "System.Resources", "System.Configuration",
        "System.ComponentModel", "System.Dynamic", "System.Linq.Expressions", "System.CodeDom",
        "System.Web", "System.Xml", "System.Data", "System.Buffers", "System.Text.Json",
        "Microsoft", "Internal", "KeraLua", "NLua", "Google.Protobuf.Reflection",
    ];

    private static readonly HashSet<Type> ForbiddenTypes =
    [
        typeof(Type), typeof(AppDomain), typeof(Activator), typeof(Environment), typeof(GC),
        typeof(AppContext), typeof(Console), typeof(Delegate), typeof(MulticastDelegate),
        typeof(RuntimeTypeHandle), typeof(RuntimeMethodHandle), typeof(RuntimeFieldHandle),
        typeof(TypedReference), typeof(ArgIterator), typeof(IntPtr), typeof(UIntPtr), typeof(ModuleHandle),
    ];

    // Base-library types whose members scripts may use on values they were handed.
    private static readonly HashSet<Type> OpenBaseTypes =
    [
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4),
        typeof(System.Numerics.Quaternion), typeof(System.Numerics.Matrix3x2), typeof(System.Numerics.Matrix4x4),
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(KeyValuePair<,>), typeof(LinkedList<>), typeof(SortedDictionary<,>), typeof(SortedList<,>),
    ];

    private static readonly ConcurrentDictionary<Type, bool> forbiddenCache = new();
    private static int cacheVersion = -1;

    /// <summary>Types that never cross into a script with members, never by name, and never as a member's signature.</summary>
    public static bool IsForbidden(Type t)
    {
        int v = LuaExports.Version;
        if (v != cacheVersion)
        {
            // A later Deny must take effect on types already looked at.
            forbiddenCache.Clear();
            cacheVersion = v;
        }
        return forbiddenCache.GetOrAdd(t, static t => ComputeForbidden(t));
    }

    private static bool ComputeForbidden(Type t)
    {
        if (t.IsByRef || t.IsArray || t.IsPointer) return t.IsPointer || IsForbidden(t.GetElementType()!);
        if (t.IsFunctionPointer) return true;
        if (typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t)
            || typeof(Module).IsAssignableFrom(t) || typeof(ParameterInfo).IsAssignableFrom(t))
            return true;
        if (ForbiddenTypes.Contains(t)) return true;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            if (IsForbidden(t.GetGenericTypeDefinition())) return true;
            foreach (var a in t.GetGenericArguments())
                if (IsForbidden(a)) return true;
        }
        var ns = t.Namespace ?? string.Empty;
        foreach (var f in ForbiddenNamespaces)
            if (ns == f || ns.StartsWith(f + ".", StringComparison.Ordinal)) return true;
        if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return LuaExports.IsDenied(t) || t.IsDefined(typeof(LuaHiddenAttribute), false);
    }

    /// <summary>Types whose own declared public members scripts may use.</summary>
    public static bool IsMemberSource(Type t)
    {
        if (IsForbidden(t)) return false;
        if (t.IsGenericType && !t.IsGenericTypeDefinition && OpenBaseTypes.Contains(t.GetGenericTypeDefinition())) return true;
        if (OpenBaseTypes.Contains(t)) return true;
        return t.IsVisible && LuaExports.IsSource(t);
    }

    /// <summary>May a value of this declared type go between a script and native code?</summary>
    public static bool IsPassable(Type t, bool input)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t.IsPointer || t.IsByRefLike || t.IsFunctionPointer) return false;
        // Scripts name types by handing over the class tables they reached; they never get a Type back.
        if (input && t == typeof(Type)) return true;
        if (t.ContainsGenericParameters) return true;
        return !IsForbidden(t);
    }

    /// <summary>The member may be bound for scripts (declared on a member source, public, signature passable).</summary>
    public static bool IsMemberVisible(MemberInfo m)
    {
        if (m.DeclaringType is not { } decl || !IsMemberSource(decl)) return false;
        if (m.IsDefined(typeof(LuaHiddenAttribute), false)) return false;
        if (m.IsDefined(typeof(ObsoleteAttribute), false) && m.GetCustomAttribute<ObsoleteAttribute>()!.IsError) return false;
        if (m.IsDefined(typeof(CompilerGeneratedAttribute), false)) return false;
        if (LuaExports.IsDeniedMember(decl, m.Name)) return false;
        switch (m)
        {
            case MethodBase mb:
                if (mb is MethodInfo mi && !IsPassable(mi.ReturnType, input: false)) return false;
                if (mb is MethodInfo { ReturnType.IsByRef: true }) return false;
                foreach (var p in mb.GetParameters())
                {
                    if (!IsPassable(p.ParameterType, input: !p.IsOut)) return false;
                    if (p.ParameterType.IsByRef && p.ParameterType.GetElementType() == typeof(Type)) return false;
                }
                return true;
            case PropertyInfo pi:
                return IsPassable(pi.PropertyType, input: false);
            case FieldInfo fi:
                return IsPassable(fi.FieldType, input: false);
            default:
                return false;
        }
    }
}
