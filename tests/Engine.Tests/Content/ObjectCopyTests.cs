/*
 * Checks ObjectCopy.Instantiate with a component whose members cover references inside and outside
 * the copied tree, nested settings, collections and state that must not be copied. Its Awake
 * records what it finds, which lets the tests tell whether the whole copy was in place before a
 * part woke. A headless host runs for each test, and the component type is registered before
 * objects are built.
 */
using System.Numerics;

namespace Engine.Tests.Content;

/// <summary>
/// A plain class and not an engine object, so a copy must get an instance of its own instead of
/// sharing the source's.
/// </summary>
public sealed class CopySettings
{
    public int Count;
    public string Label { get; set; } = "";
}

/// <summary>A component with every kind of value a template can set.</summary>
public sealed class CopySubject : Component
{
    public GameObject? Child;
    public Transform? Outside;
    public CopySubject? Self;
    public Texture2D? Picture;
    public CopySettings Settings = new();
    public List<GameObject> Items = [];
    public int[] Numbers = [];
    public Vector3 Offset { get; set; }
    [Serialized] private string secret = "";
    /// <summary>
    /// Counts Awake calls. It is not carried over, so a copy that has woken once reads 1 even
    /// though its source had already woken.
    /// </summary>
    public int Runtime { get; private set; }
    /// <summary>
    /// Kept out of copies, so a copy's list holds only what its own Awake added.
    /// </summary>
    [NotSerialized] public List<string> Seen = [];

    public string Secret
    {
        get => secret;
        set => secret = value;
    }

    protected internal override void Awake()
    {
        Runtime++;
        // The whole copy exists when any part wakes.
        Seen.Add(Child?.GetComponent<CopySubject>() is { } c ? "child:" + c.Settings.Label : "child:none");
    }
}

[Collection("World")]
public sealed class ObjectCopyTests : IDisposable
{
    private readonly EngineHost host = HeadlessHost.Start();

    public ObjectCopyTests() => ComponentRegistry.Register<CopySubject>();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ACopyKeepsValuesAndPointsInsideReferencesAtItsOwnParts()
    {
        var outside = new GameObject("outside");
        var texture = new Texture2D(2, 2);
        var root = new GameObject("Cell");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Layer = 5;
        var child = new GameObject("Icon");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.SetActive(false);
        var childSubject = child.AddComponent<CopySubject>();
        childSubject.Settings.Label = "icon";
        // The component wakes as it is added, before Child is set, so the source's Seen holds
        // "child:none" and its Runtime is already 1.
        var s = root.AddComponent<CopySubject>();
        s.Child = child;
        s.Outside = outside.Transform;
        s.Self = s;
        s.Picture = texture;
        s.Settings = new CopySettings { Count = 3, Label = "x" };
        // One item inside the tree and one outside: in the copy the first must become the copied
        // child and the second stay the same object.
        s.Items = [child, outside];
        s.Numbers = [4, 5];
        s.Offset = new Vector3(7, 8, 9);
        s.Secret = "kept";
        var disabled = hidden.AddComponent<CopySubject>();
        disabled.Enabled = false;
        var parent = new GameObject("Content");

        var copy = ObjectCopy.Instantiate(root, parent.Transform);

        Assert.Equal("Cell", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local position is kept under the new parent.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(5, copy.Layer);
        var c = copy.GetComponent<CopySubject>()!;
        Assert.NotSame(s, c);
        var copiedChild = copy.Transform.Find("Icon")!.GameObject;
        Assert.Same(copiedChild, c.Child);
        Assert.Equal(new Vector3(2, 2, 1), copiedChild.Transform.LocalScale);
        Assert.Same(outside.Transform, c.Outside);
        Assert.Same(c, c.Self);
        // The texture is shared with the source, while the settings object and the array below are
        // duplicated.
        Assert.Same(texture, c.Picture);
        Assert.NotSame(s.Settings, c.Settings);
        Assert.Equal((3, "x"), (c.Settings.Count, c.Settings.Label));
        Assert.Equal([copiedChild, outside], c.Items);
        Assert.NotSame(s.Numbers, c.Numbers);
        Assert.Equal([4, 5], c.Numbers);
        Assert.Equal(new Vector3(7, 8, 9), c.Offset);
        Assert.Equal("kept", c.Secret);
        Assert.Equal(1, c.Runtime);
        // The label comes from the copied child's settings, so the child and its values were there
        // when the root's Awake ran. A copied Seen would also show the source's "child:none".
        Assert.Equal(["child:icon"], c.Seen);
        var copiedHidden = copy.Transform.Find("Hidden")!.GameObject;
        Assert.False(copiedHidden.ActiveSelf);
        Assert.False(copiedHidden.GetComponent<CopySubject>()!.Enabled);
        // The original is untouched.
        Assert.Same(child, s.Child);
        Assert.Equal(1, s.Runtime);
    }

    [Fact]
    public void ACopyOfAHiddenTemplateCanBeShownAndEditedApart()
    {
        var template = new GameObject("Cell");
        template.AddComponent<CopySubject>().Settings.Label = "template";
        // Hidden only after its component has woken, so the template's own Runtime is 1 before it
        // is copied.
        template.SetActive(false);

        var a = ObjectCopy.Instantiate(template);
        var b = ObjectCopy.Instantiate(template);
        a.SetActive(true);
        a.GetComponent<CopySubject>()!.Settings.Label = "a";

        Assert.Equal("template", b.GetComponent<CopySubject>()!.Settings.Label);
        Assert.Equal("template", template.GetComponent<CopySubject>()!.Settings.Label);
        // Copies of a hidden template start hidden and do not wake. Only a was shown, so it has
        // woken once and b not at all.
        Assert.Equal(1, a.GetComponent<CopySubject>()!.Runtime);
        Assert.Equal(0, b.GetComponent<CopySubject>()!.Runtime);
        // No parent was given, so the copy becomes a root of the world.
        Assert.Contains(a, World.GetRoots());
    }

    [Fact]
    public void ADestroyedObjectCannotBeCopied()
    {
        var go = new GameObject("gone");
        // No host step follows, so the copy must be refused straight after Destroy.
        EngineObject.Destroy(go);
        Assert.Throws<InvalidOperationException>(() => ObjectCopy.Instantiate(go));
    }
}
