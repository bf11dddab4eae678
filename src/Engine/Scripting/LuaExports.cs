using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// What the scripts may reach of the native side: the exported classes by their names, and every
/// other public type of the opened assemblies (the engine's and the game's) by its full name.
/// Everything else, and the base library's reflection, file, process, network and assembly-loading
/// types in particular, stays out of reach. Filled at start on the main thread, before environments
/// are made; environments made later see later entries too.
/// </summary>
[LuaHidden]
public static class LuaExports
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> exported = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> assemblies = [typeof(LuaExports).Assembly];
    private static readonly HashSet<Type> deniedTypes = [];
    private static readonly HashSet<(Type, string)> deniedMembers = [];

    /// <summary>Bumped on every change; environments rebuild their name index when it moved.</summary>
    internal static int Version { get; private set; }

    static LuaExports()
    {
        // Value types the engine's placement and math speak in.
        ExportCore(typeof(Vector2), "Vector2");
        ExportCore(typeof(Vector3), "Vector3");
        ExportCore(typeof(Vector4), "Vector4");
        ExportCore(typeof(Quaternion), "Quaternion");

        // Engine types that reach files or drive the host: never for scripts.
        foreach (var t in new[]
        {
            typeof(AtomicFile), typeof(FolderContentSource), typeof(EngineHost), typeof(HeadlessHost),
            typeof(HeadlessBackend), typeof(IPlatformBackend), typeof(HostOptions), typeof(MainLoop),
            typeof(IFrameSystem), typeof(ComponentRegistry), typeof(LuaHiddenAttribute),
        })
            deniedTypes.Add(t);
        deniedMembers.Add((typeof(AppPaths), "set_ContentRoot"));
        deniedMembers.Add((typeof(AppPaths), "set_PersistentDataPath"));
        deniedMembers.Add((typeof(Resources), nameof(Resources.Mount)));
        deniedMembers.Add((typeof(Resources), nameof(Resources.Unmount)));
        deniedMembers.Add((typeof(Resources), nameof(Resources.RegisterLoader)));
        // Bundles reach scripts through the game's loader, which checks names; not by file path.
        deniedMembers.Add((typeof(AssetBundle), nameof(AssetBundle.LoadFromFile)));
        deniedMembers.Add((typeof(AssetBundle), nameof(AssetBundle.LoadFromFileAsync)));
    }

    private static void ExportCore(Type type, string name) => exported[name] = type;

    /// <summary>Exports a class under <paramref name="name"/> (its own name by default), with its creation, methods, properties, fields and operators.</summary>
    public static void Export(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (LuaTypePolicy.IsForbidden(type)) throw new ArgumentException($"{type.FullName} may not be exported to scripts", nameof(type));
        name ??= NameOf(type);
        lock (Gate)
        {
            exported[name] = type;
            Version++;
        }
    }

    public static void Export<T>(string? name = null) => Export(typeof(T), name);

    /// <summary>Opens the public types of an assembly to the scripts by full name (the game opens its own).</summary>
    public static void OpenAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (assemblies.Add(assembly)) Version++;
        }
    }

    /// <summary>Keeps a type of an opened assembly away from the scripts.</summary>
    public static void Deny(Type type)
    {
        lock (Gate)
        {
            deniedTypes.Add(type);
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

    /// <summary>The exported name of a type: nested types as "Outer.Inner".</summary>
    public static string NameOf(Type type) => type.IsNested && type.DeclaringType != null ? NameOf(type.DeclaringType) + "." + type.Name : type.Name;

    internal static Dictionary<string, Type> SnapshotExports()
    {
        lock (Gate) return new Dictionary<string, Type>(exported, StringComparer.Ordinal);
    }

    internal static Assembly[] SnapshotAssemblies()
    {
        lock (Gate) return [.. assemblies];
    }

    internal static bool IsExported(Type type)
    {
        lock (Gate) return exported.ContainsValue(type);
    }

    internal static bool IsOpenAssembly(Assembly a)
    {
        lock (Gate) return assemblies.Contains(a);
    }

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
        lock (Gate) return deniedMembers.Contains((declaring, name));
    }
}
