/*
 * Holds the candidates for one scripted name and decides at call time which one runs. Invoke asks
 * Pick for an overload, lets it run, and rewrites failures as LuaBindingException with argument
 * numbers as the script sees them. An Overload works out its argument types and count limits when
 * added, but compiles its invoker only on first use; generic methods keep one invoker per set of
 * type arguments. TryInvoke scores first and stays silent when nothing fits.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// The overloads of one method name (or the constructors, an indexer, an operator). A call picks the
/// overload whose parameters fit the script's arguments best; generic methods take their type
/// arguments as leading class tables (<c>go:GetComponent(CS.Engine.Transform)</c>).
/// </summary>
internal sealed class LuaMethodGroup(string typeName, string name, Type? selfType = null)
{
    /// <summary>
    /// Order matters: when scores tie, the overload added earlier wins.
    /// </summary>
    private readonly List<Overload> overloads = [];

    public string Name => name;

    /// <summary>The most results any overload gives (0 or 1), or -1 when some give more (out and ref parameters).</summary>
    public int MaxResults
    {
        // An empty group gives 0. A bool method with one out parameter counts 2, which makes the
        // whole group report -1 even if its other overloads give one value.
        get
        {
            int max = 0;
            foreach (var o in overloads) max = Math.Max(max, o.Results);
            return max > 1 ? -1 : max;
        }
    }

    public void Add(MethodBase m) => overloads.Add(new Overload(m, null));

    /// <summary>The overloads' methods (the default struct value has none).</summary>
    public IEnumerable<MethodBase> Members
    {
        get
        {
            foreach (var o in overloads)
                if (o.Method != null) yield return o.Method;
        }
    }

    public bool HasDefaultValue => overloads.Exists(o => o.Method == null);

    /// <summary>The parameterless creation of a struct.</summary>
    public void AddDefaultValue(Type valueType)
    {
        // Looks only at overloads already present, so real constructors must be added first. If a
        // parameterless one came later, both would score 1 on an empty call and the default value,
        // being earlier, would win.
        foreach (var o in overloads)
            if (o.Max == 0) return;
        overloads.Add(new Overload(null, valueType));
    }

    public bool HasSignature(MethodBase m)
    {
        foreach (var o in overloads)
            if (o.Method != null && LuaTypeBinding.SameSignature(o.Method, m)) return true;
        return false;
    }

    public int Invoke(IntPtr L, int first, int count)
    {
        var env = LuaEnv.FromState(L);
        try
        {
            // Both steps stay inside the try block because arguments are also read while the
            // overload runs, and those failures need the same translation.
            var o = Pick(env, L, first, count);
            return o.Run(env, L, first, count);
        }
        catch (LuaArgumentException ex)
        {
            // Indexes below first belong to the object. With first 2, an error at index 1 is a bad
            // self, and one at index 3 is reported as argument 3 - 2 + 1 = 2.
            if (ex.StackIndex < first) throw new LuaBindingException($"calling '{name}' of {typeName} on bad self ({ex.Message})");
            throw new LuaBindingException($"bad argument #{ex.StackIndex - first + 1} to '{name}' of {typeName} ({ex.Message})");
        }
        catch (Exception ex) when (ex is not LuaException and not LuaBindingException)
        {
            // The reflection wrapper is removed so that the script sees the real error type and
            // message; the exception itself is kept as the inner one.
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            throw new LuaBindingException($"{typeName}.{name}: {inner.GetType().Name}: {inner.Message}", inner);
        }
    }

    /// <summary>Like <see cref="Invoke"/>, but a value that fits no overload gives nothing instead of an error (indexers reached with a member name).</summary>
    public int TryInvoke(IntPtr L, int first, int count)
    {
        var env = LuaEnv.FromState(L);
        // Fits serves only as a test here; Invoke then picks again. Errors raised after a fit
        // still reach the script.
        foreach (var o in overloads)
            if (o.Fits(env, L, first, count) > 0) return Invoke(L, first, count);
        return 0;
    }

    /// <summary>A call that fits no overload may be a call with '.' instead of ':'; say so first.</summary>
    private void CheckSelf(IntPtr L)
    {
        if (selfType != null) LuaConv.Self(L, selfType);
    }

    private Overload Pick(LuaEnv env, IntPtr L, int first, int count)
    {
        // A lone overload is checked by count only. Wrong types surface while its arguments are
        // read, so the message can name the argument, which the no-overload message below cannot.
        if (overloads.Count == 1)
        {
            var only = overloads[0];
            // The object is checked first because a '.' call shifts the arguments by one, and a
            // complaint about their number would then mislead.
            if (count < only.Min || count > only.Max) CheckSelf(L);
            if (count < only.Min || count > only.Max)
                throw new LuaBindingException($"wrong number of arguments to '{name}' of {typeName} (expected {Expected(only)}, got {count})");
            return only;
        }
        Overload? best = null;
        // Starting at 0 with a strict comparison means an overload that does not fit is never
        // chosen.
        int bestScore = 0;
        foreach (var o in overloads)
        {
            int s = o.Fits(env, L, first, count);
            if (s > bestScore)
            {
                best = o;
                bestScore = s;
            }
        }
        if (best != null) return best;
        CheckSelf(L);
        var got = new string[count];
        for (int i = 0; i < count; i++) got[i] = env.Describe(L, first + i);
        throw new LuaBindingException($"no overload of '{name}' of {typeName} takes ({string.Join(", ", got)})");
    }

    private static string Expected(Overload o) => o.Min == o.Max ? o.Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{o.Min} to {o.Max}";

    private sealed class Overload
    {
        private readonly Type? defaultValueType;
        /// <summary>
        /// What the script has to pass: by-ref types are stripped to their element type and out
        /// parameters are left out.
        /// </summary>
        private readonly Type[] argTypes;
        /// <summary>
        /// The number of generic type arguments, passed as leading class tables; 0 for anything
        /// that is not a generic method definition.
        /// </summary>
        private readonly int arity;
        private LuaInvoker? invoker;
        private List<(Type[] Types, LuaInvoker Invoker)>? closed;
        private Type[]? scratch;

        public Overload(MethodBase? method, Type? defaultValueType)
        {
            Method = method;
            this.defaultValueType = defaultValueType;
            // The default struct value keeps Min, Max and arity at 0, so it fits only an empty
            // call.
            if (method == null)
            {
                argTypes = [];
                return;
            }
            arity = method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;
            var types = new List<Type>();
            int required = 0;
            foreach (var p in method.GetParameters())
            {
                // Must skip the same parameters as LuaInvokers.Call, or the counts checked here
                // would disagree with the stack slots read there.
                if (p.IsOut && p.ParameterType.IsByRef) continue;
                types.Add(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);
                // Records the position of the last required parameter, so an optional one standing
                // before a required one must still be passed.
                if (!p.IsOptional && !p.HasDefaultValue) required = types.Count;
            }
            argTypes = [.. types];
            Min = arity + required;
            Max = arity + argTypes.Length;
        }

        public MethodBase? Method { get; }

        /// <summary>Values pushed: the return value, then each out and ref parameter.</summary>
        public int Results => Method switch
        {
            null or ConstructorInfo => 1,
            MethodInfo mi => (mi.ReturnType == typeof(void) ? 0 : 1) + Array.FindAll(mi.GetParameters(), p => p.ParameterType.IsByRef).Length,
            _ => -1,
        };

        /// <summary>
        /// Both limits include the generic type arguments. A params array has no special handling
        /// and counts as one required argument.
        /// </summary>
        public int Min { get; }
        public int Max { get; }

        public int Fits(LuaEnv env, IntPtr L, int first, int count)
        {
            // A fit scores 1 plus the score of each argument, so even an empty call gives 1 and 0
            // can mean no fit. A class table for a type argument (5) and a value scored 3 give 1 +
            // 5 + 3 = 9. For generic methods, argTypes may still contain open type parameters
            // here.
            if (count < Min || count > Max) return 0;
            int score = 1;
            for (int i = 0; i < count; i++)
            {
                int s = i < arity
                    ? (env.ClassTypeAt(L, first + i) != null ? 5 : 0)
                    : env.Score(L, first + i, argTypes[i - arity]);
                if (s == 0) return 0;
                score += s;
            }
            return score;
        }

        public int Run(LuaEnv env, IntPtr L, int first, int count)
        {
            if (arity == 0) return (invoker ??= Build(Method))(L, first, count);
            // The class arguments are read into a reused buffer and matched against the closed
            // methods made so far, so a repeated call allocates nothing.
            var types = scratch ??= new Type[arity];
            for (int i = 0; i < arity; i++)
                types[i] = env.ClassTypeAt(L, first + i) ?? throw new LuaArgumentException(first + i, $"class expected, got {env.Describe(L, first + i)}");
            closed ??= [];
            LuaInvoker? inv = null;
            foreach (var (made, invoker) in closed)
            {
                if (!SameTypes(types, made)) continue;
                inv = invoker;
                break;
            }
            if (inv == null)
            {
                // Type arguments that break a constraint make this throw, which Invoke reports as
                // a binding error. The visibility check runs once per new combination, since only
                // accepted ones enter the list.
                var m = ((MethodInfo)Method!).MakeGenericMethod(types);
                if (!LuaTypePolicy.IsMemberVisible(m)) throw new LuaBindingException($"{m.Name} is not available to scripts with these types");
                inv = LuaInvokers.Method(m);
                // The key must be a clone: types is the reused buffer, and the next call would
                // overwrite a stored reference to it.
                closed.Add(((Type[])types.Clone(), inv));
            }
            // Type arguments are dropped from the window, so the invoker sees only values. With
            // first 2, arity 1 and count 3 it gets first 3 and count 2; the object is still read
            // at index 1.
            return inv(L, first + arity, count - arity);
        }

        /// <summary>
        /// Both arrays have the overload's arity as their length, so one bound is enough.
        /// </summary>
        private static bool SameTypes(Type[] a, Type[] b)
        {
            for (int i = 0; i < a.Length; i++)
                if (a[i] != b[i]) return false;
            return true;
        }

        private LuaInvoker Build(MethodBase? m) => m switch
        {
            null => LuaInvokers.DefaultValue(defaultValueType!),
            ConstructorInfo c => LuaInvokers.Constructor(c),
            MethodInfo mi => LuaInvokers.Method(mi),
            _ => throw new NotSupportedException(m.GetType().Name),
        };
    }
}
