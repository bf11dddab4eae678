/*
 * Checks that template copies made ahead of time, the spares, behave just as copies built on
 * demand. Play runs one scripted scene with or without spares and returns a text record of each
 * frame, and the two records must be equal line by line. The other tests look at single copies:
 * their fields, references, lists and arrays, and what happens when the spares run out.
 * StepJournal and ContactRecorder write to static journals, which Play clears at its start and
 * after each recorded frame.
 */
using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Content;

/// <summary>Writes its object's lifecycle and steps into a shared journal.</summary>
public sealed class StepJournal : Component
{
    /// <summary>
    /// Shared by the journals on all objects, so the order of lines is also the order in which the
    /// engine called them.
    /// </summary>
    public static readonly List<string> Lines = [];

    protected internal override void Awake() => Lines.Add(Name + " awake");
    protected internal override void OnEnable() => Lines.Add(Name + " enable");
    protected internal override void Start() => Lines.Add(Name + " start");
    protected internal override void Update() => Lines.Add(Name + " update");
    protected internal override void LateUpdate() => Lines.Add(Name + " late");
    protected internal override void OnDisable() => Lines.Add(Name + " disable");
}

/// <summary>Holds array fields a template fills: references to its colliders and plain numbers.</summary>
public sealed class Rack : Component
{
    public CircleCollider2D[] Slots = [];
    public int[] Marks = [];
    public float Width;
}

/// <summary>
/// The tests touch global state such as the world, the log and the component registry; xUnit runs
/// the classes of one collection one after another.
/// </summary>
[Collection("World")]
public sealed class TemplateSpareTests
{
    // A shot: a body with a trigger circle, a recorder, a sprite and a stepping child.
    private const string ShotJson = """
    {
      "name": "Shot",
      "components": [
        { "type": "Rigidbody2D" },
        { "type": "CircleCollider2D", "fields": { "Radius": 0.4, "IsTrigger": true } },
        { "type": "ContactRecorder" },
        { "type": "StepJournal" },
        { "type": "SpriteRenderer" }
      ],
      "children": [ { "name": "Tail", "components": [ { "type": "StepJournal" } ] } ]
    }
    """;

    /// <summary>
    /// Fewer than the five shots Play makes, so s1, s2 and s3 use up the spares and s4 and s5 are
    /// built on demand.
    /// </summary>
    private const int Spares = 3;

    /// <summary>
    /// Plays the same story with or without copies made ahead: shots made between plain objects,
    /// one destroyed, more shots than spares. Gives the lifecycle and step journal, the trigger
    /// events and the draw order (by each quad's centre) frame after frame.
    /// </summary>
    private static List<string> Play(bool ahead)
    {
        Log.ConsoleEcho = false;
        using var host = HeadlessHost.Start();
        ComponentRegistry.Register<StepJournal>();
        ComponentRegistry.Register<ContactRecorder>();
        // The journals are static and still hold the end of an earlier run; leftovers would make
        // the two records differ.
        StepJournal.Lines.Clear();
        ContactRecorder.Journal.Clear();
        Screen.SetSize(540, 960);
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 4f;
        // Four pixels at 4 pixels per unit make a sprite one unit wide and high.
        var sprite = Sprite.Create(new Texture2D(4, 4) { Name = "T" }, pixelsPerUnit: 4);
        var record = new List<string>();

        var template = Template.Parse("Assets/Shot.prefab", ShotJson);
        if (ahead)
        {
            // Taken just before the spares are made, so that the comparison below shows their
            // effect alone.
            int components = World.ComponentCount, renderers = RenderWorld.RendererCount, colliders = PhysicsWorld.ColliderCount;
            template.MakeSpares(Spares);
            Assert.Equal(Spares, template.SpareCount);
            // Made ahead is not in the world: nothing steps, draws or touches.
            Assert.Equal((components, renderers, colliders), (World.ComponentCount, RenderWorld.RendererCount, PhysicsWorld.ColliderCount));
        }

        // The name is set only after Instantiate, so lines written while the copy wakes carry the
        // template's name, "Shot", and later ones the new name. The child keeps the name "Tail" in
        // all shots.
        GameObject Shot(string name, float x)
        {
            var go = template.Instantiate();
            go.Name = name;
            go.Transform.Position = new Vector3(x, 0, 0);
            go.GetComponent<SpriteRenderer>()!.Sprite = sprite;
            return go;
        }
        // Adds components one by one without a template. Placing these objects between the shots
        // makes the record depend on creation order, so a spare that kept its earlier place in
        // some engine list would show up.
        GameObject Plain(string name, float x, float radius)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(x, 0.5f, 0);
            go.AddComponent<CircleCollider2D>().Radius = radius;
            go.AddComponent<ContactRecorder>();
            go.AddComponent<StepJournal>();
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            return go;
        }
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Step first, then build the frame: the draw list read below has to show the state
                // after this step.
                host.Step();
                RenderWorld.BuildFrame();
                var list = cam.DrawList;
                var line = new System.Text.StringBuilder("draw");
                for (int k = 0; k < list.Count; k++)
                {
                    // P0 and P2 are opposite corners, so half their sum is the centre: corners (0,
                    // 0) and (1, 1) give (0.5, 0.5). Positions identify the quads without naming
                    // objects, and the invariant culture keeps the text the same on all machines.
                    var q = list.Quads[list[k].QuadStart];
                    line.Append(' ').Append(((q.P0 + q.P2) * 0.5f).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
                }
                // The order is draw line, lifecycle and steps, then contacts. Lines written
                // between two calls of Frames, for example by Instantiate, land in the first frame
                // that follows.
                record.Add(line.ToString());
                record.AddRange(StepJournal.Lines);
                record.AddRange(ContactRecorder.Journal);
                // Without clearing here, each frame would record the lines of the earlier ones
                // again.
                StepJournal.Lines.Clear();
                ContactRecorder.Journal.Clear();
            }
        }

        // The wall is a circle of radius 2 around (0, 0.5). A shot of radius 0.4 at (0, 0) is 0.5
        // away from that centre, less than the 2.4 at which they part, so contacts begin at once.
        Plain("wall", 0, 2f);
        var s1 = Shot("s1", 0);
        Plain("p1", 0.25f, 0.3f);
        Shot("s2", 0.5f);
        Frames(3);
        // s1 goes and s3 is made with no step in between, so removing one shot and bringing in the
        // last spare fall into the same frame.
        EngineObject.Destroy(s1);
        Shot("s3", 1f);
        Frames(3);
        Shot("s4", -1f);
        Shot("s5", -0.5f);
        Plain("p2", 1.5f, 0.3f);
        Frames(3);
        // Destroying s1 does not give its copy back to the spares; otherwise one might be left
        // here.
        if (ahead) Assert.Equal(0, template.SpareCount);
        return record;
    }

    [Fact]
    public void CopiesMadeAheadStepDrawAndTouchAsNewCopies()
    {
        var plain = Play(ahead: false);
        // Both runs start their own host and fill the same static journals, so they must follow
        // each other and not overlap.
        var ahead = Play(ahead: true);
        // The story is not empty: every kind of record is there.
        Assert.Contains(plain, l => l.StartsWith("s5 update", StringComparison.Ordinal));
        Assert.Contains(plain, l => l.Contains(" enter ", StringComparison.Ordinal));
        Assert.Contains(plain, l => l.StartsWith("draw ", StringComparison.Ordinal) && l.Split(' ').Length > 5);
        // Compares text and order of the whole record; a single extra, missing or swapped line
        // fails.
        Assert.Equal(plain, ahead);
    }

    /// <summary>
    /// Target and Buddy are both written as "Gun", and the field's type decides what is stored: the
    /// child's transform or its Mover. The child is inactive, so its Mover must stay asleep.
    /// </summary>
    private const string PairJson = """
    {
      "name": "Pair",
      "components": [ { "type": "Mover", "fields": { "Speed": 3, "Steps": [1, 2], "Target": "Gun", "Buddy": "Gun" } } ],
      "children": [ { "name": "Gun", "active": false, "components": [ { "type": "Mover" } ] } ]
    }
    """;

    [Fact]
    public void CopiesMadeAheadGetTheirOwnFieldsAndReferencesAndRunOut()
    {
        Log.ConsoleEcho = false;
        using var host = HeadlessHost.Start();
        ComponentRegistry.Register<Mover>();
        var template = Template.Parse("Assets/Pair.prefab", PairJson);
        var prepared = new List<Component>();
        template.MakeSpares(2, prepared.Add);
        // Two copies with two Movers each: the callback also gets the component on the inactive
        // child.
        Assert.Equal(4, prepared.Count);
        // A component of a spare has no object to give until Instantiate hands the copy out.
        Assert.All(prepared, c => Assert.Throws<InvalidOperationException>(() => c.GameObject));

        var a = template.Instantiate();
        var b = template.Instantiate();
        // The third copy finds no spare and is built anew, so its Mover was not among the prepared
        // ones.
        var c = template.Instantiate();
        Assert.Equal(0, template.SpareCount);
        Assert.Contains(a.GetComponent<Mover>()!, prepared);
        Assert.Contains(b.GetComponent<Mover>()!, prepared);
        Assert.DoesNotContain(c.GetComponent<Mover>()!, prepared);
        foreach (var go in new[] { a, b, c })
        {
            var m = go.GetComponent<Mover>()!;
            var gun = go.Transform.Find("Gun")!;
            Assert.Equal(3f, m.Speed);
            // References must point into the copy itself, not to another copy's Gun.
            Assert.Same(gun, m.Target);
            Assert.Same(gun.GameObject.GetComponent<Mover>(), m.Buddy);
            Assert.True(m.WokeWithBuddy);
            Assert.False(gun.GameObject.ActiveSelf);
            Assert.True(m.IsAwake);
            Assert.False(gun.GameObject.GetComponent<Mover>()!.IsAwake);
        }
        // Changes one copy's list to show that the parsed [1, 2] is not shared between copies.
        a.GetComponent<Mover>()!.Steps.Add(3);
        Assert.Equal([1, 2], b.GetComponent<Mover>()!.Steps);

        template.MakeSpares(2);
        // The number is a level to fill up to, not an amount to add: asking for 1 with 2 at hand
        // changes nothing.
        template.MakeSpares(1);
        Assert.Equal(2, template.SpareCount);
        template.DropSpares();
        Assert.Equal(0, template.SpareCount);
        // Dropping the spares leaves the template usable; the next copy is built on demand.
        Assert.NotNull(template.Instantiate().GetComponent<Mover>());
    }

    // Arrays on two components of two nodes, a plain field between them and an empty array.
    private const string RackJson = """
    {
      "name": "Rack",
      "components": [ { "type": "Rack", "fields": { "Slots": ["A", "B"], "Width": 2, "Marks": [4, 5, 6] } } ],
      "children": [
        { "name": "A", "components": [ { "type": "CircleCollider2D" } ] },
        { "name": "B", "components": [ { "type": "CircleCollider2D" }, { "type": "Rack", "fields": { "Marks": [7], "Slots": [] } } ] }
      ]
    }
    """;

    [Fact]
    public void CopiesMadeAheadFillTheirOwnArraysAsNewCopiesDoAndTellThePreparedComponentsTheirObjects()
    {
        Log.ConsoleEcho = false;
        using var host = HeadlessHost.Start();
        ComponentRegistry.Register<Rack>();
        var template = Template.Parse("Assets/Rack.prefab", RackJson);
        var prepared = new List<(Component Component, GameObject Owner)>();
        // This overload also passes the future owner. Each copy has four listed components, a Rack
        // on the root, a collider on A, and a collider and a Rack on B, so two copies give 8.
        template.MakeSpares(2, (c, go) => prepared.Add((c, go)));
        Assert.Equal(8, prepared.Count);

        var copies = new[] { template.Instantiate(), template.Instantiate(), template.Instantiate() };
        // Runs after Instantiate because GameObject throws on a spare; by now both spares are in
        // the world.
        foreach (var (c, owner) in prepared) Assert.Same(owner, c.GameObject);
        Assert.Contains(copies[0].GetComponent<Rack>()!, prepared.Select(p => p.Component));
        Assert.DoesNotContain(copies[2].GetComponent<Rack>()!, prepared.Select(p => p.Component));
        var seen = new List<object>();
        foreach (var go in copies)
        {
            var top = go.GetComponent<Rack>()!;
            var a = go.Transform.Find("A")!.GameObject;
            var b = go.Transform.Find("B")!.GameObject;
            var inner = b.GetComponent<Rack>()!;
            Assert.Equal([a.GetComponent<CircleCollider2D>()!, b.GetComponent<CircleCollider2D>()!], top.Slots);
            Assert.Equal([4, 5, 6], top.Marks);
            Assert.Equal(2f, top.Width);
            Assert.Equal([7], inner.Marks);
            Assert.Empty(inner.Slots);
            // Three arrays from each of three copies, nine in all. The empty inner.Slots is left
            // out, as it has no element that a change could reach.
            seen.AddRange([top.Slots, top.Marks, inner.Marks]);
        }
        // Every copy has arrays of its own: changing one changes no other copy.
        Assert.Equal(seen.Count, seen.Distinct(ReferenceEqualityComparer.Instance).Count());
        copies[0].GetComponent<Rack>()!.Marks[0] = 9;
        Assert.Equal(4, copies[1].GetComponent<Rack>()!.Marks[0]);
    }
}
