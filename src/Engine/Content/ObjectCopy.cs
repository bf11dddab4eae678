/*
 * Copies a game object and its descendants in ordered passes, so that references within the tree
 * can be redirected. Instantiate opens a World batch, and Build walks the tree, creating objects
 * and components while filling a map from each original to its copy. Only then does CopyMembers
 * fill the components, with CopyValue deciding for each value whether to redirect, share or
 * duplicate it. The batch ends after the enabled flags are set, or is aborted if a step throws.
 * Which members count comes from MembersOf, which reflects over a type once and caches the answer
 * under a lock.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a live object tree, as a template instance would be made: the same names, flags and
/// placements, the same components with the values of every member a template can set.
/// References to objects and components inside the copied tree point to their copies; other
/// references (assets, outside objects) are shared; plain serialized objects, arrays and lists are
/// copied. Wake and enable run once the whole copy is built. Runtime listeners are not copied.
/// </summary>
public static class ObjectCopy
{
    /// <summary>
    /// Holds component types and the plain object types met inside them. It is also its own lock,
    /// so go through MembersOf to read or fill it.
    /// </summary>
    private static readonly Dictionary<Type, MemberAccess[]> membersByType = [];

    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed object '{original.Name}'");
        // Keyed by identity, so a type that overrides Equals cannot make two originals share one
        // copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        World.BeginBatch();
        GameObject? root = null;
        try
        {
            root = Build(original, parent, map, pairs);
            // Needs the finished map: a root component may refer to a component on a child, which
            // Build creates later than the root's own. Copying members during Build would leave
            // that reference on the original.
            foreach (var (from, to) in pairs) CopyMembers(from, to, map);
            // Enabled is not among the members MembersOf lists, so it is carried over here, once
            // all components have their values.
            foreach (var (from, to) in pairs) to.Enabled = from.Enabled;
        }
        catch
        {
            World.AbortBatch(root);
            throw;
        }
        World.EndBatch(root);
        return root;
    }

    /// <summary>
    /// Recursive, parent before children. Each live object, transform and component is entered in
    /// the map; a destroyed one is not, so a reference to it is kept as it is.
    /// </summary>
    private static GameObject Build(GameObject from, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(from.Name, register: parent == null);
        go.activeSelf = from.ActiveSelf;
        go.Layer = from.Layer;
        go.Tag = from.Tag;
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        var ft = from.Transform;
        go.Transform.LocalPosition = ft.LocalPosition;
        go.Transform.LocalRotation = ft.LocalRotation;
        go.Transform.LocalScale = ft.LocalScale;
        map[from] = go;
        map[ft] = go.Transform;
        var components = new List<Component>();
        from.GetComponents(components);
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            // Needs a public parameterless constructor; without one this throws and the whole copy
            // is aborted.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            World.AddComponent(go, copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int i = 0; i < ft.ChildCount; i++)
        {
            var child = ft.GetChild(i).GameObject;
            if (!child.IsDestroyed) Build(child, go.Transform, map, pairs);
        }
        return go;
    }

    private static void CopyMembers(object from, object to, Dictionary<object, object> map)
    {
        foreach (var m in MembersOf(from.GetType()))
        {
            try
            {
                m.Set(to, CopyValue(m.Get(from), map));
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                // Unwraps a reflection wrapper so the message shows the real cause. Failures in
                // nested plain objects are wrapped again at each level, giving a trail such as
                // "copying A.b: copying C.d: ...".
                var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
                throw new InvalidOperationException($"copying {from.GetType().Name}.{m.Name}: {cause.Message}", cause);
            }
        }
    }

    /// <summary>
    /// Arrays, lists and plain objects are not entered in the map, so one list held by two members
    /// becomes two separate lists in the copy.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (IsPlainObject(type))
        {
            var copy = Activator.CreateInstance(type)!;
            CopyMembers(value, copy, map);
            return copy;
        }
        // Whatever is left is shared with the original, for example a dictionary or a delegate.
        return value;
    }

    // The objects a template writes as JSON objects; collections and delegates are shared as they are.
    private static bool IsPlainObject(Type t)
        => t.IsClass && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(t)
           && !typeof(IEnumerable).IsAssignableFrom(t) && t.Namespace != "System";

    /// <summary>Finds ahead (on any thread) the members a copy of a component of this type sets.</summary>
    public static void Prepare(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        // Called only to fill the cache; a type that is not a component is ignored.
        if (typeof(Component).IsAssignableFrom(componentType)) MembersOf(componentType);
    }

    private static MemberAccess[] MembersOf(Type type)
    {
        lock (membersByType)
        {
            if (membersByType.TryGetValue(type, out var known)) return known;
            var levels = new List<List<MemberAccess>>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // Walks from the most derived type upwards and stops before the engine's own base
            // classes. As names are recorded on the way, a member that hides or overrides a base
            // member wins and the base one is skipped.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                var list = new List<MemberAccess>();
                levels.Add(list);
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Backing fields of automatic properties are compiler-generated; those values
                    // are copied through the property instead.
                    if (f.IsInitOnly || f.IsDefined(typeof(NotSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    if ((f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) && seen.Add(f.Name)) list.Add(MemberAccess.Find(t, f.Name)!);
                }
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSerializedAttribute)) || p.GetGetMethod(nonPublic: true) == null) continue;
                    var setter = p.GetSetMethod(nonPublic: true);
                    // A non-public setter counts only when the property is marked with
                    // SerializedAttribute.
                    if (setter == null || !(setter.IsPublic || p.IsDefined(typeof(SerializedAttribute)))) continue;
                    if (seen.Add(p.Name)) list.Add(MemberAccess.Find(t, p.Name)!);
                }
            }
            // Base members first, each type's in declaration order.
            levels.Reverse();
            // For B deriving from A, the levels were gathered as B, A and reversed to A, B, so B's
            // setters run after A's. Within a level, fields precede properties.
            known = [.. levels.SelectMany(l => l)];
            membersByType[type] = known;
            return known;
        }
    }
}
