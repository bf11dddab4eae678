/*
 * Turns reflection members into compiled delegates through expression trees. The builders make an
 * expression that reads arguments with LuaConv.Get, performs the call or access and pushes results
 * with LuaConv.Push; its int value, the number of values pushed, becomes the delegate's return
 * value. Methods and constructors share Call, which lays out arguments and by-ref results, while
 * getters, setters and default struct values build their short bodies directly. All of them end in
 * Compile, which adds the warm-up test.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Compiles one member into a <see cref="LuaInvoker"/> that reads its arguments straight from the
/// Lua stack and pushes its results, without boxing numbers or allocating argument arrays.
/// Instance members find their object at stack index 1. <c>out</c> and <c>ref</c> parameters come
/// back as extra results after the return value.
/// </summary>
internal static partial class LuaInvokers
{
    /// <summary>
    /// These lookups go by name alone, and reflection throws when several public overloads match,
    /// so each of these four LuaConv names must keep a single public method.
    /// </summary>
    private static readonly MethodInfo GetMethod = typeof(LuaConv).GetMethod(nameof(LuaConv.Get))!;
    private static readonly MethodInfo PushMethod = typeof(LuaConv).GetMethod(nameof(LuaConv.Push))!;
    private static readonly MethodInfo SelfMethod = typeof(LuaConv).GetMethod(nameof(LuaConv.Self))!;
    private static readonly MethodInfo SetStructFieldMethod = typeof(LuaConv).GetMethod(nameof(LuaConv.SetStructField))!;

    /// <summary>
    /// Expression trees match parameters by reference, not by name. The bodies and the lambda in
    /// Compile must therefore use these same three nodes.
    /// </summary>
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");
    private static readonly ParameterExpression Count = Expression.Parameter(typeof(int), "count");

    /// <summary>
    /// The generic method is closed over the exact type while the tree is built, so the compiled
    /// call yields a t directly and needs no cast.
    /// </summary>
    private static Expression Get(Type t, Expression index) => Expression.Call(Prepared(GetMethod.MakeGenericMethod(t)), L, index);
    private static Expression Push(Type t, Expression value) => Expression.Call(Prepared(PushMethod.MakeGenericMethod(t)), L, value);

    private static Expression SelfRaw(Type declaring) => Expression.Call(SelfMethod, L, Expression.Constant(declaring, typeof(Type)));

    /// <summary>
    /// Unbox refers to the struct inside its box, so a method or property setter that changes the
    /// struct changes the boxed object. A Convert would work on a copy and lose the change.
    /// </summary>
    private static Expression Self(Type declaring) =>
        declaring.IsValueType ? Expression.Unbox(SelfRaw(declaring), declaring) : Expression.Convert(SelfRaw(declaring), declaring);

    // An invoker called with this count returns at once: the warm-up calls it so that its code is
    // compiled there, not on the first call from a script.
    internal const int WarmCall = int.MinValue;

    /// <summary>
    /// The test comes before the body, so a warm-up call leaves the Lua stack alone. Both branches
    /// of the condition must have the same type, so every body must evaluate to an int.
    /// </summary>
    private static LuaInvoker Compile(Expression body) =>
        Expression.Lambda<LuaInvoker>(
            Expression.Condition(Expression.Equal(Count, Expression.Constant(WarmCall)), Expression.Constant(0), body),
            L, First, Count).Compile();

    private static LuaInvoker BuildMethod(MethodInfo m) => Call(m, args => Expression.Call(m.IsStatic ? null : Self(m.DeclaringType!), m, args), m.ReturnType);

    private static LuaInvoker BuildConstructor(ConstructorInfo c) => Call(c, args => Expression.New(c, args), c.DeclaringType!);

    private static LuaInvoker BuildDefaultValue(Type valueType) =>
        Compile(Expression.Block(Push(valueType, Expression.Default(valueType)), Expression.Constant(1)));

    /// <summary>
    /// For bool TryGet(string key, out int value), key is read at first, value starts at its
    /// default, the bool is pushed, then value, and the delegate returns 2.
    /// </summary>
    private static LuaInvoker Call(MethodBase m, Func<IEnumerable<Expression>, Expression> make, Type result)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        // Counts only the parameters the script supplies. It falls behind the parameter's own
        // position once an out parameter has been passed over.
        int k = 0;
        foreach (var p in m.GetParameters())
        {
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            Expression value;
            // A pure out parameter takes no script argument, so k stays put and the next parameter
            // reads the slot that would otherwise be skipped.
            if (p.IsOut && p.ParameterType.IsByRef)
            {
                value = Expression.Default(pt);
            }
            else
            {
                Expression index = Expression.Add(First, Expression.Constant(k));
                value = Get(pt, index);
                // The choice is made at run time and only the chosen branch runs. With count 1,
                // the parameter at k = 1 fails 1 > 1 and takes its default without touching the
                // stack.
                if (p.IsOptional || p.HasDefaultValue)
                    value = Expression.Condition(Expression.GreaterThan(Count, Expression.Constant(k)), value,
                        Expression.Constant(LuaConv.DefaultOf(p, pt), pt));
                k++;
            }
            // An in parameter is by-ref as well, so it also gets a variable and comes back as a
            // result.
            if (p.ParameterType.IsByRef)
            {
                var v = Expression.Variable(pt, p.Name);
                vars.Add(v);
                byRefs.Add(v);
                body.Add(Expression.Assign(v, value));
                args.Add(v);
            }
            else
            {
                args.Add(value);
            }
        }
        // The call is nested inside Push or stands alone in the body, so it has finished before
        // the loop below reads the by-ref variables.
        var call = make(args);
        int results = 0;
        if (result == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(Push(result, call));
            results++;
        }
        foreach (var v in byRefs)
        {
            body.Add(Push(v.Type, v));
            results++;
        }
        body.Add(Expression.Constant(results));
        return Compile(Expression.Block(typeof(int), vars, body));
    }

    private static LuaInvoker BuildGetter(MemberInfo member)
    {
        Expression value;
        switch (member)
        {
            case PropertyInfo p:
                value = Expression.Property(p.GetMethod!.IsStatic ? null : Self(p.DeclaringType!), p);
                break;
            // A constant is baked into the delegate. For an enum the raw value is the underlying
            // integer, which Expression.Constant would reject for a node of the enum type, hence
            // ToObject. This case must precede the general field case, which would also match.
            case FieldInfo { IsLiteral: true } f:
                value = Expression.Constant(f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, f.GetRawConstantValue()!) : f.GetRawConstantValue(), f.FieldType);
                break;
            case FieldInfo f:
                value = Expression.Field(f.IsStatic ? null : Self(f.DeclaringType!), f);
                break;
            default:
                throw new NotSupportedException(member.GetType().Name);
        }
        return Compile(Expression.Block(Push(value.Type, value), Expression.Constant(1)));
    }

    /// <summary>A writer called as <c>s(o, v)</c>: the value is at index 2 (index 1 holds the object, or the class table of a static member).</summary>
    private static LuaInvoker BuildSetter(MemberInfo member)
    {
        Expression assign;
        switch (member)
        {
            case PropertyInfo p:
            {
                // The value index is fixed at 2, so setters ignore first. A static member leaves
                // index 1 unread.
                bool isStatic = p.SetMethod!.IsStatic;
                var value = Get(p.PropertyType, Expression.Constant(2));
                assign = Expression.Call(isStatic ? null : Self(p.DeclaringType!), p.SetMethod!, value);
                break;
            }
            case FieldInfo f when f.IsStatic:
                assign = Expression.Assign(Expression.Field(null, f), Get(f.FieldType, Expression.Constant(2)));
                break;
            // Static fields are already taken by the case above, so this one has an instance. The
            // box goes to the helper without being unboxed, and the value is converted to object
            // for it.
            case FieldInfo f when f.DeclaringType!.IsValueType:
                assign = Expression.Call(SetStructFieldMethod, SelfRaw(f.DeclaringType), Expression.Constant(f),
                    Expression.Convert(Get(f.FieldType, Expression.Constant(2)), typeof(object)));
                break;
            case FieldInfo f:
                assign = Expression.Assign(Expression.Field(Self(f.DeclaringType!), f), Get(f.FieldType, Expression.Constant(2)));
                break;
            default:
                throw new NotSupportedException(member.GetType().Name);
        }
        return Compile(Expression.Block(assign, Expression.Constant(0)));
    }
}
