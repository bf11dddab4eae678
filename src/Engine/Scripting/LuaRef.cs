namespace Engine;

/// <summary>
/// A native handle on a Lua value (function or table), held in the Lua registry. Dispose releases it
/// at once on the main thread; a handle dropped without Dispose is released by the environment's
/// per-frame <see cref="LuaEnv.Tick"/> after the collector finalized it.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int reference;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        this.reference = reference;
    }

    [LuaHidden]
    public LuaEnv Env { get; }

    internal int Reference => reference;

    /// <summary>False once disposed or once the environment is gone.</summary>
    public bool IsValid => reference != LuaNative.LUA_NOREF && !Env.IsDisposed;

    internal void Push(IntPtr L)
    {
        if (!IsValid) throw new ObjectDisposedException(GetType().Name, "the Lua value was released");
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, reference);
    }

    [LuaHidden]
    public void Dispose()
    {
        int r = Interlocked.Exchange(ref reference, LuaNative.LUA_NOREF);
        if (r != LuaNative.LUA_NOREF) Env.ReleaseNow(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        // Finalizer thread: only queue; the main thread releases it in Tick.
        int r = Interlocked.Exchange(ref reference, LuaNative.LUA_NOREF);
        if (r != LuaNative.LUA_NOREF) Env.QueueRelease(r);
    }

    public override bool Equals(object? obj) => obj is LuaRef o && o.Env == Env && Env.RawEquals(this, o);
    public override int GetHashCode() => Env.PointerOf(this).GetHashCode();
}
