/*
 * Calls a method by name, through reflection, on an object's active components. `Send` looks up
 * each component's type and the name in a cache that `Resolve` fills, and misses are kept as null
 * so they are not searched again.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Named messages sent to the components of an object, resolved by method name once per type.</summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Send(GameObject go, string method, object? argument, bool requireReceiver)
    {
        if (!go) return;
        bool any = false;
        // Copy: a receiver may add or remove components.
        var list = go.components.ToArray();
        foreach (var c in list)
        {
            // Checked per turn, since an earlier receiver may have destroyed or disabled this one.
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var m = Cache.GetOrAdd((c.GetType(), method), static k => Resolve(k.Item1, k.Item2));
            if (m == null) continue;
            any = true;
            var ps = m.GetParameters();
            try
            {
                // A method without parameters is called and the argument dropped; otherwise the
                // argument must fit the parameter's type.
                m.Invoke(c, ps.Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                Log.Exception(ex.InnerException, $"message {method} to '{go.Name}'");
            }
        }
        if (!any && requireReceiver) Log.Warning($"message {method} to '{go.Name}' has no receiver");
    }

    private static MethodInfo? Resolve(Type type, string method)
    {
        // Goes from the most derived type up, one level at a time, so private methods of base
        // classes are found too; Component's own methods never match.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetParameters().Length <= 1) return m;
        }
        return null;
    }
}
