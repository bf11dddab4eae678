/*
 * Turns .NET types into what a script can index, call and create. PushMetatable supplies the
 * metatable for a native object's type, built on first use as an array, delegate, bound or opaque
 * kind. PushClassTable does the same for the static side, and ResolveName reaches class tables
 * through namespace tables that fill as names are read. Built tables live in the Lua registry and
 * the dictionaries keep their reference numbers, so later pushes only look them up. Stack order
 * matters throughout: a Lua factory is pushed first, then its three arguments, then CallFactory
 * swaps them for one result that SetField stores.
 */
using static Engine.LuaNative;

namespace Engine;

// Metatables of native objects, class tables (static members, creation, nested types, enum values)
// and the namespace tables under CS. All metatables are locked (__metatable), so scripts cannot
// reach or replace the natives inside them.
public sealed unsafe partial class LuaEnv
{
    private readonly Dictionary<Type, int> metatables = [];
    private readonly Dictionary<Type, int> classTables = [];
    /// <summary>
    /// Maps a class table's address back to its type. The address stays valid because the registry
    /// reference in classTables keeps the table alive, so Lua cannot collect it and reuse the
    /// memory.
    /// </summary>
    private readonly Dictionary<IntPtr, Type> classPointers = [];
    private Dictionary<string, Type> namedTypes = new(StringComparer.Ordinal);
    private HashSet<string> namespaces = new(StringComparer.Ordinal);
    /// <summary>
    /// The LuaExports.Version from which namedTypes and namespaces were built; RefreshNames
    /// rebuilds both when it differs.
    /// </summary>
    private int namesVersion = -1;
    private int opaqueRef = LUA_NOREF;

    /// <summary>The type of the class table at <paramref name="idx"/>, or null when it is no class table.</summary>
    internal unsafe Type? ClassTypeAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        return classPointers.TryGetValue((IntPtr)lua_topointer(L, idx), out var t) ? t : null;
    }

    /// <summary>
    /// Pops the value and stores it raw, so no __newindex runs. The index is made absolute before
    /// the key is pushed: with the table at 5 and the value at 6, -2 first means the table, but
    /// means the value once the key is on top.
    /// </summary>
    private void SetField(IntPtr L, int table, string key)
    {
        // value on top
        table = lua_absindex(L, table);
        PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>
    /// Expects the function and then nargs arguments on the stack, and leaves one result in their
    /// place. The call is protected, so a Lua failure comes back as a status and is rethrown as a
    /// managed exception after its message is popped.
    /// </summary>
    private static void CallFactory(IntPtr L, int nargs)
    {
        if (lua_pcall(L, nargs, 1, 0) != LUA_OK)
        {
            var msg = LuaNative.ToString(L, -1) ?? "factory failed";
            lua_pop(L, 1);
            throw new LuaException(msg);
        }
    }

    /// <summary>
    /// Adds the entries shared by the metatables of native objects. Callers pass mt from
    /// lua_gettop, an absolute index that stays right while values are pushed above it.
    /// </summary>
    private unsafe void AddCommonMeta(IntPtr L, int mt, string name)
    {
        // Pushed bare rather than through PushNative, as Collect reports no failure that a wrapper
        // would have to raise. It has to be present before lua_setmetatable, because that is when
        // Lua marks an object for finalization.
        lua_pushcclosure(L, CollectFunction, 0);
        SetField(L, mt, "__gc");
        PushNative(L, static L =>
        {
            var env = FromState(L);
            env.TryGetObject(L, 1, out var o);
            string? text;
            // A ToString that throws gives its exception's type name, such as <FormatException>,
            // so printing an object does not fail the script.
            try { text = o?.ToString(); }
            catch (Exception ex) { text = "<" + ex.GetType().Name + ">"; }
            PushString(L, text ?? "null");
            return 1;
        });
        SetField(L, mt, "__tostring");
        PushString(L, name);
        SetField(L, mt, "__name");
        PushString(L, "locked");
        SetField(L, mt, "__metatable");
    }

    internal void PushMetatable(IntPtr L, Type type)
    {
        if (!metatables.TryGetValue(type, out int r))
        {
            r = BuildMetatable(L, type);
            metatables[type] = r;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>
    /// Picks the kind of metatable and returns its registry reference; luaL_ref pops the table,
    /// which leaves the stack as it was. Arrays are settled first, then callable delegates, then
    /// types with bound members, and the rest share the opaque one.
    /// </summary>
    private int BuildMetatable(IntPtr L, Type type)
    {
        lua_checkstack(L, 12);
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            if (type.GetArrayRank() == 1 && LuaTypePolicy.IsPassable(elem, false)) return BuildArrayMetatable(L, type, elem);
            return OpaqueMetatable(L);
        }
        // A delegate is callable only if its return type and parameters can all cross into Lua and
        // none is by-ref. Otherwise it falls through and is bound like an ordinary type.
        if (typeof(Delegate).IsAssignableFrom(type) && !LuaTypePolicy.IsForbidden(type) && type.GetMethod("Invoke") is { } invoke
            && LuaTypePolicy.IsPassable(invoke.ReturnType, false) && Array.TrueForAll(invoke.GetParameters(), p => LuaTypePolicy.IsPassable(p.ParameterType, false) && !p.ParameterType.IsByRef))
            return BuildDelegateMetatable(L, type);
        var b = LuaTypeBinding.For(type);
        if (!b.HasMembers) return OpaqueMetatable(L);

        lua_newtable(L);
        int mt = lua_gettop(L);

        // The factory takes the method table, the getter table and the indexer or nil, in this
        // order, and returns the __index handler.
        lua_rawgeti(L, LUA_REGISTRYINDEX, makeIndexRef);
        lua_newtable(L);
        foreach (var (name, g) in b.Methods)
        {
            // Self is at 1, so arguments start at 2: obj:Move(3, 4) arrives with a top of 3 and
            // passes a count of 2.
            PushNative(L, L => g.Invoke(L, 2, lua_gettop(L) - 1), g.MaxResults);
            SetField(L, -2, name);
        }
        lua_newtable(L);
        foreach (var (name, m) in b.Getters)
        {
            PushNative(L, L => m.Invoke(L, 1, 0), results: 1);
            SetField(L, -2, name);
        }
        if (b.IndexGet is { } ig) PushNative(L, L => ig.TryInvoke(L, 2, 1), results: 1);
        else lua_pushnil(L);
        CallFactory(L, 3);
        SetField(L, mt, "__index");

        lua_rawgeti(L, LUA_REGISTRYINDEX, makeNewIndexRef);
        lua_newtable(L);
        foreach (var (name, m) in b.Setters)
        {
            // Setters get the object at 1 and the value at 2, hence one argument from index 2. The
            // indexer below gets key and value, hence two.
            PushNative(L, L => m.Invoke(L, 2, 1), results: 0);
            SetField(L, -2, name);
        }
        if (b.IndexSet is { } iset) PushNative(L, L => iset.Invoke(L, 2, 2), results: 0);
        else lua_pushnil(L);
        PushString(L, b.Name);
        CallFactory(L, 3);
        SetField(L, mt, "__newindex");

        foreach (var (meta, g) in b.Operators)
        {
            // Lua hands unary metamethods a second dummy operand, so negation must count one
            // argument whatever the stack holds. Operands start at 1 because an operator has no
            // separate self.
            int n = meta == "__unm" ? 1 : 2;
            PushNative(L, L => g.Invoke(L, 1, n), results: 1);
            SetField(L, mt, meta);
        }
        // Each push of a value type makes a new userdata, so without this two equal structs would
        // compare as different in Lua. An equality operator of the type itself takes precedence.
        if (!b.Operators.ContainsKey("__eq") && type.IsValueType)
        {
            PushNative(L, static L =>
            {
                var env = FromState(L);
                env.TryGetObject(L, 1, out var x);
                env.TryGetObject(L, 2, out var y);
                lua_pushboolean(L, Equals(x, y) ? 1 : 0);
                return 1;
            });
            SetField(L, mt, "__eq");
        }
        if (b.Length is { } len)
        {
            PushNative(L, L => len.Invoke(L, 1, 0), results: 1);
            SetField(L, mt, "__len");
        }
        AddCommonMeta(L, mt, b.Name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int OpaqueMetatable(IntPtr L)
    {
        // Built once and shared by all types that end up here. It has no __index, so a script can
        // hold, print and pass such an object but not look inside it.
        if (opaqueRef == LUA_NOREF)
        {
            lua_newtable(L);
            AddCommonMeta(L, lua_gettop(L), "native object");
            opaqueRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return opaqueRef;
    }

    /// <summary>
    /// Indexes are passed on unchanged, so scripts count native arrays from 0, unlike Lua tables.
    /// Keys other than numbers and "Length" read as nil.
    /// </summary>
    private int BuildArrayMetatable(IntPtr L, Type type, Type elem)
    {
        lua_newtable(L);
        int mt = lua_gettop(L);
        PushNative(L, L =>
        {
            var env = FromState(L);
            var arr = (Array)LuaConv.Self(L, type);
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                // Int arrays (the fight's level-up offer) are read without boxing.
                if (arr is int[] ints)
                {
                    // The checked cast makes an oversized index fail: 4294967296 would otherwise
                    // wrap to 0 and read the first element.
                    lua_pushinteger(L, ints[checked((int)LuaConv.Integer(L, 2))]);
                    return 1;
                }
                env.PushValue(L, arr.GetValue(checked((int)LuaConv.Integer(L, 2))));
                return 1;
            }
            if (LuaNative.ToString(L, 2) == "Length")
            {
                lua_pushinteger(L, arr.Length);
                return 1;
            }
            return 0;
        });
        SetField(L, mt, "__index");
        PushNative(L, L =>
        {
            var env = FromState(L);
            var arr = (Array)LuaConv.Self(L, type);
            // ToObject throws when the value does not fit the element type, so the array is left
            // untouched in that case.
            arr.SetValue(env.ToObject(L, 3, elem), checked((int)LuaConv.Integer(L, 2)));
            return 0;
        });
        SetField(L, mt, "__newindex");
        PushNative(L, L =>
        {
            lua_pushinteger(L, ((Array)LuaConv.Self(L, type)).Length);
            return 1;
        });
        SetField(L, mt, "__len");
        AddCommonMeta(L, mt, TypeLabel(elem) + "[]");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int BuildDelegateMetatable(IntPtr L, Type type)
    {
        var ps = type.GetMethod("Invoke")!.GetParameters();
        lua_newtable(L);
        int mt = lua_gettop(L);
        PushNative(L, L =>
        {
            var env = FromState(L);
            var del = (Delegate)LuaConv.Self(L, type);
            var args = new object?[ps.Length];
            // Arguments follow the delegate itself at 1. A missing one reads as none, which
            // ToObject turns into null for reference and nullable types and into an error for
            // other value types.
            for (int i = 0; i < ps.Length; i++) args[i] = env.ToObject(L, 2 + i, ps[i].ParameterType);
            object? r;
            // DynamicInvoke wraps what the target throws; unwrapping it lets the script see the
            // real error. A void delegate returns null here, which reaches Lua as nil.
            try { r = del.DynamicInvoke(args); }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException != null) { throw ex.InnerException; }
            env.PushValue(L, r);
            return 1;
        });
        SetField(L, mt, "__call");
        AddCommonMeta(L, mt, TypeLabel(type));
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ---- class tables ----

    internal unsafe void PushClassTable(IntPtr L, Type type)
    {
        if (classTables.TryGetValue(type, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        lua_checkstack(L, 12);
        var b = LuaTypeBinding.For(type);
        lua_newtable(L);
        int cls = lua_gettop(L);
        foreach (var (name, value) in b.EnumValues)
        {
            // Enum values are plain fields of the class table, so reading one never reaches
            // __index.
            lua_pushinteger(L, value);
            SetField(L, cls, name);
        }
        lua_newtable(L);
        int mt = lua_gettop(L);

        lua_rawgeti(L, LUA_REGISTRYINDEX, makeClassIndexRef);
        lua_newtable(L);
        foreach (var (name, g) in b.StaticMethods)
        {
            PushNative(L, L => g.Invoke(L, 1, lua_gettop(L)), g.MaxResults);
            SetField(L, -2, name);
        }
        lua_newtable(L);
        foreach (var (name, m) in b.StaticGetters)
        {
            PushNative(L, L => m.Invoke(L, 1, 0), results: 1);
            SetField(L, -2, name);
        }
        // Fallback of the class's __index for nested types. The raw store at the end caches the
        // nested class in the outer table, past the handler that refuses writes, so the next read
        // finds it directly.
        PushNative(L, L =>
        {
            var env = FromState(L);
            var key = lua_type(L, 2) == LUA_TSTRING ? LuaNative.ToString(L, 2) : null;
            if (key == null || !b.NestedTypes.TryGetValue(key, out var nested)) return 0;
            env.PushClassTable(L, nested);
            lua_pushvalue(L, 2);
            lua_pushvalue(L, -2);
            lua_rawset(L, 1);
            return 1;
        });
        CallFactory(L, 3);
        SetField(L, mt, "__index");

        lua_rawgeti(L, LUA_REGISTRYINDEX, makeNewIndexRef);
        lua_newtable(L);
        foreach (var (name, m) in b.StaticSetters)
        {
            PushNative(L, L => m.Invoke(L, 2, 1), results: 0);
            SetField(L, -2, name);
        }
        lua_pushnil(L);
        PushString(L, "class " + b.Name);
        CallFactory(L, 3);
        SetField(L, mt, "__newindex");

        // The class table itself is argument 1 of __call, so constructor arguments start at 2.
        if (b.Constructors is { } ctors) PushNative(L, L => ctors.Invoke(L, 2, lua_gettop(L) - 1), results: 1);
        else PushNative(L, L => throw new LuaBindingException($"{b.Name} cannot be created by scripts"));
        SetField(L, mt, "__call");
        var label = "class " + b.Name;
        PushNative(L, L =>
        {
            PushString(L, label);
            return 1;
        });
        SetField(L, mt, "__tostring");
        PushString(L, "locked");
        SetField(L, mt, "__metatable");
        lua_setmetatable(L, cls);

        classPointers[(IntPtr)lua_topointer(L, cls)] = type;
        // luaL_ref pops the copy, which leaves the class table itself on the stack as this
        // method's result.
        lua_pushvalue(L, cls);
        classTables[type] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ---- names under CS ----

    private void PushNamespace(IntPtr L, string ns)
    {
        lua_checkstack(L, 6);
        lua_newtable(L);
        int t = lua_gettop(L);
        lua_newtable(L);
        int mt = lua_gettop(L);
        // The table starts empty; a name is resolved on its first read and then stored by
        // ResolveName.
        PushNative(L, L => FromState(L).ResolveName(L, ns));
        SetField(L, mt, "__index");
        var label = ns.Length == 0 ? "CS" : "namespace " + ns;
        PushNative(L, L => throw new LuaBindingException($"cannot add names to {label}"));
        SetField(L, mt, "__newindex");
        PushString(L, "locked");
        SetField(L, mt, "__metatable");
        lua_setmetatable(L, t);
    }

    private int ResolveName(IntPtr L, string ns)
    {
        if (lua_type(L, 2) != LUA_TSTRING) return 0;
        var key = LuaNative.ToString(L, 2)!;
        var full = ns.Length == 0 ? key : ns + "." + key;
        RefreshNames();
        // A type wins over a namespace of the same full name. An unknown name gives nil and is not
        // stored, so it can still resolve once it is exported.
        if (namedTypes.TryGetValue(full, out var type)) PushClassTable(L, type);
        else if (namespaces.Contains(full)) PushNamespace(L, full);
        else return 0;
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
        return 1;
    }

    private void RefreshNames()
    {
        // Read before the snapshot: if exports change in between, the older number is kept and the
        // next lookup rebuilds.
        int v = LuaExports.Version;
        if (v == namesVersion) return;
        var named = new Dictionary<string, Type>(StringComparer.Ordinal);
        var spaces = new HashSet<string>(StringComparer.Ordinal);
        void AddName(string name, Type t)
        {
            named.TryAdd(name, t);
            // Adds each dotted prefix: "Game.Ui.Button" yields "Game" and "Game.Ui". With
            // duplicate names, the first type added keeps the name.
            for (int i = name.IndexOf('.'); i >= 0; i = name.IndexOf('.', i + 1)) spaces.Add(name[..i]);
        }
        foreach (var (name, t) in LuaExports.SnapshotExports())
            if (LuaTypePolicy.IsMemberSource(t)) AddName(name, t);
        namedTypes = named;
        namespaces = spaces;
        namesVersion = v;
    }
}
