using System.Reflection;

namespace Engine;

/// <summary>
/// The allow-list of what the scripts reach of the native side. A type reaches the scripts with
/// members only when it is exported here (or is nested in, or a base class of, an exported type);
/// every other native value is an opaque handle. The engine's own exports are listed in
/// LuaExports.Engine.cs, the game's in its registrations. Members a script must not use are
/// hidden with <see cref="LuaHiddenAttribute"/> or <see cref="Hide"/>. Filled at start on the main
/// thread, before environments are made; environments made later see later entries too.
/// </summary>
[LuaHidden]
public static partial class LuaExports
{
    private static readonly object Gate = new();
    // Name under CS → type; one type may have two names (short and full).
    private static readonly Dictionary<string, Type> exported = new(StringComparer.Ordinal);
    private static readonly HashSet<Type> exportedTypes = [];
    private static readonly HashSet<Type> deniedTypes = [];
    private static readonly HashSet<(Type, string)> deniedMembers = [];
    private static HashSet<Type>? memberSources;

    /// <summary>Bumped on every change; environments rebuild their name index when it moved.</summary>
    internal static int Version { get; private set; }

    static LuaExports() => ExportEngine();

    /// <summary>
    /// Exports a class under <paramref name="name"/> (its own name by default) and its full name,
    /// with its creation, methods, properties, fields and operators.
    /// </summary>
    public static void Export(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        Add(type, name ?? NameOf(type));
    }

    public static void Export<T>(string? name = null) => Export(typeof(T), name);

    /// <summary>Exports classes under their full names only (CS.Engine.Button); the engine's types go this way.</summary>
    public static void ExportByFullName(params Type[] types)
    {
        foreach (var t in types) Add(t, null);
    }

    private static void Add(Type type, string? name, bool withFullName = true)
    {
        if (LuaTypePolicy.IsForbidden(type)) throw new ArgumentException($"{type.FullName} may not be exported to scripts", nameof(type));
        lock (Gate)
        {
            // A generic definition lends members to its constructed types but has no name of its own.
            if (!type.ContainsGenericParameters)
            {
                if (name != null) exported[name] = type;
                if (withFullName && type.FullName != null) exported[FullName(type)] = type;
            }
            exportedTypes.Add(type);
            memberSources = null;
            Version++;
        }
    }

    /// <summary>A type that may never be exported (nor lend members as a base class): the program's own switches and hosts.</summary>
    public static void Deny(Type type)
    {
        lock (Gate)
        {
            deniedTypes.Add(type);
            memberSources = null;
            Version++;
        }
    }

    /// <summary>Keeps one member (every overload of that name; accessors as "get_X"/"set_X") away from the scripts.</summary>
    public static void DenyMember(Type type, string memberName)
    {
        lock (Gate)
        {
            deniedMembers.Add((type, memberName));
            Version++;
        }
    }

    /// <summary>Keeps the named members of an exported type away from the scripts (see <see cref="DenyMember"/>).</summary>
    public static void Hide(Type type, params string[] memberNames)
    {
        foreach (var m in memberNames) DenyMember(type, m);
    }

    /// <summary>The exported name of a type: nested types as "Outer.Inner".</summary>
    public static string NameOf(Type type) => type.IsNested && type.DeclaringType != null ? NameOf(type.DeclaringType) + "." + type.Name : type.Name;

    private static string FullName(Type type) => type.FullName!.Replace('+', '.');

    internal static Dictionary<string, Type> SnapshotExports()
    {
        lock (Gate) return new Dictionary<string, Type>(exported, StringComparer.Ordinal);
    }

    internal static Type[] SnapshotExportedTypes()
    {
        lock (Gate) return [.. exportedTypes];
    }

    internal static bool IsExported(Type type)
    {
        lock (Gate) return exportedTypes.Contains(type);
    }

    /// <summary>Exported types, the public types nested in them, and their base classes up to the base library.</summary>
    internal static bool IsSource(Type type)
    {
        lock (Gate)
        {
            memberSources ??= ComputeSources();
            return memberSources.Contains(type.IsGenericType && !type.IsGenericTypeDefinition ? type.GetGenericTypeDefinition() : type);
        }
    }

    private static HashSet<Type> ComputeSources()
    {
        var set = new HashSet<Type>();
        void AddNested(Type t)
        {
            foreach (var n in t.GetNestedTypes(BindingFlags.Public))
                if (!deniedTypes.Contains(n) && !typeof(Delegate).IsAssignableFrom(n) && set.Add(n)) AddNested(n);
        }
        foreach (var t in exportedTypes)
        {
            if (deniedTypes.Contains(t)) continue;
            set.Add(t);
            AddNested(t);
            for (var b = t.BaseType; b != null && b != typeof(object) && b != typeof(ValueType) && b != typeof(Enum); b = b.BaseType)
            {
                var d = b.IsGenericType ? b.GetGenericTypeDefinition() : b;
                if (deniedTypes.Contains(d) || IsBaseLibrary(d)) break;
                set.Add(d);
            }
        }
        return set;
    }

    private static bool IsBaseLibrary(Type t) => t.Assembly == typeof(object).Assembly || (t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);

    internal static bool IsDenied(Type type)
    {
        lock (Gate)
        {
            for (var t = type; t != null; t = t.DeclaringType)
                if (deniedTypes.Contains(t)) return true;
            return false;
        }
    }

    internal static bool IsDeniedMember(Type declaring, string name)
    {
        lock (Gate) return deniedMembers.Contains((declaring.IsGenericType && !declaring.IsGenericTypeDefinition ? declaring.GetGenericTypeDefinition() : declaring, name))
            || deniedMembers.Contains((declaring, name));
    }
}
