/*
 * Moves single values between a Lua stack and C#, choosing the conversion from the static type T.
 * Get and Push mirror each other: both test T against the primitive types, then enums, and leave
 * other types to the LuaEnv that owns the state. Integer, Ranged, Number and GetString check the
 * Lua type first and report a mismatch as a LuaArgumentException that carries the stack index.
 * LuaDelegateTarget pushes a callback's arguments with Push and reads its result with Get. The
 * class holds no state.
 */
using System.Runtime.CompilerServices;
using static Engine.LuaNative;

namespace Engine;

/// <summary>
/// Typed conversions between the Lua stack and native values, used by the compiled member invokers
/// and the delegates made from Lua functions. Generic over the native type so that numbers, bools
/// and strings cross without boxing.
/// </summary>
internal static unsafe class LuaConv
{
    /// <summary>
    /// For a value type T the JIT compiles a separate body in which the typeof tests are constants,
    /// so just the matching branch is left and its casts through object need no box. The casts are
    /// there because C# has no direct conversion from int to an open T.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get<T>(IntPtr L, int idx)
    {
        // The range test comes before the narrowing cast, so 2147483648 raises an argument error
        // instead of wrapping to a negative int.
        if (typeof(T) == typeof(int)) return (T)(object)checked((int)Ranged(L, idx, int.MinValue, int.MaxValue, "Int32"));
        if (typeof(T) == typeof(long)) return (T)(object)Integer(L, idx);
        // Narrowing from double has no range test: 1e300 becomes infinity.
        if (typeof(T) == typeof(float)) return (T)(object)(float)Number(L, idx);
        if (typeof(T) == typeof(double)) return (T)(object)Number(L, idx);
        // Lua truthiness, with no type check: nil and false give false, while 0 and the empty
        // string give true.
        if (typeof(T) == typeof(bool)) return (T)(object)(lua_toboolean(L, idx) != 0);
        if (typeof(T) == typeof(string)) return (T)(object)GetString(L, idx)!;
        if (typeof(T) == typeof(uint)) return (T)(object)(uint)Ranged(L, idx, 0, uint.MaxValue, "UInt32");
        // No range test here: Push sends values above long.MaxValue as negative integers, and a
        // lower bound of zero would refuse them on the way back.
        if (typeof(T) == typeof(ulong)) return (T)(object)(ulong)Integer(L, idx);
        if (typeof(T) == typeof(short)) return (T)(object)(short)Ranged(L, idx, short.MinValue, short.MaxValue, "Int16");
        if (typeof(T) == typeof(ushort)) return (T)(object)(ushort)Ranged(L, idx, 0, ushort.MaxValue, "UInt16");
        if (typeof(T) == typeof(byte)) return (T)(object)(byte)Ranged(L, idx, 0, byte.MaxValue, "Byte");
        if (typeof(T) == typeof(sbyte)) return (T)(object)(sbyte)Ranged(L, idx, sbyte.MinValue, sbyte.MaxValue, "SByte");
        // A char crosses as its UTF-16 code, so 65 gives 'A', while the Lua string "A" is refused
        // by Integer.
        if (typeof(T) == typeof(char)) return (T)(object)(char)Ranged(L, idx, 0, char.MaxValue, "Char");
        // The number is not compared with the enum's defined members. An enum given as anything
        // but a number goes through ToObject below.
        if (typeof(T).IsEnum && lua_type(L, idx) == LUA_TNUMBER) return EnumOf<T>(Integer(L, idx));
        object? o = LuaEnv.FromState(L).ToObject(L, idx, typeof(T));
        if (o is null)
        {
            // default(T) is null for reference types and Nullable, which accept nil. For other
            // structs the unboxing below would fail on null, so nil is reported as an argument
            // error instead.
            if (default(T) is null) return default!;
            throw new LuaArgumentException(idx, $"{LuaEnv.TypeLabel(typeof(T))} expected, got nil");
        }
        return (T)o;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        // Integral types go out as Lua integers and float and double as Lua floats. A ulong keeps
        // its bits, so ulong.MaxValue arrives in Lua as -1.
        if (typeof(T) == typeof(int)) lua_pushinteger(L, (int)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, (long)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(L, (string?)(object?)value);
        else if (typeof(T) == typeof(uint)) lua_pushinteger(L, (uint)(object)value!);
        else if (typeof(T) == typeof(ulong)) lua_pushinteger(L, unchecked((long)(ulong)(object)value!));
        else if (typeof(T) == typeof(short)) lua_pushinteger(L, (short)(object)value!);
        else if (typeof(T) == typeof(ushort)) lua_pushinteger(L, (ushort)(object)value!);
        else if (typeof(T) == typeof(byte)) lua_pushinteger(L, (byte)(object)value!);
        else if (typeof(T) == typeof(sbyte)) lua_pushinteger(L, (sbyte)(object)value!);
        else if (typeof(T) == typeof(char)) lua_pushinteger(L, (char)(object)value!);
        else if (typeof(T).IsEnum) lua_pushinteger(L, EnumNumber(value));
        else LuaEnv.FromState(L).PushValue(L, value);
    }

    /// <summary>An enum value from its number, cut to the enum's width as a cast would; no box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T EnumOf<T>(long v)
    {
        // Choosing by size alone is enough, because signed and unsigned enums of one width share
        // bit patterns. For a byte-sized enum 257 keeps its low byte and gives 1. T must be an
        // enum: its bytes are reinterpreted without a check.
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = unchecked((byte)v); return Unsafe.As<byte, T>(ref b); }
            case 2: { ushort s = unchecked((ushort)v); return Unsafe.As<ushort, T>(ref s); }
            case 4: { uint i = unchecked((uint)v); return Unsafe.As<uint, T>(ref i); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    /// <summary>An enum's number: signed types widen with their sign, unsigned ones without; no box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long EnumNumber<T>(T value)
    {
        // For an enum type this gives the code of its underlying type, which tells whether the raw
        // bits carry a sign.
        var code = Type.GetTypeCode(typeof(T));
        switch (Unsafe.SizeOf<T>())
        {
            // The two arms have no common type, so each widens to long on its own: bits 0xFF give
            // -1 for an sbyte enum and 255 for a byte enum.
            case 1: { byte b = Unsafe.As<T, byte>(ref value); return code == TypeCode.SByte ? (sbyte)b : b; }
            case 2: { ushort s = Unsafe.As<T, ushort>(ref value); return code == TypeCode.Int16 ? (short)s : s; }
            case 4: { uint i = Unsafe.As<T, uint>(ref value); return code == TypeCode.Int32 ? (int)i : i; }
            default: return Unsafe.As<T, long>(ref value);
        }
    }

    public static long Integer(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Tested first because lua_tointegerx would also accept a numeric string such as "10".
        if (t != LUA_TNUMBER) throw new LuaArgumentException(idx, $"integer expected, got {TypeName(L, idx)}");
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        // A float with an integral value passes, so 3.0 gives 3, while 3.5 ends here.
        if (ok == 0) throw new LuaArgumentException(idx, "number has no integer representation");
        return v;
    }

    /// <summary>
    /// Both bounds are inclusive; as longs they can hold the whole uint range.
    /// </summary>
    private static long Ranged(IntPtr L, int idx, long min, long max, string name)
    {
        long v = Integer(L, idx);
        if (v < min || v > max) throw new LuaArgumentException(idx, $"value {v} out of range for {name}");
        return v;
    }

    /// <summary>
    /// As strict as Integer about strings: "1.5" is refused. Lua integers beyond 2^53 may lose
    /// their low digits as doubles.
    /// </summary>
    public static double Number(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw new LuaArgumentException(idx, $"number expected, got {TypeName(L, idx)}");
        return lua_tonumberx(L, idx, null);
    }

    public static string? GetString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Covers nil and also an absent argument, whose type code lies below LUA_TNIL.
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw new LuaArgumentException(idx, $"string expected, got {TypeName(L, idx)}");
        return LuaNative.ToString(L, idx);
    }

    /// <summary>The object a member is called on (stack index 1), checked against the declaring type.</summary>
    public static object Self(IntPtr L, Type declaring)
    {
        var env = LuaEnv.FromState(L);
        // A script can pass any value as self, for example with a.Foo(b), so the type is tested
        // before an invoker uses the object.
        if (env.TryGetObject(L, 1, out var o) && o != null && declaring.IsInstanceOfType(o)) return o;
        throw new LuaArgumentException(1, $"calling on bad self ({LuaEnv.TypeLabel(declaring)} expected, got {env.Describe(L, 1)})");
    }

    /// <summary>Field writes on a boxed struct go through the box, so the script's value changes.</summary>
    public static void SetStructField(object box, System.Reflection.FieldInfo field, object? value) => field.SetValue(box, value);

    /// <summary>A parameter's default as a constant of its type.</summary>
    public static object? DefaultOf(System.Reflection.ParameterInfo p, Type type)
    {
        object? d = p.HasDefaultValue ? p.DefaultValue : null;
        // Reflection can answer with these placeholders where there is no default value, so they
        // count as null.
        if (d is DBNull || d is System.Reflection.Missing) d = null;
        // A struct parameter declared with "= default" reports null, yet the call needs a zeroed
        // instance; reference and Nullable types keep null.
        if (d == null) return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        var u = Nullable.GetUnderlyingType(type) ?? type;
        // Convert.ChangeType cannot produce an enum from a number, so enums are handled before it.
        if (u.IsEnum) return Enum.ToObject(u, d);
        return u == d.GetType() ? d : Convert.ChangeType(d, u, System.Globalization.CultureInfo.InvariantCulture);
    }
}
