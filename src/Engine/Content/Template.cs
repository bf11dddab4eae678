using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// An object template: a tree of nodes (name, active, layer, tag, placement, components with field
/// values, children) read from JSON. Parsed once; instantiated many times.
/// </summary>
public sealed partial class Template : Asset
{
    public const string Extension = ".prefab";
    internal static readonly string[] Extensions = [Extension];

    internal Template(TemplateNode root) => Root = root;

    internal TemplateNode Root { get; }

    /// <summary>Name of the root node.</summary>
    public string RootName => Root.Name;

    /// <summary>Parses template JSON; <paramref name="file"/> names the source in errors.</summary>
    public static Template Parse(string file, byte[] json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new TemplateException(file, $"line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}", "malformed JSON: " + ex.Message);
        }
        using (doc)
        {
            var root = TemplateReader.ReadNode(file, doc.RootElement, parentPath: null);
            return new Template(root) { Name = root.Name, ContentPath = file };
        }
    }

    public static Template Parse(string file, string json) => Parse(file, System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Finds ahead (on any thread) what copying the objects of this template needs: the members of
    /// each of its component types, so that the first copy of an instance does not look them up.
    /// </summary>
    [LuaHidden]
    public void PrepareCopies()
    {
        var nodes = new Stack<TemplateNode>();
        nodes.Push(Root);
        var seen = new HashSet<Type>();
        while (nodes.Count > 0)
        {
            var node = nodes.Pop();
            foreach (var c in node.Components)
                if (seen.Add(c.Type)) ObjectCopy.Prepare(c.Type);
            foreach (var child in node.Children) nodes.Push(child);
        }
    }

    /// <summary>Creates the objects; wake and enable run once the whole tree is built.</summary>
    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent, null, null);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Instantiate(parent, position, rotation);

    private GameObject Instantiate(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        World.BeginBatch();
        var ctx = RentContext();
        ctx.Spare = TakeSpare();
        GameObject? root = null;
        try
        {
            root = ctx.Build(Root, parent);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            ctx.ApplyFields();
        }
        catch
        {
            // A half-built tree never wakes.
            ReturnContext(ctx);
            World.AbortBatch(root);
            throw;
        }
        ReturnContext(ctx);
        World.EndBatch(root);
        return root;
    }

    /// <summary>Instantiates the root's children as separate roots (scenes).</summary>
    internal List<GameObject> InstantiateChildrenAsRoots()
    {
        var list = new List<GameObject>(Root.Children.Count);
        foreach (var child in Root.Children)
        {
            World.BeginBatch();
            var ctx = new InstanceContext(ContentPath);
            GameObject? go = null;
            try
            {
                go = ctx.Build(child, null);
                ctx.ApplyFields();
            }
            catch
            {
                World.AbortBatch(go);
                throw;
            }
            World.EndBatch(go);
            list.Add(go);
        }
        return list;
    }
}

internal sealed class TemplateNode
{
    public string Name = "GameObject";
    public string Path = string.Empty;
    public bool Active = true;
    public int Layer;
    public string Tag = "Untagged";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public List<ComponentSpec> Components = [];
    public List<TemplateNode> Children = [];
}

internal sealed class ComponentSpec
{
    public required Type Type;
    public List<FieldBinding> Fields = [];
}

internal sealed class FieldBinding
{
    public required MemberAccess Member;
    public required Func<InstanceContext, object?> Produce;
    /// <summary>When not null, makes the empty room of the value (an array) for a copy made ahead.</summary>
    public Func<object?>? Premake;
}

/// <summary>Per-instantiation state: the objects made so far by node path, for references inside the template.</summary>
internal sealed class InstanceContext(string file)
{
    private readonly Dictionary<string, GameObject> byPath = new(StringComparer.Ordinal);
    private readonly List<(Component Component, ComponentSpec Spec, string NodePath)> pending = [];

    /// <summary>Makes room for a copy of that many objects and components, so that building one grows nothing.</summary>
    public void Reserve(int objects, int components)
    {
        byPath.EnsureCapacity(objects);
        pending.EnsureCapacity(components);
    }

    public string File { get; } = file;

    /// <summary>A copy made ahead whose objects this build uses instead of new ones.</summary>
    public Template.Spare? Spare;

    // The room made ahead for the field being set, taken by the array it is made for.
    private Array? premade;

    /// <summary>The array made ahead for the field being set, when it is of that element type and length; once.</summary>
    public Array? TakePremade(Type elem, int length)
    {
        var a = premade;
        if (a == null || a.Length != length || a.GetType().GetElementType() != elem) return null;
        premade = null;
        return a;
    }

    public GameObject Build(TemplateNode node, Transform? parent)
    {
        GameObject go;
        if (Spare is { } spare)
        {
            go = spare.Objects[spare.NextObject++];
            if (parent == null) World.Register(go);
        }
        else go = new GameObject(node.Name, register: parent == null);
        go.activeSelf = node.Active;
        go.Layer = node.Layer;
        go.Tag = node.Tag;
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = node.Position;
        go.Transform.LocalRotation = node.Rotation;
        go.Transform.LocalScale = node.Scale;
        byPath[node.Path] = go;
        foreach (var spec in node.Components)
        {
            var c = Spare is { } made ? made.Components[made.NextComponent++] : (Component)Activator.CreateInstance(spec.Type)!;
            World.AddComponent(go, c);
            pending.Add((c, spec, node.Path));
        }
        foreach (var child in node.Children) Build(child, go.Transform);
        return go;
    }

    public void ApplyFields()
    {
        foreach (var (c, spec, nodePath) in pending)
        {
            foreach (var f in spec.Fields)
            {
                try
                {
                    premade = f.Premake != null && Spare is { } spare ? spare.Premade[spare.NextPremade++] as Array : null;
                    f.Member.Set(c, f.Produce(this));
                    premade = null;
                }
                catch (TemplateException)
                {
                    throw;
                }
                catch (Exception ex)
                {
                    throw new TemplateException(File, $"{nodePath}/{spec.Type.Name}.{f.Member.Name}", ex.Message);
                }
            }
        }
        pending.Clear();
    }

    /// <summary>Forgets this copy's objects, keeping the room, for the next copy.</summary>
    public void Clear()
    {
        byPath.Clear();
        pending.Clear();
        Spare = null;
        premade = null;
    }

    public GameObject? Resolve(string path, string entry)
    {
        if (byPath.TryGetValue(path, out var go)) return go;
        throw new TemplateException(File, entry, $"reference to '{path}' names no node of this template");
    }
}
