using System.Collections.Concurrent;
using static Engine.LuaNative;

namespace Engine;

/// <summary>
/// One sandboxed Lua 5.4 environment. Scripts get base, string, table, math, utf8 and coroutine,
/// <c>os.time/clock/date</c> and <c>debug.traceback</c>; modules come only through the script
/// loaders added here; chunks are text only. Native classes are reached through the global table
/// <c>CS</c>: exported classes by their names (<c>CS.Vector3</c>), other public types of the opened
/// assemblies by full name (<c>CS.Engine.GameObject</c>). Main thread only.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private static readonly object RegistryGate = new();
    private static LuaEnv?[] byId = new LuaEnv?[8];

    private readonly int id;
    private readonly int ownerThread;
    private readonly ConcurrentQueue<int> releaseQueue = new();
    private readonly List<Func<string, byte[]?>> loaders = [];
    private IntPtr state;

    [LuaHidden]
    public LuaEnv()
    {
        ownerThread = Environment.CurrentManagedThreadId;
        state = luaL_newstate();
        if (state == IntPtr.Zero) throw new InvalidOperationException("could not create a Lua state");
        lock (RegistryGate)
        {
            int free = Array.IndexOf(byId, null, 1);
            if (free < 0)
            {
                free = byId.Length;
                var grown = new LuaEnv?[byId.Length * 2];
                Array.Copy(byId, grown, byId.Length);
                byId = grown;
            }
            byId[free] = this;
            id = free;
        }
        unsafe { *ExtraSpace(state) = id; }
        try
        {
            Bootstrap();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    internal IntPtr State
    {
        get
        {
            ObjectDisposedException.ThrowIf(state == IntPtr.Zero, this);
            return state;
        }
    }

    public bool IsDisposed => state == IntPtr.Zero;

    internal static LuaEnv FromState(IntPtr L)
    {
        int i;
        unsafe { i = *ExtraSpace(L); }
        var table = byId;
        return (uint)i < (uint)table.Length && table[i] is { } env ? env : throw new InvalidOperationException("Lua state without an environment");
    }

    // ---- loaders and built-in modules ----

    /// <summary>Adds a script loader: module name → the chunk's bytes (UTF-8 text), or null when it has no such module.</summary>
    [LuaHidden]
    public void AddLoader(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        loaders.Add(loader);
    }

    // ---- running chunks ----

    /// <summary>Runs a text chunk under <paramref name="chunkName"/> and gives its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoBytes(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a text chunk given as UTF-8 bytes.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        var L = State;
        CheckThread();
        int top = lua_gettop(L);
        Load(L, chunk, chunkName);
        PCall(L, 0, LUA_MULTRET);
        int n = lua_gettop(L) - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToValue(L, top + 1 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Compiles a text chunk without running it.</summary>
    public LuaFunction LoadString(string chunk, string chunkName = "chunk")
    {
        var L = State;
        CheckThread();
        Load(L, System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    private static readonly byte[] TextMode = CString("t");

    /// <summary>Pushes the compiled chunk or throws with the compiler's message. Binary chunks are refused.</summary>
    private static unsafe void Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF) chunk = chunk[3..];
        var name = CString(chunkName);
        int status;
        byte zero = 0;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* m = TextMode)
            status = luaL_loadbufferx(L, c == null ? &zero : c, (nuint)chunk.Length, n, m);
        if (status != LUA_OK)
        {
            var msg = LuaNative.ToString(L, -1) ?? "load failed";
            lua_pop(L, 1);
            throw new LuaException(msg);
        }
    }

    // ---- globals ----

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            var L = State;
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
    }

    public T? GetGlobal<T>(string name)
    {
        using var g = Globals;
        return g.Get<T>(name);
    }

    public void SetGlobal(string name, object? value)
    {
        using var g = Globals;
        g.Set(name, value);
    }

    /// <summary>The global table <paramref name="table"/>, or null when it is not a table.</summary>
    public LuaTable? GetTable(string table) => GetGlobal<object>(table) as LuaTable;

    /// <summary>The function <paramref name="table"/>.<paramref name="function"/> as a delegate, or null when either is missing.</summary>
    public T? GetFunction<T>(string table, string function) where T : Delegate
    {
        using var t = GetTable(table);
        return t?.GetFunction<T>(function);
    }

    public LuaTable NewTable()
    {
        var L = State;
        lua_newtable(L);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    // ---- per-frame release and the collector ----

    /// <summary>Releases the Lua values whose native handles were dropped; call once per frame.</summary>
    public void Tick()
    {
        if (state == IntPtr.Zero) return;
        while (releaseQueue.TryDequeue(out int r)) luaL_unref(state, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Native handles waiting for <see cref="Tick"/>.</summary>
    public int PendingReleases => releaseQueue.Count;

    internal void QueueRelease(int reference)
    {
        if (state != IntPtr.Zero) releaseQueue.Enqueue(reference);
    }

    internal void ReleaseNow(int reference)
    {
        if (state == IntPtr.Zero) return;
        if (Environment.CurrentManagedThreadId == ownerThread) luaL_unref(state, LUA_REGISTRYINDEX, reference);
        else releaseQueue.Enqueue(reference);
    }

    public void StopGC() => lua_gc(State, LUA_GCSTOP, 0, 0, 0);
    public void RestartGC() => lua_gc(State, LUA_GCRESTART, 0, 0, 0);
    public bool IsGCRunning => lua_gc(State, LUA_GCISRUNNING, 0, 0, 0) != 0;
    public void FullGC() => lua_gc(State, LUA_GCCOLLECT, 0, 0, 0);

    /// <summary>Bytes in use by the Lua heap.</summary>
    public long MemoryBytes => (long)lua_gc(State, LUA_GCCOUNT, 0, 0, 0) * 1024 + lua_gc(State, LUA_GCCOUNTB, 0, 0, 0);

    /// <summary>Native objects the scripts currently hold.</summary>
    public int LiveObjectCount => liveObjects;

    // ---- protected calls ----

    /// <summary>
    /// Calls the function below the <paramref name="nargs"/> arguments on top of the stack with the
    /// traceback handler; on error the stack is restored and the error comes out as <see cref="LuaException"/>.
    /// </summary>
    internal void PCall(IntPtr L, int nargs, int nresults)
    {
        CheckThread();
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, msghRef);
        lua_insert(L, fn);
        int status = lua_pcall(L, nargs, nresults, fn);
        if (status == LUA_OK)
        {
            lua_remove(L, fn);
            return;
        }
        var msg = LuaNative.ToString(L, -1) ?? $"(error object is a {TypeName(L, -1)} value)";
        lua_settop(L, fn - 1);
        throw new LuaException(msg, TakeCause(msg));
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("Lua is used only on the thread that made the environment");
    }

    internal bool RawEquals(LuaRef a, LuaRef b)
    {
        if (!a.IsValid || !b.IsValid) return ReferenceEquals(a, b);
        var L = State;
        a.Push(L);
        b.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return eq;
    }

    internal unsafe IntPtr PointerOf(LuaRef r)
    {
        if (!r.IsValid) return IntPtr.Zero;
        var L = State;
        r.Push(L);
        var p = (IntPtr)lua_topointer(L, -1);
        lua_pop(L, 1);
        return p;
    }

    [LuaHidden]
    public void Dispose()
    {
        if (state == IntPtr.Zero) return;
        var L = state;
        lua_close(L);
        state = IntPtr.Zero;
        lock (RegistryGate) byId[id] = null;
        natives.Clear();
        objects.Clear();
        objectIds.Clear();
        freeSlots.Clear();
        liveObjects = 0;
    }
}
