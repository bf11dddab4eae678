/*
 * Wraps a Lua function in a delegate of a requested type. Create reads the delegate's Invoke
 * signature, picks the method of LuaDelegateTarget with that number of parameters, A without a
 * result or F with one, fills in its type arguments and binds it to a new target holding the
 * function. A call on the owner thread then runs Begin, pushes the arguments through LuaConv, and
 * finishes in End or Result, which make the protected call and leave the environment. On another
 * thread an A call is queued and an F call is refused before Begin is reached.
 */
using System.Reflection;
using static Engine.LuaNative;

namespace Engine;

/// <summary>
/// Native delegates of any type made from Lua functions: the delegate's Invoke signature picks a
/// typed call below, so frame callbacks cross without boxing. Up to six parameters.
/// </summary>
internal static class LuaDelegates
{
    /// <summary>
    /// Keyed by method name, such as "A2" or "F0". Filled in the static constructor and only read
    /// afterwards.
    /// </summary>
    private static readonly Dictionary<string, MethodInfo> Shapes = [];

    static LuaDelegates()
    {
        // The flags keep out the private helpers and the methods inherited from object. The
        // Function getter is stored too, but Create never builds its name. Renaming an A or F
        // method breaks the lookup.
        foreach (var m in typeof(LuaDelegateTarget).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            Shapes[m.Name] = m;
    }

    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var ps = invoke.GetParameters();
        // By-ref types cannot be generic type arguments, and six parameters is the largest shape
        // there is.
        if (ps.Length > 6 || Array.Exists(ps, p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException($"Lua functions cannot stand for {LuaEnv.TypeLabel(delegateType)}");
        bool hasResult = invoke.ReturnType != typeof(void);
        // Func<int, string> has one parameter and a result, so it takes F1<int, string>;
        // Action<float, float> takes A2<float, float>.
        var shape = Shapes[(hasResult ? "F" : "A") + ps.Length];
        var types = new List<Type>(ps.Length + 1);
        foreach (var p in ps) types.Add(p.ParameterType);
        // The result type goes last, matching the position of R in the F methods.
        if (hasResult) types.Add(invoke.ReturnType);
        // A0 is the one shape without type parameters, and MakeGenericMethod would throw on it.
        var method = types.Count == 0 ? shape : shape.MakeGenericMethod([.. types]);
        // Each call makes a new target, so two delegates created from one function are not equal;
        // unsubscribing from an event needs the same delegate that was added.
        return Delegate.CreateDelegate(delegateType, new LuaDelegateTarget(fn), method);
    }
}

/// <summary>The object behind a delegate made from a Lua function; pushing the delegate back gives the function.</summary>
internal sealed class LuaDelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    /// <summary>
    /// Leaves the function on top of the stack, ready for its arguments. The height from before
    /// goes out through top so that End or Result can restore it, and the Enter made here is
    /// matched by their Exit.
    /// </summary>
    private IntPtr Begin(out int top)
    {
        var env = Function.Env;
        var L = env.State;
        env.Enter();
        top = lua_gettop(L);
        // Lua's push functions do not grow the stack themselves. The largest shape takes seven
        // slots: the function and six arguments.
        lua_checkstack(L, 10);
        Function.Push(L);
        return L;
    }

    private void End(IntPtr L, int nargs, int top)
    {
        var env = Function.Env;
        try
        {
            // Zero results are requested, so whatever the Lua function returns is discarded.
            env.PCall(L, nargs, 0);
            lua_settop(L, top);
        }
        finally
        {
            env.Exit();
        }
    }

    private R Result<R>(IntPtr L, int nargs, int top)
    {
        var env = Function.Env;
        try
        {
            // Exactly one result is requested: Lua drops extra ones and supplies nil when the
            // function returns nothing.
            env.PCall(L, nargs, 1);
            // Nil becomes default(R), so a callback that forgets its return gives 0 for int
            // instead of a type error. The value is read before the finally block removes it from
            // the stack.
            return lua_type(L, -1) <= LUA_TNIL ? default! : LuaConv.Get<R>(L, -1);
        }
        catch (LuaArgumentException ex)
        {
            // The exception speaks of a bad argument at a stack index, which would mislead here,
            // so the failure is reported as a bad result.
            throw new LuaException($"bad result of a Lua callback ({ex.Message})");
        }
        finally
        {
            lua_settop(L, top);
            env.Exit();
        }
    }

    // A call from a worker thread never touches the Lua state there: one without a result runs on
    // the main thread's next frame; one with a result is refused (the caller gets the default).
    // The queuing sits in separate methods so that the main-thread path allocates no closure.
    private bool OffThread => !Function.Env.IsOwnerThread;

    private void Queue(Action call) => Function.Env.QueueFromWorker(call);

    private R Refuse<R>()
    {
        Function.Env.ReportRefusal("a script callback with a result was called off the main thread and refused");
        return default!;
    }

    /// <summary>
    /// The A methods push arguments left to right, and the count given to End must equal the number
    /// of pushes, because lua_pcall finds the function by counting down from the top. For A2(3,
    /// true) the stack holds function, 3, true and the count is 2.
    /// </summary>
    public void A0() { if (OffThread) { LaterA0(); return; } var L = Begin(out int t); End(L, 0, t); }
    public void A1<T1>(T1 a) { if (OffThread) { LaterA1(a); return; } var L = Begin(out int t); LuaConv.Push(L, a); End(L, 1, t); }
    public void A2<T1, T2>(T1 a, T2 b) { if (OffThread) { LaterA2(a, b); return; } var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); End(L, 2, t); }
    public void A3<T1, T2, T3>(T1 a, T2 b, T3 c) { if (OffThread) { LaterA3(a, b, c); return; } var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); End(L, 3, t); }
    public void A4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) { if (OffThread) { LaterA4(a, b, c, d); return; } var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); End(L, 4, t); }
    public void A5<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) { if (OffThread) { LaterA5(a, b, c, d, e); return; } var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); LuaConv.Push(L, e); End(L, 5, t); }
    /// <summary>
    /// A seventh parameter would need A7, LaterA7 and F7 as well as a higher limit in Create.
    /// </summary>
    public void A6<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) { if (OffThread) { LaterA6(a, b, c, d, e, f); return; } var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); LuaConv.Push(L, e); LuaConv.Push(L, f); End(L, 6, t); }

    /// <summary>
    /// The queued closure calls the same A method again; on the owner thread OffThread is false, so
    /// that pass goes straight to Lua. Arguments are captured now, but an object passed by
    /// reference may have changed by then.
    /// </summary>
    private void LaterA0() => Queue(() => A0());
    private void LaterA1<T1>(T1 a) => Queue(() => A1(a));
    private void LaterA2<T1, T2>(T1 a, T2 b) => Queue(() => A2(a, b));
    private void LaterA3<T1, T2, T3>(T1 a, T2 b, T3 c) => Queue(() => A3(a, b, c));
    private void LaterA4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Queue(() => A4(a, b, c, d));
    private void LaterA5<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) => Queue(() => A5(a, b, c, d, e));
    private void LaterA6<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Queue(() => A6(a, b, c, d, e, f));

    /// <summary>
    /// The thread test precedes Begin, so a refused call neither enters the environment nor touches
    /// its stack.
    /// </summary>
    public R F0<R>() { if (OffThread) return Refuse<R>(); var L = Begin(out int t); return Result<R>(L, 0, t); }
    public R F1<T1, R>(T1 a) { if (OffThread) return Refuse<R>(); var L = Begin(out int t); LuaConv.Push(L, a); return Result<R>(L, 1, t); }
    public R F2<T1, T2, R>(T1 a, T2 b) { if (OffThread) return Refuse<R>(); var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); return Result<R>(L, 2, t); }
    public R F3<T1, T2, T3, R>(T1 a, T2 b, T3 c) { if (OffThread) return Refuse<R>(); var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); return Result<R>(L, 3, t); }
    public R F4<T1, T2, T3, T4, R>(T1 a, T2 b, T3 c, T4 d) { if (OffThread) return Refuse<R>(); var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); return Result<R>(L, 4, t); }
    public R F5<T1, T2, T3, T4, T5, R>(T1 a, T2 b, T3 c, T4 d, T5 e) { if (OffThread) return Refuse<R>(); var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); LuaConv.Push(L, e); return Result<R>(L, 5, t); }
    public R F6<T1, T2, T3, T4, T5, T6, R>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) { if (OffThread) return Refuse<R>(); var L = Begin(out int t); LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); LuaConv.Push(L, d); LuaConv.Push(L, e); LuaConv.Push(L, f); return Result<R>(L, 6, t); }
}
