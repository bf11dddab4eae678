/*
 * Converts values between .NET and Lua and keeps the table of native objects that Lua holds.
 * PushValue maps simple values to Lua ones and hands the rest to PushObject, which stores the
 * object in a slot and pushes a userdata carrying the slot number. TryGetObject reads that number
 * back, and the userdata's finalizer releases the slot through FreeSlot. In the other direction
 * ToObject converts a stack value to a wanted type or throws, ToValue picks a natural type, and
 * Score rates the fit for choosing overloads. Score and ToObject cover the same kinds of value, so
 * change them together.
 */
using System.Collections;
using static Engine.LuaNative;

namespace Engine;

// Native objects in Lua are 4-byte userdata holding a slot of the object table. A reference-type
// object keeps one userdata while Lua holds it (weak cache), so identity and table keys work;
// the userdata's finalizer frees the slot.
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Indexed by slot; null marks a free one. The strong reference keeps a native object alive for
    /// as long as its userdata has not been finalized.
    /// </summary>
    private readonly List<object?> objects = [];
    private readonly Stack<int> freeSlots = new();
    /// <summary>
    /// Slot most recently given to each reference-type object. Comparing by reference keeps two
    /// distinct objects apart even when their own Equals calls them equal.
    /// </summary>
    private readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
    private int liveObjects;

    private int NewSlot(object o)
    {
        liveObjects++;
        if (freeSlots.Count > 0)
        {
            int s = freeSlots.Pop();
            objects[s] = o;
            return s;
        }
        objects.Add(o);
        return objects.Count - 1;
    }

    private void FreeSlot(int slot)
    {
        // Ignores a slot that is out of range or already empty. Without this a second free would
        // put the same number on freeSlots twice, and two objects would later share it.
        if ((uint)slot >= (uint)objects.Count || objects[slot] is not { } o) return;
        // The object may have moved on: if its cache entry was cleared before the finalizer ran,
        // PushObject could have given it slot 9 while slot 4 was still waiting. Freeing 4 must
        // then leave the entry for 9 in place.
        if (objectIds.TryGetValue(o, out int s) && s == slot) objectIds.Remove(o);
        objects[slot] = null;
        freeSlots.Push(slot);
        liveObjects--;
    }

    internal unsafe bool TryGetObject(IntPtr L, int idx, out object? o)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && lua_rawlen(L, idx) == sizeof(int))
        {
            int slot = *(int*)lua_touserdata(L, idx);
            // The unsigned compare also rejects the -1 that Collect writes into a finalized
            // userdata, since it becomes 4294967295.
            if ((uint)slot < (uint)objects.Count)
            {
                o = objects[slot];
                return o != null;
            }
        }
        o = null;
        return false;
    }

    /// <summary>Pushes any native value by its runtime type.</summary>
    internal void PushValue(IntPtr L, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case float f: lua_pushnumber(L, f); return;
            case double d: lua_pushnumber(L, d); return;
            case string s: PushString(L, s); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case uint u: lua_pushinteger(L, u); return;
            // Values above long.MaxValue wrap to negative, so ulong.MaxValue shows as -1; NumberTo
            // reverses this when the target is ulong.
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case short sh: lua_pushinteger(L, sh); return;
            case ushort us: lua_pushinteger(L, us); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushinteger(L, EnumNumber(e)); return;
            case LuaRef r:
                // A reference number only has meaning in the registry of its own environment; in
                // another it would name some unrelated value.
                if (r.Env != this) throw new InvalidOperationException("a Lua value of another environment");
                r.Push(L);
                return;
            // A delegate made from a Lua function goes back as that function instead of a wrapped
            // object. The length check is needed because Target of a combined delegate shows just
            // the last entry, and the others would be lost.
            case Delegate del when del.Target is LuaDelegateTarget t && t.Function.Env == this && del.GetInvocationList().Length == 1:
                t.Function.Push(L);
                return;
            // Types that scripts may not use as a class, and open generic ones, fall through and
            // are pushed as plain objects.
            case Type type when LuaTypePolicy.IsMemberSource(type) && !type.ContainsGenericParameters:
                PushClassTable(L, type);
                return;
        }
        PushObject(L, v);
    }

    /// <summary>
    /// Enums over ulong go through ToUInt64 and wrap, because ToInt64 would throw for values above
    /// long.MaxValue.
    /// </summary>
    internal static long EnumNumber(Enum e) => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) switch
    {
        TypeCode.UInt64 => unchecked((long)Convert.ToUInt64(e, null)),
        _ => Convert.ToInt64(e, null),
    };

    private unsafe void PushObject(IntPtr L, object o)
    {
        var type = o.GetType();
        bool identity = !type.IsValueType;
        // Only reference types are looked up; a value type gets a new slot and userdata on each
        // push. A known slot is no proof that the userdata still exists, as the weak cache may
        // have dropped it, so its type is checked before it is reused.
        if (identity && objectIds.TryGetValue(o, out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        lua_checkstack(L, 6);
        int slot = NewSlot(o);
        // The slot number is written before the metatable is attached, so the finalizer cannot run
        // on an unset number.
        int* p = (int*)lua_newuserdatauv(L, sizeof(int), 0);
        *p = slot;
        PushMetatable(L, type);
        lua_setmetatable(L, -2);
        if (identity)
        {
            // Overwrites an entry left by an earlier userdata of the same object; FreeSlot relies
            // on this to tell the old slot from the current one.
            objectIds[o] = slot;
            lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
    }

    /// <summary>A Lua value as its natural native value (integers as int when they fit, else long).</summary>
    internal object? ToValue(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                {
                    long v = LuaConv.Integer(L, idx);
                    // 5 comes back as int and 3000000000 as long. The cast to object matters:
                    // without it both branches would widen to long, and a small number would be
                    // boxed as long too.
                    return v is >= int.MinValue and <= int.MaxValue ? (object)(int)v : v;
                }
                return lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return LuaNative.ToString(L, idx);
            case LUA_TTABLE:
                // luaL_ref pops what it stores, so a copy is pushed to leave the caller's stack
                // unchanged. The new reference belongs to the returned wrapper.
                lua_pushvalue(L, idx);
                return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                return TryGetObject(L, idx, out var o) ? o : null;
            default: return null;
        }
    }

    /// <summary>Converts the value at <paramref name="idx"/> to <paramref name="t"/>, or throws naming what was expected.</summary>
    internal object? ToObject(IntPtr L, int idx, Type t)
    {
        if (t == typeof(object)) return ToValue(L, idx);
        int lt = lua_type(L, idx);
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            // LUA_TNONE is -1 and LUA_TNIL is 0, so this covers both a missing argument and an
            // explicit nil.
            if (lt <= LUA_TNIL) return null;
            t = under;
        }
        // A case that finds no fitting conversion breaks out to the common error at the end.
        switch (lt)
        {
            case LUA_TNONE:
            case LUA_TNIL:
                if (!t.IsValueType) return null;
                break;
            case LUA_TBOOLEAN:
                if (t == typeof(bool)) return lua_toboolean(L, idx) != 0;
                break;
            case LUA_TNUMBER:
                // Tested before IsNumeric, because an enum reports the type code of its underlying
                // type and would come back as a bare number.
                if (t.IsEnum) return Enum.ToObject(t, LuaConv.Integer(L, idx));
                if (IsNumeric(t)) return NumberTo(L, idx, t);
                if (t == typeof(string)) return LuaNative.ToString(L, idx);
                break;
            case LUA_TSTRING:
                if (t == typeof(string)) return LuaNative.ToString(L, idx);
                if (t == typeof(byte[])) return ToBytes(L, idx);
                if (t.IsEnum)
                {
                    var name = LuaNative.ToString(L, idx)!;
                    // Case-sensitive: a name that differs only in case is refused.
                    if (Enum.TryParse(t, name, false, out var ev)) return ev;
                    throw new LuaArgumentException(idx, $"'{name}' is not a value of {t.Name}");
                }
                break;
            case LUA_TTABLE:
                if (t == typeof(Type) || t == typeof(LuaTable) || t == typeof(LuaRef) || t.IsArray || IsSequenceType(t))
                    return TableTo(L, idx, t);
                break;
            case LUA_TFUNCTION:
                if (t == typeof(LuaFunction) || t == typeof(LuaRef))
                {
                    lua_pushvalue(L, idx);
                    return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
                }
                // Delegate and MulticastDelegate themselves are excluded, as they have no
                // signature to build a wrapper from.
                if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
                {
                    lua_pushvalue(L, idx);
                    return LuaDelegates.Create(t, new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX)));
                }
                break;
            case LUA_TUSERDATA:
                if (TryGetObject(L, idx, out var o) && t.IsInstanceOfType(o)) return o;
                break;
        }
        throw new LuaArgumentException(idx, $"{TypeLabel(t)} expected, got {Describe(L, idx)}");
    }

    /// <summary>
    /// Expects a table at idx and one of the target types that ToObject lets through. The index is
    /// made absolute because the loops push elements above it.
    /// </summary>
    private object? TableTo(IntPtr L, int idx, Type t)
    {
        idx = lua_absindex(L, idx);
        if (t == typeof(Type))
        {
            if (ClassTypeAt(L, idx) is { } ct) return ct;
            throw new LuaArgumentException(idx, "class expected, got table");
        }
        if (t == typeof(LuaTable) || t == typeof(LuaRef))
        {
            lua_pushvalue(L, idx);
            return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        // The raw length and raw reads ignore metamethods. A nil inside the counted range becomes
        // null for reference and nullable elements and an error for other value types.
        int n = (int)lua_rawlen(L, idx);
        lua_checkstack(L, 4);
        if (t.IsArray)
        {
            var arr = Array.CreateInstance(elem, n);
            for (int i = 0; i < n; i++)
            {
                // Lua sequences start at 1, so {10, 20} puts t[1] into element 0 and t[2] into
                // element 1. The pop sits in a finally to keep the stack balanced when an element
                // fails to convert.
                lua_rawgeti(L, idx, i + 1);
                try { arr.SetValue(ToObject(L, -1, elem), i); }
                finally { lua_pop(L, 1); }
            }
            return arr;
        }
        // List<T> implements each interface accepted by IsSequenceType, so one concrete type
        // serves them all.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem), n)!;
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { list.Add(ToObject(L, -1, elem)); }
            finally { lua_pop(L, 1); }
        }
        return list;
    }

    private static bool IsSequenceType(Type t)
    {
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(List<>) || d == typeof(IList<>) || d == typeof(ICollection<>) || d == typeof(IEnumerable<>)
            || d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>);
    }

    /// <summary>
    /// The range runs from Char through the integer types to Decimal, which leaves out Boolean
    /// below it and DateTime and String above it.
    /// </summary>
    private static bool IsNumeric(Type t) => Type.GetTypeCode(t) is >= TypeCode.Char and <= TypeCode.Decimal;

    private static object NumberTo(IntPtr L, int idx, Type t)
    {
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Single: return (float)LuaConv.Number(L, idx);
            case TypeCode.Double: return LuaConv.Number(L, idx);
            case TypeCode.Decimal: return (decimal)LuaConv.Number(L, idx);
            // Reverses the wrap made by PushValue: -1 becomes ulong.MaxValue again.
            case TypeCode.UInt64: return unchecked((ulong)LuaConv.Integer(L, idx));
            case TypeCode.Int64: return LuaConv.Integer(L, idx);
        }
        long v = LuaConv.Integer(L, idx);
        try
        {
            // Covers char and the integer types narrower than long. ChangeType checks the range,
            // so 300 for a byte is reported as an error instead of wrapping to 44.
            return Convert.ChangeType(v, t, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new LuaArgumentException(idx, $"value {v} out of range for {t.Name}");
        }
    }

    /// <summary>How well the value fits <paramref name="t"/> (0 = not at all); picks among overloads.</summary>
    internal int Score(IntPtr L, int idx, Type t)
    {
        // A by-ref parameter is rated by the type it refers to.
        if (t.IsByRef) t = t.GetElementType()!;
        int lt = lua_type(L, idx);
        // object takes anything, so it gets the lowest non-zero score and loses to a more specific
        // match.
        if (t == typeof(object)) return 1;
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            if (lt <= LUA_TNIL) return 2;
            t = under;
        }
        switch (lt)
        {
            case LUA_TNONE:
            case LUA_TNIL:
                return t.IsValueType ? 0 : 1;
            case LUA_TBOOLEAN:
                return t == typeof(bool) ? 4 : 0;
            case LUA_TNUMBER:
                bool isInt = lua_isinteger(L, idx) != 0;
                if (t.IsEnum) return isInt ? 3 : 0;
                // The integer 7 rates int 5, long 4, double and float 3, decimal 2 and string 1.
                // The number 7.5 rates double 5, float 4, decimal 2 and string 1, and integer
                // types 0.
                switch (Type.GetTypeCode(t))
                {
                    case TypeCode.Double: return isInt ? 3 : 5;
                    case TypeCode.Single: return isInt ? 3 : 4;
                    case TypeCode.Decimal: return 2;
                    case TypeCode.Int32: return isInt ? 5 : 0;
                    case TypeCode.Int64: return isInt ? 4 : 0;
                    // Has to stay below the Int32 and Int64 cases, whose codes lie inside this
                    // range.
                    case >= TypeCode.Char and <= TypeCode.UInt64: return isInt ? 3 : 0;
                }
                return t == typeof(string) ? 1 : 0;
            case LUA_TSTRING:
                if (t == typeof(string)) return 5;
                if (t == typeof(byte[])) return 3;
                // The text is not checked against the enum's names here; ToObject rejects an
                // unknown one later.
                return t.IsEnum ? 2 : 0;
            case LUA_TTABLE:
                // A class table prefers a Type parameter (5) over LuaTable (4), while an ordinary
                // table cannot match Type at all.
                if (t == typeof(Type)) return ClassTypeAt(L, idx) != null ? 5 : 0;
                if (t == typeof(LuaTable)) return 4;
                if (t == typeof(LuaRef)) return 3;
                return t.IsArray || IsSequenceType(t) ? 2 : 0;
            case LUA_TFUNCTION:
                if (t == typeof(LuaFunction)) return 4;
                if (t == typeof(LuaRef)) return 3;
                return typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) ? 3 : 0;
            case LUA_TUSERDATA:
                if (!TryGetObject(L, idx, out var o)) return 0;
                // An exact runtime type beats a base class or interface, so the most specific
                // overload wins.
                if (o!.GetType() == t) return 6;
                return t.IsInstanceOfType(o) ? 4 : 0;
        }
        return 0;
    }

    /// <summary>The type a script sees for a value, for error messages.</summary>
    internal string Describe(IntPtr L, int idx)
    {
        if (TryGetObject(L, idx, out var o) && o != null) return TypeLabel(o.GetType());
        return TypeName(L, idx);
    }

    internal static string TypeLabel(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string)) return "string";
        if (t == typeof(Type)) return "class";
        if (!t.IsGenericType) return LuaExports.NameOf(t);
        var name = t.Name;
        int tick = name.IndexOf('`');
        // Cuts the arity suffix, so Dictionary`2 over string and int reads Dictionary<string,int>.
        // Arguments go through TypeLabel again, which also handles nested generics.
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(",", Array.ConvertAll(t.GetGenericArguments(), TypeLabel)) + ">";
    }
}
