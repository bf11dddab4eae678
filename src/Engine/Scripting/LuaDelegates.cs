using System.Reflection;
using static Engine.LuaNative;

namespace Engine;

/// <summary>
/// Native delegates of any type made from Lua functions: the delegate's Invoke signature picks a
/// typed call below, so frame callbacks cross without boxing. Up to six parameters.
/// </summary>
internal static class LuaDelegates
{
    private static readonly Dictionary<string, MethodInfo> Shapes = [];

    static LuaDelegates()
    {
        foreach (var m in typeof(LuaDelegateTarget).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            Shapes[m.Name] = m;
    }

    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Length > 6 || Array.Exists(ps, p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException($"Lua functions cannot stand for {LuaEnv.TypeLabel(delegateType)}");
        bool hasResult = invoke.ReturnType != typeof(void);
        var shape = Shapes[(hasResult ? "F" : "A") + ps.Length];
        var types = new List<Type>(ps.Length + 1);
        foreach (var p in ps) types.Add(p.ParameterType);
        if (hasResult) types.Add(invoke.ReturnType);
        var method = types.Count == 0 ? shape : shape.MakeGenericMethod([.. types]);
        return Delegate.CreateDelegate(delegateType, new LuaDelegateTarget(fn), method);
    }
}

/// <summary>The object behind a delegate made from a Lua function; pushing the delegate back gives the function.</summary>
internal sealed class LuaDelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    private IntPtr Begin(out int top)
    {
        var L = Function.Env.State;
        top = lua_gettop(L);
        lua_checkstack(L, 10);
        Function.Push(L);
        return L;
    }

    private void End(IntPtr L, int nargs, int top)
    {
        Function.Env.PCall(L, nargs, 0);
        lua_settop(L, top);
    }

    private R Result<R>(IntPtr L, int nargs, int top)
    {
        Function.Env.PCall(L, nargs, 1);
        try
        {
            return lua_type(L, -1) <= LUA_TNIL ? default! : LuaConv.Get<R>(L, -1);
        }
        catch (LuaArgumentException ex)
        {
            throw new LuaException($"bad result of a Lua callback ({ex.Message})");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void A0() { var L = Begin(out int t); End(L, 0, t); }
    public void A1<T1>(T1 a) { var L = Begin(out int t); LuaConv.Push(L, a); End(L, 1, t); }
    public void A2<T1, T2>(T1 a, T2 b) { var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); End(L, 2, t); }
    public void A3<T1, T2, T3>(T1 a, T2 b, T3 c) { var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); End(L, 3, t); }
    public void A4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) { var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); End(L, 4, t); }
    public void A5<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) { var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); LuaConv.Push(L, e); End(L, 5, t); }
    public void A6<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) { var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); LuaConv.Push(L, e); LuaConv.Push(L, f); End(L, 6, t); }

    public R F0<R>() { var L = Begin(out int t); return Result<R>(L, 0, t); }
    public R F1<T1, R>(T1 a) { var L = Begin(out int t); LuaConv.Push(L, a); return Result<R>(L, 1, t); }
    public R F2<T1, T2, R>(T1 a, T2 b) { var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); return Result<R>(L, 2, t); }
    public R F3<T1, T2, T3, R>(T1 a, T2 b, T3 c) { var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); return Result<R>(L, 3, t); }
    public R F4<T1, T2, T3, T4, R>(T1 a, T2 b, T3 c, T4 d) { var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); return Result<R>(L, 4, t); }
    public R F5<T1, T2, T3, T4, T5, R>(T1 a, T2 b, T3 c, T4 d, T5 e) { var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); LuaConv.Push(L, e); return Result<R>(L, 5, t); }
    public R F6<T1, T2, T3, T4, T5, T6, R>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) { var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); LuaConv.Push(L, e); LuaConv.Push(L, f); return Result<R>(L, 6, t); }
}
