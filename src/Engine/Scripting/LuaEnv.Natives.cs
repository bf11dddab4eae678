using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.LuaNative;

namespace Engine;

// Native functions seen by Lua. Each is one C closure over Dispatch with its index as upvalue.
// A native that fails returns (error marker, message); the Lua wrapper around it raises the error,
// so no Lua error ever unwinds through managed frames.
public sealed unsafe partial class LuaEnv
{
    private readonly List<Func<IntPtr, int>> natives = [];
    private Exception? lastCause;
    private string? lastCauseText;

    internal int AddNative(Func<IntPtr, int> fn)
    {
        natives.Add(fn);
        return natives.Count - 1;
    }

    /// <summary>
    /// Pushes a native as a Lua function that raises the native's failure as a Lua error.
    /// <paramref name="results"/>: how many results it gives (0 or 1), or -1 for any number.
    /// </summary>
    internal unsafe void PushNative(IntPtr L, Func<IntPtr, int> fn, int results = -1)
    {
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, results switch { 0 => wrap0Ref, 1 => wrap1Ref, _ => wrapRef });
        lua_pushinteger(L, AddNative(fn));
        lua_pushcclosure(L, &Dispatch, 1);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
            throw new LuaException(LuaNative.ToString(L, -1) ?? "wrap failed");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        LuaEnv? env = null;
        try
        {
            env = FromState(L);
            int index = (int)lua_tointegerx(L, lua_upvalueindex(1), null);
            return env.natives[index](L);
        }
        catch (Exception ex)
        {
            return env?.RaiseError(L, ex) ?? 0;
        }
    }

    private int RaiseError(IntPtr L, Exception ex)
    {
        try
        {
            string text = ex is LuaException le ? le.Message : HideFolders(Describe(ex));
            if (ex is not LuaException)
            {
                lastCause = ex;
                lastCauseText = text;
            }
            lua_settop(L, 0);
            lua_rawgeti(L, LUA_REGISTRYINDEX, errRef);
            PushString(L, text);
            return 2;
        }
        catch
        {
            lua_settop(L, 0);
            return 0;
        }
    }

    /// <summary>A native error text as scripts see it: the data and content folders' locations are not shown.</summary>
    internal static string HideFolders(string text)
    {
        text = Replace(text, Path.TrimEndingDirectorySeparator(AppPaths.PersistentDataPath), "<data>");
        return Replace(text, Path.TrimEndingDirectorySeparator(AppPaths.ContentRoot), "<content>");

        static string Replace(string text, string folder, string shown) =>
            folder.Length > 1 ? text.Replace(folder, shown, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase) : text;
    }

    private static string Describe(Exception ex) => ex switch
    {
        LuaArgumentException a => a.Message,
        LuaBindingException b => b.Message,
        PbException p => p.Message,
        _ => ex.GetType().Name + ": " + ex.Message,
    };

    /// <summary>The native exception behind a Lua error, when the error text carries it.</summary>
    private Exception? TakeCause(string luaMessage)
    {
        var cause = lastCause;
        var text = lastCauseText;
        lastCause = null;
        lastCauseText = null;
        if (cause is LuaBindingException { InnerException: { } inner }) cause = inner;
        return cause != null && text != null && luaMessage.Contains(text, StringComparison.Ordinal) ? cause : null;
    }

    // ---- userdata finalizer: never raises ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int Collect(IntPtr L)
    {
        try
        {
            var env = FromState(L);
            if (lua_type(L, 1) == LUA_TUSERDATA && lua_rawlen(L, 1) == sizeof(int))
            {
                int* slot = (int*)lua_touserdata(L, 1);
                env.FreeSlot(*slot);
                *slot = -1;
            }
        }
        catch
        {
            // A finalizer has nobody to report to.
        }
        return 0;
    }

    internal static unsafe delegate* unmanaged[Cdecl]<IntPtr, int> CollectFunction => &Collect;
}

/// <summary>A member call failed; the message names the member and, for bad arguments, the argument.</summary>
internal sealed class LuaBindingException(string message, Exception? inner = null) : Exception(message, inner);
