namespace Engine;

/// <summary>
/// A Lua function held by native code. Calls run on the main thread only (another thread gets an
/// error before the Lua state is touched); a Lua error comes out as <see cref="LuaException"/>.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls with no arguments, discarding results.</summary>
    public void Invoke()
    {
        var env = Env;
        var L = env.State;
        env.Enter();
        try
        {
            int top = LuaNative.lua_gettop(L);
            Push(L);
            env.PCall(L, 0, 0);
            LuaNative.lua_settop(L, top);
        }
        finally
        {
            env.Exit();
        }
    }

    /// <summary>Calls with the given arguments and gives every result.</summary>
    public object?[] Call(params object?[] args)
    {
        var env = Env;
        var L = env.State;
        env.Enter();
        int top = LuaNative.lua_gettop(L);
        try
        {
            LuaNative.lua_checkstack(L, args.Length + 4);
            Push(L);
            foreach (var a in args) env.PushValue(L, a);
            env.PCall(L, args.Length, LuaNative.LUA_MULTRET);
            int n = LuaNative.lua_gettop(L) - top;
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = env.ToValue(L, top + 1 + i);
            return results;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
            env.Exit();
        }
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls this function, converting arguments and result.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)LuaDelegates.Create(typeof(T), this);

    public Delegate ToDelegate(Type delegateType) => LuaDelegates.Create(delegateType, this);
}
