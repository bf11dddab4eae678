using System.Collections.Concurrent;
using static Engine.LuaNative;

namespace Engine;

/// <summary>
/// One sandboxed Lua 5.4 environment. Scripts get base, string, table, math, utf8 and coroutine,
/// <c>os.time/clock/date</c> and <c>debug.traceback</c>; modules come only through the script
/// loaders added here; chunks are text only. Native classes are reached through the global table
/// <c>CS</c>, only as far as <see cref="LuaExports"/> allows: exported classes by their names
/// (<c>CS.Vector3</c>, <c>CS.Engine.GameObject</c>). Main thread only.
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

    /// <summary>The Lua state; only the thread that made the environment ever gets it.</summary>
    internal IntPtr State
    {
        get
        {
            ObjectDisposedException.ThrowIf(state == IntPtr.Zero, this);
            CheckThread();
            return state;
        }
    }

    /// <summary>True once closed, and once a close was asked for while a call runs (it closes when the call returns).</summary>
    public bool IsDisposed => state == IntPtr.Zero || disposeRequested;

    /// <summary>True on the thread that made the environment (the only one that may touch it).</summary>
    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    // ---- calls in progress ----

    private int callDepth;
    private bool disposeRequested;
    private readonly Queue<Action> whenIdle = new();

    /// <summary>True while native code is inside a call into Lua (a chunk, a function, a callback).</summary>
    public bool IsInCall => callDepth > 0;

    /// <summary>
    /// Runs <paramref name="action"/> now when no call into Lua is in progress, otherwise right
    /// after the outermost one returns (a restart asked for from inside a script, for example).
    /// </summary>
    [LuaHidden]
    public void RunWhenIdle(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckThread();
        if (callDepth == 0) action();
        else whenIdle.Enqueue(action);
    }

    internal void Enter() => callDepth++;

    internal void Exit()
    {
        if (--callDepth > 0) return;
        while (whenIdle.Count > 0 && state != IntPtr.Zero && !disposeRequested)
        {
            var next = whenIdle.Dequeue();
            try { next(); }
            catch (Exception ex) { Log.Exception(ex, "Lua: work deferred to the end of a call failed"); }
        }
        whenIdle.Clear();
        if (disposeRequested) Close();
    }

    // ---- callbacks called from other threads ----

    private const int MaxQueuedCallbacks = 4096;
    private int queuedCallbacks;
    private long refusedCallbacks;
    private long lastRefusalLog = long.MinValue / 2;
    [ThreadStatic] private static bool reportingRefusal;

    /// <summary>
    /// A script callback called on a worker thread: hands it to the main thread for the next frame
    /// (false, with a log line, when too many wait already or the environment is gone).
    /// </summary>
    internal bool QueueFromWorker(Action call)
    {
        if (state == IntPtr.Zero || disposeRequested) return false;
        if (Interlocked.Increment(ref queuedCallbacks) > MaxQueuedCallbacks)
        {
            Interlocked.Decrement(ref queuedCallbacks);
            ReportRefusal("too many script callbacks from worker threads are waiting; this one is dropped");
            return false;
        }
        MainThread.Post(() =>
        {
            Interlocked.Decrement(ref queuedCallbacks);
            if (state != IntPtr.Zero && !disposeRequested) call();
        });
        return true;
    }

    /// <summary>Logs a refused off-thread callback, at most once a second, never from inside its own log line.</summary>
    internal void ReportRefusal(string what)
    {
        long n = Interlocked.Increment(ref refusedCallbacks);
        if (reportingRefusal) return;
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref lastRefusalLog);
        if (now - last < 1000 || Interlocked.CompareExchange(ref lastRefusalLog, now, last) != last) return;
        reportingRefusal = true;
        try { Log.Warning($"Lua: {what} (thread {Environment.CurrentManagedThreadId}; {n} refused so far)"); }
        finally { reportingRefusal = false; }
    }

    /// <summary>Script callbacks refused because they were called off the main thread.</summary>
    public long RefusedCallbacks => Interlocked.Read(ref refusedCallbacks);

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
        Enter();
        try
        {
            int top = lua_gettop(L);
            Load(L, chunk, chunkName);
            PCall(L, 0, LUA_MULTRET);
            int n = lua_gettop(L) - top;
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = ToValue(L, top + 1 + i);
            lua_settop(L, top);
            return results;
        }
        finally
        {
            Exit();
        }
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
        if (state == IntPtr.Zero || !IsOwnerThread) return;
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

    /// <summary>
    /// Closes the environment. Asked for during a call into Lua (a script destroying the object
    /// that owns it), it closes once the outermost call has returned; from another thread, on the
    /// main thread's next frame.
    /// </summary>
    [LuaHidden]
    public void Dispose()
    {
        if (state == IntPtr.Zero) return;
        if (!IsOwnerThread)
        {
            MainThread.Post(Dispose);
            return;
        }
        if (callDepth > 0)
        {
            disposeRequested = true;
            return;
        }
        Close();
    }

    private void Close()
    {
        if (state == IntPtr.Zero) return;
        disposeRequested = false;
        whenIdle.Clear();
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
