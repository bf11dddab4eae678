/*
 * Renders what scripts can reach as sorted text. Describe starts from the exported types, gathers
 * their base types and public nested types into one set, and has DescribeType print each from its
 * LuaTypeBinding, so the text follows the tables the bindings hold. The remaining helpers give the
 * kind, label and parameter list used in those lines.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// The live script surface as text, one line per class and member a script can reach, sorted:
/// each member on the class that declares it (a derived class lists what it adds). The
/// script-surface tests compare it with a reviewed list, so every widening shows up in review.
/// </summary>
[LuaHidden]
public static class LuaSurface
{
    /// <summary>The surface made of the exports of <paramref name="assemblies"/> and the base library.</summary>
    public static List<string> Describe(params Assembly[] assemblies)
    {
        var types = new HashSet<Type>();
        // Core library types and namespaces starting with "System" pass whatever the caller gave;
        // others need their assembly among the arguments.
        bool Listed(Type t) => t.Assembly == typeof(object).Assembly || (t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)
            || Array.IndexOf(assemblies, t.Assembly) >= 0;
        void Add(Type t)
        {
            if (!Listed(t)) return;
            if (t.ContainsGenericParameters && !t.IsGenericTypeDefinition) return;
            // The set doubles as the visited mark: a type already in it returns here, which ends
            // the recursion.
            if (!LuaTypePolicy.IsMemberSource(t) || !types.Add(t)) return;
            for (var b = t.BaseType; b != null; b = b.BaseType)
            {
                // A closed base such as List<int> is reduced to List<>, so its closed forms share
                // one entry.
                var d = b.IsGenericType ? b.GetGenericTypeDefinition() : b;
                if (LuaTypePolicy.IsMemberSource(d)) Add(d);
            }
            foreach (var n in t.GetNestedTypes(BindingFlags.Public)) Add(n);
        }
        foreach (var t in LuaExports.SnapshotExportedTypes()) Add(t);

        var lines = new List<string>();
        foreach (var (name, t) in LuaExports.SnapshotExports())
            if (Listed(t) && LuaTypePolicy.IsMemberSource(t)) lines.Add($"CS.{name} = {Label(t)}");
        foreach (var t in types) DescribeType(t, lines);
        // A hash set promises no order; ordinal sorting makes the text independent of it and of
        // the culture.
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static void DescribeType(Type t, List<string> lines)
    {
        var label = Label(t);
        lines.Add(label + ": " + Kind(t));
        // A generic definition gets just its heading line; no binding is built for it.
        if (t.IsGenericTypeDefinition) return;
        var b = LuaTypeBinding.For(t);
        foreach (var (name, value) in b.EnumValues) lines.Add($"{label}: value {name} = {value}");
        if (t.IsEnum) return;
        // The binding merges inherited members, so the DeclaringType test drops those that came
        // from a base.
        void Methods(string kind, IEnumerable<KeyValuePair<string, LuaMethodGroup>> groups)
        {
            foreach (var (name, g) in groups)
                foreach (var m in g.Members)
                    if (m.DeclaringType == t) lines.Add($"{label}: {kind} {name}{Signature(m)}");
        }
        void Members(string kind, Dictionary<string, LuaMember> members)
        {
            foreach (var (name, m) in members)
                if (m.Member.DeclaringType == t) lines.Add($"{label}: {kind} {name}: {LuaEnv.TypeLabel(m.ValueType)}");
        }
        Methods("method", b.Methods);
        Methods("static", b.StaticMethods);
        Methods("operator", b.Operators);
        Members("get", b.Getters);
        Members("set", b.Setters);
        Members("static get", b.StaticGetters);
        Members("static set", b.StaticSetters);
        if (b.IndexGet != null) Methods("index get", [new("[]", b.IndexGet)]);
        if (b.IndexSet != null) Methods("index set", [new("[]", b.IndexSet)]);
        if (b.Constructors is { } ctors)
        {
            foreach (var c in ctors.Members) lines.Add($"{label}: new{Signature(c)}");
            // The default value of a struct has no constructor behind it, so it gets a line of its
            // own.
            if (ctors.HasDefaultValue) lines.Add($"{label}: new()");
        }
    }

    /// <summary>
    /// Enums are value types too, so they are tested first; a C# static class is abstract and
    /// sealed in metadata.
    /// </summary>
    private static string Kind(Type t) => t.IsEnum ? "enum" : t.IsValueType ? "struct" : t.IsInterface ? "interface"
        : t.IsAbstract && t.IsSealed ? "static class" : "class";

    private static string Label(Type t) => (t.Namespace is { Length: > 0 } ns ? ns + "." : "") + LuaEnv.TypeLabel(t);

    private static string Signature(MethodBase m)
    {
        // An out parameter is also by-ref, so IsOut is tested first; the label shows the element
        // type.
        var ps = Array.ConvertAll(m.GetParameters(), p => (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "")
            + LuaEnv.TypeLabel(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType));
        var generic = m.IsGenericMethodDefinition ? "<" + string.Join(",", Array.ConvertAll(m.GetGenericArguments(), a => a.Name)) + ">" : "";
        var ret = m is MethodInfo mi && mi.ReturnType != typeof(void) ? ": " + LuaEnv.TypeLabel(mi.ReturnType) : "";
        return generic + "(" + string.Join(", ", ps) + ")" + ret;
    }
}
