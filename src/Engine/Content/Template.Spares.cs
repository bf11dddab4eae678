namespace Engine;

// Copies made ahead: the objects and components of a copy built while nothing presses (a fight's
// set-up), kept out of the world. An instantiation takes one and does with it everything a new copy
// does, at that moment and in that order: the object registers, its components get their creation
// order, step slots, wake and enable then. Only the memory was taken earlier, so a copy made from a
// spare lands in every list exactly where a new one would.
public sealed partial class Template
{
    /// <summary>A copy made ahead: its objects in build order (depth first) and its components in the order they are added.</summary>
    internal sealed class Spare(GameObject[] objects, Component[] components, object?[] premade)
    {
        public readonly GameObject[] Objects = objects;
        public readonly Component[] Components = components;
        // The room of the fields that have some (arrays), in the order the fields are set.
        public readonly object?[] Premade = premade;
        public int NextObject, NextComponent, NextPremade;
    }

    private Stack<Spare>? spares;
    // The per-copy look-up of nodes by path, kept between copies (one copy at a time; a nested one makes its own).
    private InstanceContext? idleContext;

    /// <summary>Copies made ahead and not yet taken.</summary>
    [LuaHidden]
    public int SpareCount => spares?.Count ?? 0;

    /// <summary>
    /// Makes copies ahead until <paramref name="count"/> are waiting, so that the next instantiations
    /// allocate next to nothing. They are not in the world: no order, no wake, no step, no draw, no
    /// physics until one is taken, and then as a new copy made there would.
    /// </summary>
    /// <param name="prepare">When given, called once on each new spare component (not yet attached
    /// to its object): room its own tables need can be made here as a new copy would make it.</param>
    [LuaHidden]
    public void MakeSpares(int count, Action<Component>? prepare = null)
        => MakeSpares(count, prepare == null ? null : (c, _) => prepare(c));

    /// <summary>
    /// As <see cref="MakeSpares(int, Action{Component})"/>, the callback also given the object each
    /// spare component will be on (its placement can be the target of what the component makes ahead).
    /// </summary>
    [LuaHidden]
    public void MakeSpares(int count, Action<Component, GameObject>? prepare)
    {
        spares ??= new Stack<Spare>(count);
        int before = spares.Count;
        if (before >= count) return;
        var objects = new List<GameObject>();
        var components = new List<Component>();
        var owners = new List<GameObject>();
        var premade = new List<object?>();
        while (spares.Count < count)
        {
            objects.Clear();
            components.Clear();
            owners.Clear();
            premade.Clear();
            MakeSpare(Root, objects, components, owners, premade);
            if (prepare != null) for (int i = 0; i < components.Count; i++) prepare(components[i], owners[i]);
            spares.Push(new Spare([.. objects], [.. components], [.. premade]));
        }
        World.ReserveSpares(spares.Peek().Components, count - before);
        idleContext ??= new InstanceContext(ContentPath);
        idleContext.Reserve(objects.Count, components.Count);
    }

    /// <summary>Drops the copies made ahead (they were never in the world, so nothing else knows them).</summary>
    [LuaHidden]
    public void DropSpares()
    {
        if (spares is not { Count: > 0 }) return;
        World.ReserveSpares(spares.Peek().Components, -spares.Count);
        spares.Clear();
        spares.TrimExcess();
    }

    private static void MakeSpare(TemplateNode node, List<GameObject> objects, List<Component> components, List<GameObject> owners, List<object?> premade)
    {
        var go = new GameObject(node.Name, register: false);
        go.components.EnsureCapacity(node.Components.Count);
        go.Transform.children.EnsureCapacity(node.Children.Count);
        objects.Add(go);
        foreach (var spec in node.Components)
        {
            var c = (Component)Activator.CreateInstance(spec.Type)!;
            components.Add(c);
            owners.Add(go);
            foreach (var f in spec.Fields)
            {
                f.Member.Warm(c);
                if (f.Premake != null) premade.Add(f.Premake());
            }
        }
        foreach (var child in node.Children) MakeSpare(child, objects, components, owners, premade);
    }

    private Spare? TakeSpare()
    {
        if (spares is not { Count: > 0 }) return null;
        var spare = spares.Pop();
        World.ReserveSpares(spare.Components, -1);
        return spare;
    }

    private InstanceContext RentContext()
    {
        var ctx = idleContext ?? new InstanceContext(ContentPath);
        idleContext = null;
        return ctx;
    }

    private void ReturnContext(InstanceContext ctx)
    {
        ctx.Clear();
        idleContext = ctx;
    }
}
