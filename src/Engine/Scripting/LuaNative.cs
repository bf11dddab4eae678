/*
 * Binds managed code to the native Lua library and adds small helpers over the raw stack calls.
 * The constants and signatures must match the library's own headers, because nothing checks them
 * at run time. The inline methods stand in for C macros, which a library does not export. The
 * string helpers convert between .NET text and Lua's counted byte strings: the pushing ones add
 * exactly one value, and the reading ones leave the stack height as they found it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// The Lua 5.4 C API of the runtime library shipped by the KeraLua package.
/// Callbacks into managed code never raise Lua errors themselves (a longjmp across managed frames
/// is undefined behaviour): they return an error marker that a Lua-side wrapper turns into error().
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// A bare name without prefix or extension; the runtime's library probing adds what the
    /// platform uses.
    /// </summary>
    private const string Lib = "lua54";

    // SuppressGCTransition only on calls that never run a collection step or a metamethod, so they
    // can never re-enter managed code (a collection step may run __gc finalizers). Raw table writes
    // may grow the table but do not step the collector; settop never meets to-be-closed slots here.

    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Evaluates to -1001000. It must equal the number compiled into the library, because upvalue
    /// indexes are counted down from it.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    /// <summary>
    /// The integer key under which the registry holds the table of globals.
    /// </summary>
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Success for both loading and calling. Any error status leaves one error value on the stack,
    /// which the caller has to pop.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Gives whole kilobytes, and LUA_GCCOUNTB the remaining bytes: 2 and 100 mean 2 * 1024 + 100 =
    /// 2148 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCISRUNNING = 9;

    /// <summary>
    /// Never returned by luaL_ref, so it can mark a reference not yet made. luaL_ref returns
    /// LUA_REFNIL for nil, and luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Returns zero when memory cannot be allocated.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr L);
    /// <summary>
    /// Leaves a copy of the module on the stack, which the caller has to pop; a nonzero glb also
    /// stores it as a global.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_requiref(IntPtr L, byte* modname, delegate* unmanaged[Cdecl]<IntPtr, int> openf, int glb);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr luaopen_base(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    /// <summary>
    /// Turns the slots from idx to the top by n places towards the top, or towards the bottom for a
    /// negative n.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int fromidx, int toidx);
    /// <summary>
    /// Returns 0 when the stack cannot grow. Pushing does not check for space, so code that pushes
    /// many values must ask first.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Also true for strings that can be converted, such as "10"; compare lua_type when only real
    /// numbers should count.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Gives 0 on failure, so only isnum tells a real 0 from a bad value. The float 3.0 converts to
    /// 3, but 3.5 fails.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Only nil, false and an empty slot give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Returns null for anything but strings and numbers. The memory belongs to Lua. Never use it
    /// on a number key during lua_next, because changing the key in place confuses the traversal.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    /// <summary>
    /// Lua makes its own copy of the bytes, so the buffer may be released or reused as soon as this
    /// returns.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values from the stack and keeps them as upvalues of the new function.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getglobal(IntPtr L, byte* name);
    /// <summary>
    /// Replaces the key on top with the value found, nil if there is none, and returns that value's
    /// type.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// Lua owns the returned block and frees it once the userdata is collected, so the pointer is
    /// good only while the userdata is reachable.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void* lua_newuserdatauv(IntPtr L, nuint sz, int nuvalue);
    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int objindex);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setglobal(IntPtr L, byte* name);
    /// <summary>
    /// Takes the value from the top and the key from below it, and pops both. A relative idx counts
    /// with those two still on the stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr L, int objindex);
    /// <summary>
    /// Start with nil as the key. Each step pops the old key and pushes the next key and value, so
    /// pop only the value before going on. At the end it returns 0 and pushes nothing.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);

    /// <summary>
    /// Pops the function and its arguments in either case, then leaves the results or a single
    /// error value. An errfunc of 0 means no message handler.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr L, int what, int a, int b, int c);
    /// <summary>
    /// Pops the top value and stores it in table t under the returned key. That keeps the value
    /// alive until luaL_unref releases the key.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int t, int r);
    /// <summary>
    /// Describes the stack of L1 but pushes the text onto L; msg may be null.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    // ---- macros of lua.h ----

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    /// <summary>
    /// Upvalues count from 1, so the first has index -1001001.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    public static void lua_remove(IntPtr L, int idx)
    {
        // Removing index 1 from a, b, c first turns the stack into b, c, a; the pop then drops a.
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }
    public static void lua_replace(IntPtr L, int idx)
    {
        // Overwrites the slot without shifting the others, then drops the source. A negative idx
        // is resolved before the pop.
        lua_copy(L, -1, idx);
        lua_pop(L, 1);
    }
    /// <summary>
    /// Works because LUA_TNONE is -1 and LUA_TNIL is 0, while all other types are positive.
    /// </summary>
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= 0;
    /// <summary>
    /// A zero continuation means the called function cannot yield across this call.
    /// </summary>
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The LUA_EXTRASPACE bytes in front of every state; copied from the main thread into new coroutines.</summary>
    public static int* ExtraSpace(IntPtr L) => (int*)((byte*)L - IntPtr.Size);

    // ---- strings ----

    public static void PushString(IntPtr L, string? s)
    {
        // Null becomes nil, while an empty string stays a string, so scripts can tell the two
        // apart.
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        if (s.Length == 0)
        {
            byte b = 0;
            lua_pushlstring(L, &b, 0);
            return;
        }
        // UTF-8 allows 3 * (length + 1) bytes at worst, so up to 169 characters (510 bytes) use
        // the stack buffer and 170 (513) go to the heap. The fixed limit keeps stack use small.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        byte zero = 0;
        // Pinning an empty span gives a null pointer; the address of a local byte stands in for
        // it, with length 0.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? &zero : p, (nuint)bytes.Length);
    }

    /// <summary>A Lua string (or number) as text; null for other values.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        if (t == LUA_TNUMBER)
        {
            // Convert a copy so the stack slot keeps its type (lua_tolstring converts in place).
            lua_pushvalue(L, idx);
            nuint len0;
            byte* p0 = lua_tolstring(L, -1, &len0);
            // The text must be decoded before the pop, since afterwards nothing keeps the
            // converted string alive.
            var s0 = Encoding.UTF8.GetString(p0, (int)len0);
            lua_pop(L, 1);
            return s0;
        }
        // A string needs no conversion, so it is read in place. Bytes that are not valid UTF-8
        // turn into replacement characters; binary data should go through ToBytes.
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The bytes of a Lua string in place; valid while the string stays on the stack.</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        // A number in the slot is converted to a string in place, so its type changes. Other
        // values give an empty span, the same as an empty string does.
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        // The strict type test refuses numbers, so the slot is never converted, and null stays
        // distinct from an empty string's empty array.
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        return StringSpan(L, idx).ToArray();
    }

    /// <summary>Runs <paramref name="action"/> with a zero-terminated UTF-8 copy of <paramref name="s"/>.</summary>
    public static void WithCString(string s, Action<IntPtr> action)
    {
        // The array is pinned only while the action runs, so the action must not keep the pointer.
        var bytes = CString(s);
        fixed (byte* p = bytes) action((IntPtr)p);
    }

    public static byte[] CString(string s)
    {
        // The extra byte is never written and stays 0 as the terminator: "ab" gives 97, 98, 0. A
        // zero character inside the text would end it early for C code.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Splits Lua's number type into integer and number, so 3 and 3.0 are named differently. Light
    /// and full userdata share one name.
    /// </summary>
    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => lua_isinteger(L, idx) != 0 ? "integer" : "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>
    /// Passing null for isnum drops the success flag: a value that cannot be converted reads as 0,
    /// and a numeric string is converted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);
}
