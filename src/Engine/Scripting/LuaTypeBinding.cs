/*
 * Builds and caches, per type, the tables of members that scripts can use. LuaTypeBinding.For is
 * the way in: it drops the cache when the exports change, then has the constructor walk the type
 * and its bases by reflection, with LuaTypePolicy filtering what is kept. Methods, indexers,
 * operators and constructors go into LuaMethodGroup overload sets, while properties and fields
 * become LuaMember accessors. A LuaMember obtains its invoker on the first Invoke and turns
 * failures into script errors that name the member.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Runs one member for a script: arguments from stack index <c>first</c>, <c>count</c> of them; gives the number of results pushed.</summary>
internal delegate int LuaInvoker(IntPtr L, int first, int count);

/// <summary>
/// What scripts see of one type, made from its declaration: creation, instance and static methods,
/// readable and writable properties and fields, indexer, operators, nested types, enum values.
/// Members are bound only from member sources (see <see cref="LuaTypePolicy"/>); invokers compile
/// on first use. Shared by every environment.
/// </summary>
internal sealed class LuaTypeBinding
{
    private static readonly ConcurrentDictionary<Type, LuaTypeBinding> cache = new();
    /// <summary>
    /// The LuaExports.Version the cache was filled under; For compares it on each call.
    /// </summary>
    private static int cacheVersion = -1;

    /// <summary>
    /// Maps C# operator method names to Lua metatable keys. CollectStatic skips operators without
    /// an entry, such as op_Inequality; Lua itself derives ~= from __eq and &gt; from __lt.
    /// </summary>
    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    public Type Type { get; }
    public string Name { get; }
    public Dictionary<string, LuaMethodGroup> Methods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaMethodGroup> StaticMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaMember> Getters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaMember> Setters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaMember> StaticGetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaMember> StaticSetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, LuaMethodGroup> Operators { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Type> NestedTypes { get; } = new(StringComparer.Ordinal);
    public List<KeyValuePair<string, long>> EnumValues { get; } = [];
    /// <summary>
    /// Null when no visible public indexer accessor was found; overloads with different key types
    /// share the group.
    /// </summary>
    public LuaMethodGroup? IndexGet { get; private set; }
    public LuaMethodGroup? IndexSet { get; private set; }
    public LuaMethodGroup? Constructors { get; private set; }
    /// <summary>
    /// The Count or Length getter, set only when it yields int or long.
    /// </summary>
    public LuaMember? Length { get; private set; }

    /// <summary>False for types scripts get only as opaque handles.</summary>
    public bool HasMembers { get; }

    private LuaTypeBinding(Type type)
    {
        Type = type;
        Name = LuaEnv.TypeLabel(type);
        // One member source among the bases is enough: a type that is not exported still shows
        // what its exported base declares. A forbidden type has no members whatever its bases are.
        HasMembers = !LuaTypePolicy.IsForbidden(type) && FirstSource(type) != null;
        if (!HasMembers) return;
        if (type.IsEnum)
        {
            // Only static fields are the named values; the instance field holding the number is
            // left out. Two names with one number both stay.
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                EnumValues.Add(new(f.Name, LuaEnv.EnumNumber((Enum)f.GetValue(null)!)));
            return;
        }
        CollectInstance(type);
        CollectStatic(type);
    }

    /// <summary>
    /// Gives the cached binding, or builds it. After a change of exports the whole cache goes,
    /// because allowed members may differ; bindings already handed out keep their old tables.
    /// </summary>
    public static LuaTypeBinding For(Type t)
    {
        int v = LuaExports.Version;
        if (v != cacheVersion)
        {
            cache.Clear();
            cacheVersion = v;
        }
        return cache.GetOrAdd(t, static t => new LuaTypeBinding(t));
    }

    /// <summary>
    /// Finds the nearest type, starting with t itself, whose members may be used; null when the
    /// chain has none.
    /// </summary>
    private static Type? FirstSource(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (LuaTypePolicy.IsMemberSource(b)) return b;
        return null;
    }

    private void CollectInstance(Type type)
    {
        // DeclaredOnly yields one level at a time, which the derived-to-base hiding below depends
        // on.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var methods = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        // Names claimed by properties and fields; methods keep theirs as keys of the other
        // dictionary.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        // Most derived first: a property or field hides base members of its name; methods of one
        // name merge into overloads, and an override is skipped once its derived version is in.
        for (var t = type; t != null; t = t.BaseType)
        {
            if (!LuaTypePolicy.IsMemberSource(t)) continue;
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0)
                {
                    // "Item" is the default name C# gives an indexer. HasSignature keeps an
                    // override from being added again from its base, while this[int] and
                    // this[string] both stay.
                    if (p.Name == "Item" && LuaTypePolicy.IsMemberVisible(p))
                    {
                        if (p.GetMethod is { IsPublic: true } g && LuaTypePolicy.IsMemberVisible(g) && (IndexGet == null || !IndexGet.HasSignature(g)))
                            (IndexGet ??= new LuaMethodGroup(Name, "get_Item", type)).Add(g);
                        if (p.SetMethod is { IsPublic: true } s && LuaTypePolicy.IsMemberVisible(s) && (IndexSet == null || !IndexSet.HasSignature(s)))
                            (IndexSet ??= new LuaMethodGroup(Name, "set_Item", type)).Add(s);
                    }
                    continue;
                }
                // A method of a more derived level also hides a base property of its name.
                if (taken.Contains(p.Name) || methods.ContainsKey(p.Name) || !LuaTypePolicy.IsMemberVisible(p)) continue;
                taken.Add(p.Name);
                // Each accessor can be denied by its own name, such as get_X, so a property may
                // end up with only one side bound.
                if (p.GetMethod is { IsPublic: true } get && !LuaExports.IsDeniedMember(t, get.Name)) Getters[p.Name] = LuaMember.Getter(p);
                if (p.SetMethod is { IsPublic: true } set && !LuaExports.IsDeniedMember(t, set.Name) && LuaTypePolicy.IsPassable(p.PropertyType, true))
                    Setters[p.Name] = LuaMember.Setter(p);
            }
            foreach (var f in t.GetFields(flags))
            {
                if (taken.Contains(f.Name) || methods.ContainsKey(f.Name) || !LuaTypePolicy.IsMemberVisible(f)) continue;
                taken.Add(f.Name);
                Getters[f.Name] = LuaMember.Getter(f);
                // A readonly field gets a getter but no setter.
                if (!f.IsInitOnly && !f.IsLiteral && LuaTypePolicy.IsPassable(f.FieldType, true)) Setters[f.Name] = LuaMember.Setter(f);
            }
            foreach (var m in t.GetMethods(flags))
            {
                // Special names cover property and event accessors; properties were bound above.
                if (m.IsSpecialName || taken.Contains(m.Name) || !LuaTypePolicy.IsMemberVisible(m)) continue;
                if (!methods.TryGetValue(m.Name, out var list)) methods[m.Name] = list = [];
                // With Foo(int) in from the derived class, a base Foo(int) is dropped and a base
                // Foo(string) joins as an overload.
                if (!list.Exists(x => SameSignature(x, m))) list.Add(m);
            }
        }
        foreach (var (name, list) in methods)
        {
            var g = new LuaMethodGroup(Name, name, type);
            foreach (var m in list) g.Add(m);
            Methods[name] = g;
        }
        // Count wins when a type has both.
        var len = Getters.GetValueOrDefault("Count") ?? Getters.GetValueOrDefault("Length");
        if (len != null && (len.ValueType == typeof(int) || len.ValueType == typeof(long))) Length = len;
    }

    /// <summary>
    /// Compares parameter types in order and whether both are generic. Return types are ignored, so
    /// a redeclared method with another return type still replaces the base one.
    /// </summary>
    internal static bool SameSignature(MethodBase a, MethodBase b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length || a.IsGenericMethodDefinition != b.IsGenericMethodDefinition) return false;
        for (int i = 0; i < pa.Length; i++)
            if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }

    private void CollectStatic(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // One set of names for static properties, fields and methods. Properties and fields claim
        // theirs before the visibility test, so a hidden one still blocks a base member of that
        // name.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null; t = t.BaseType)
        {
            if (!LuaTypePolicy.IsMemberSource(t)) continue;
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || !seen.Add(p.Name) || !LuaTypePolicy.IsMemberVisible(p)) continue;
                if (p.GetMethod is { IsPublic: true } get && !LuaExports.IsDeniedMember(t, get.Name)) StaticGetters[p.Name] = LuaMember.Getter(p);
                if (p.SetMethod is { IsPublic: true } set && !LuaExports.IsDeniedMember(t, set.Name) && LuaTypePolicy.IsPassable(p.PropertyType, true))
                    StaticSetters[p.Name] = LuaMember.Setter(p);
            }
            foreach (var f in t.GetFields(flags))
            {
                if (!seen.Add(f.Name) || !LuaTypePolicy.IsMemberVisible(f)) continue;
                StaticGetters[f.Name] = LuaMember.Getter(f);
                if (!f.IsInitOnly && !f.IsLiteral && LuaTypePolicy.IsPassable(f.FieldType, true)) StaticSetters[f.Name] = LuaMember.Setter(f);
            }
            foreach (var m in t.GetMethods(flags))
            {
                if (!LuaTypePolicy.IsMemberVisible(m)) continue;
                if (m.IsSpecialName)
                {
                    if (OperatorNames.TryGetValue(m.Name, out var meta))
                    {
                        // Overloads of one operator share a group, for example vector times vector
                        // and vector times number under __mul.
                        if (!Operators.TryGetValue(meta, out var og)) Operators[meta] = og = new LuaMethodGroup(Name, m.Name);
                        og.Add(m);
                    }
                    continue;
                }
                if (!StaticMethods.TryGetValue(m.Name, out var g))
                {
                    // The first method of a name claims it, and fails if a property or field got
                    // there first. Later overloads find the group and skip this test.
                    if (!seen.Add(m.Name)) continue;
                    StaticMethods[m.Name] = g = new LuaMethodGroup(Name, m.Name);
                }
                if (!g.HasSignature(m)) g.Add(m);
            }
            // TryAdd keeps the most derived nested type of a name; generic ones are left out.
            foreach (var n in t.GetNestedTypes(BindingFlags.Public))
                if (!n.ContainsGenericParameters && LuaTypePolicy.IsMemberSource(n)) NestedTypes.TryAdd(n.Name, n);
        }
        // Constructors are not inherited, so here the type itself must be a member source, not
        // merely one of its bases.
        if (!type.IsAbstract && LuaTypePolicy.IsMemberSource(type))
        {
            foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!LuaTypePolicy.IsMemberVisible(c)) continue;
                (Constructors ??= new LuaMethodGroup(Name, "new")).Add(c);
            }
            // Reflection lists no constructor for a struct's implicit default, so it is added
            // separately.
            if (type.IsValueType) (Constructors ??= new LuaMethodGroup(Name, "new")).AddDefaultValue(type);
        }
    }
}

/// <summary>A property or field accessor for scripts; compiled on first use.</summary>
internal sealed class LuaMember
{
    private readonly MemberInfo member;
    private readonly bool setter;
    /// <summary>
    /// Null until the first Invoke, so members that scripts never touch cost no compilation.
    /// </summary>
    private LuaInvoker? invoker;

    private LuaMember(MemberInfo member, bool setter)
    {
        this.member = member;
        this.setter = setter;
    }

    public static LuaMember Getter(MemberInfo m) => new(m, false);
    public static LuaMember Setter(MemberInfo m) => new(m, true);

    /// <summary>
    /// The cast relies on Getter and Setter being given only properties and fields, as the
    /// collectors above do.
    /// </summary>
    public Type ValueType => member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;

    public MemberInfo Member => member;

    /// <summary>
    /// Runs the accessor and returns the number of results pushed. A bad argument is reported with
    /// the member's name, a LuaException or LuaBindingException passes unchanged, and any other
    /// exception is wrapped with its type and message and kept as the inner exception.
    /// </summary>
    public int Invoke(IntPtr L, int first, int count)
    {
        var inv = invoker ??= setter ? LuaInvokers.Setter(member) : LuaInvokers.Getter(member);
        try
        {
            return inv(L, first, count);
        }
        catch (LuaArgumentException ex)
        {
            throw new LuaBindingException($"bad value for '{member.Name}' of {LuaEnv.TypeLabel(member.DeclaringType!)} ({ex.Message})");
        }
        catch (LuaException)
        {
            // Rethrown here so that the general handler below does not wrap it.
            throw;
        }
        catch (Exception ex) when (ex is not LuaBindingException)
        {
            throw new LuaBindingException($"{LuaEnv.TypeLabel(member.DeclaringType!)}.{member.Name}: {ex.GetType().Name}: {ex.Message}", ex);
        }
    }
}
