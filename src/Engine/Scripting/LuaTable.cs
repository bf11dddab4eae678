namespace Engine;

/// <summary>A Lua table held by native code. Reads and writes are raw (no metamethods); main thread only.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    public T? Get<T>(object key)
    {
        var L = Env.State;
        int top = LuaNative.lua_gettop(L);
        Push(L);
        Env.PushValue(L, key);
        LuaNative.lua_rawget(L, -2);
        try
        {
            return LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL ? default : LuaConv.Get<T>(L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    public void Set(object key, object? value)
    {
        var L = Env.State;
        int top = LuaNative.lua_gettop(L);
        Push(L);
        Env.PushValue(L, key);
        Env.PushValue(L, value);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, top);
    }

    /// <summary>The function stored under <paramref name="name"/> as a delegate, or null when there is none.</summary>
    public T? GetFunction<T>(string name) where T : Delegate
    {
        var f = Get<LuaFunction>(name);
        return f?.ToDelegate<T>();
    }

    public LuaTable? GetTable(string name) => Get<LuaTable>(name);

    /// <summary>The border of the sequence part (the # operator without metamethods).</summary>
    public long Length
    {
        get
        {
            var L = Env.State;
            Push(L);
            long n = (long)LuaNative.lua_rawlen(L, -1);
            LuaNative.lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Every key and value, in the table's own order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        var L = Env.State;
        int top = LuaNative.lua_gettop(L);
        Push(L);
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, top + 1) != 0)
        {
            var k = Env.ToValue(L, -2)!;
            var v = Env.ToValue(L, -1);
            list.Add(new(k, v));
            LuaNative.lua_pop(L, 1);
        }
        LuaNative.lua_settop(L, top);
        return list;
    }
}
