/*
 * Pins down which lifecycle calls a component gets, how often and in what order, as objects are
 * created, switched, reparented and destroyed. Tests attach Probe components, step a headless
 * host, and read each probe's counters and the static Probe.Journal, to which probes append their
 * calls. Make is the usual way to create a probe, and it rewrites the newest journal entries to
 * carry the probe's label. The journal is shared between probes and tests, so the constructor
 * clears it, and a test clears it again before a phase it wants to read alone.
 */
namespace Engine.Tests;

[Collection("World")]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost host;

    public LifecycleTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        Probe.Journal.Clear();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds a probe to go, or to a new object named after the label. The object must be active in
    /// the hierarchy: only then have Awake and OnEnable just run and become the last two journal
    /// entries. With an inactive object the rewrite would hit other probes' entries, or throw on an
    /// empty journal.
    /// </summary>
    private static Probe Make(string label, GameObject? go = null)
    {
        go ??= new GameObject(label);
        var p = go.AddComponent<Probe>();
        p.Label = label;
        // Awake ran inside AddComponent before the label was set.
        Probe.Journal[^2] = label + ".Awake";
        Probe.Journal[^1] = label + ".OnEnable";
        return p;
    }

    [Fact]
    public void WakeAndEnableComeAtOnceStartBeforeFirstUpdateAndOnlyOnce()
    {
        var p = Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Journal);
        Assert.Equal(LifecycleStage.Awake, p.Stage);

        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start"], Probe.Journal);
        Assert.Equal(1, p.Updates);

        host.Step(5);
        Assert.Single(Probe.Journal, s => s == "a.Start");
        Assert.Equal(6, p.Updates);
        Assert.Equal(6, p.LateUpdates);
        // 6 frames of 1/60 s at 50 Hz: 5 fixed steps.
        Assert.Equal(5, p.FixedUpdates);
    }

    [Fact]
    public void ActivationChangesDriveEnableAndDisableAndSteps()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = Make("c", child);
        host.Step();
        Probe.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child keeps its own flag; only the state derived from its parents changes.
        Assert.True(child.ActiveSelf);
        host.Step(3);
        Assert.Equal(1, p.Updates);
        Assert.Equal(["c.OnDisable"], Probe.Journal);

        parent.SetActive(true);
        host.Step();
        // Coming back brings OnEnable alone: Awake and Start are not repeated.
        Assert.Equal(["c.OnDisable", "c.OnEnable"], Probe.Journal);
        Assert.Equal(2, p.Updates);

        p.Enabled = false;
        host.Step();
        Assert.Equal(2, p.Updates);
        Assert.Equal("c.OnDisable", Probe.Journal[^1]);
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivation()
    {
        var go = new GameObject("sleeper");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        // Adding a component to an inactive object runs nothing, so Make cannot be used here and
        // the entries carry the probe's own label, p.
        Assert.Equal(LifecycleStage.Created, p.Stage);
        host.Step(2);
        Assert.Empty(Probe.Journal);

        go.SetActive(true);
        // Activation itself runs Awake and OnEnable, before any step; Start waits for the next
        // frame.
        Assert.Equal(["p.Awake", "p.OnEnable"], Probe.Journal);
        host.Step();
        Assert.Equal("p.Start", Probe.Journal[^1]);
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void DestroyStopsEveryStepAndTestsDead()
    {
        var p = Make("d");
        var child = new GameObject("child");
        child.Transform.SetParent(p.Transform);
        var cp = Make("e", child);
        host.Step();

        // Destroying the object takes its child objects and their components along, at once and
        // without a step.
        EngineObject.Destroy(p.GameObject);
        // An engine object converts to false once destroyed, although the C# reference is not
        // null.
        Assert.False(p.GameObject);
        Assert.False(child);
        Assert.False(cp);
        Assert.True(p.IsDestroyed);
        Assert.Contains("d.OnDisable", Probe.Journal);
        Assert.Contains("e.OnDestroy", Probe.Journal);
        Assert.True(Probe.Journal.IndexOf("e.OnDisable") < Probe.Journal.IndexOf("e.OnDestroy"));

        host.Step(3);
        // Both counts come from the single step before the destruction.
        Assert.Equal(1, p.Updates);
        Assert.Equal(1, cp.Updates);
        Assert.DoesNotContain(p.GameObject, World.GetRoots());
        Assert.Null(GameObject.Find("d"));
        Assert.Throws<InvalidOperationException>(() => p.GameObject.AddComponent<Probe>());
    }

    [Fact]
    public void GuardedStepOutOfOrderThrowsWithTheObjectsName()
    {
        var p = Make("guarded");
        // Renamed after creation, so the message must read the current name, not the one the
        // object was made with.
        p.GameObject.Name = "Hero";
        host.Step();
        // The step has already started this probe, so a second start, and below a second wake, is
        // refused.
        var ex = Assert.Throws<InvalidOperationException>(() => Lifecycle.StartOnce(p));
        Assert.Contains("'Hero'", ex.Message);
        Assert.Contains("Start", ex.Message);
        ex = Assert.Throws<InvalidOperationException>(() => Lifecycle.Wake(p));
        Assert.Contains("Awake", ex.Message);
    }

    [Fact]
    public void StructuralChangesDuringAStepAreCommittedAtOnePoint()
    {
        var spawned = new List<Probe>();
        var victim = Make("victim");
        var sleeper = Make("sleeper");
        var spawner = Make("spawner");
        host.Step();

        spawner.OnUpdate = self =>
        {
            // The callback was attached after the first frame and sees the count already raised,
            // so the changes happen in the second frame and are not repeated in later ones.
            if (self.Updates != 2) return;
            // All three changes land mid-iteration.
            for (int i = 0; i < 3; i++) spawned.Add(Make("new" + i));
            EngineObject.Destroy(victim.GameObject);
            sleeper.GameObject.SetActive(false);
        };
        // The spawner was created last, so victim and sleeper have had their second update by the
        // time it removes them.
        host.Step();
        // Spawned this frame: woken, not started, not stepped.
        Assert.All(spawned, s => Assert.Equal(LifecycleStage.Awake, s.Stage));
        Assert.All(spawned, s => Assert.Equal(0, s.Updates));

        host.Step();
        Assert.All(spawned, s => Assert.Equal(1, s.Updates));
        // Stepped in the frame it died (before the spawner), never after.
        Assert.Equal(2, victim.Updates);
        Assert.Equal(2, sleeper.Updates);

        // Creation order is the step order.
        var order = new List<string>();
        foreach (var s in spawned) s.OnUpdate = x => order.Add(x.Label);
        host.Step();
        Assert.Equal(["new0", "new1", "new2"], order);
    }

    [Fact]
    public void StepOrderStaysCreationOrderThroughPoolChurn()
    {
        // A pool's life: objects switched off and on, components disabled, objects destroyed and
        // made, partly by a component that steps first (so the changes land mid-walk, ahead of the
        // others' turns). Each frame's walk must be exactly the started, enabled and active
        // components in creation order, as they stand when their turn comes.
        var random = new Random(7);
        // Filled by the probes themselves as they are stepped, then compared with expected, the
        // list the driver works out.
        var walked = new List<string>();
        List<string>? expected = null;
        // Must be created before the probes: stepping in creation order gives it the first turn,
        // ahead of those it changes.
        var driver = Make("driver");
        var probes = new List<Probe>();
        for (int i = 0; i < 120; i++) probes.Add(Make("p" + i));
        host.Step();

        // Applies random changes to random probes. Destroyed ones stay in the list and test false,
        // so they are skipped, and new ones go to the end; list order therefore equals creation
        // order, which the expected list relies on. The fixed seed repeats the same sequence on
        // each run.
        void Churn(int changes)
        {
            for (int k = 0; k < changes; k++)
            {
                var p = probes[random.Next(probes.Count)];
                switch (random.Next(5))
                {
                    case 0: if (p) p.GameObject.SetActive(!p.GameObject.ActiveSelf); break;
                    case 1: if (p) p.Enabled = !p.Enabled; break;
                    case 2: if (p) EngineObject.Destroy(p.GameObject); break;
                    case 3: probes.Add(Make("n" + probes.Count)); break;
                    // Switches both flags on, so that the population does not drift towards
                    // everything being off.
                    default:
                        if (p) p.GameObject.SetActive(true);
                        if (p) p.Enabled = true;
                        break;
                }
            }
        }

        driver.OnUpdate = _ =>
        {
            Churn(12);
            // Worked out after the churn and before the other probes' turns. Probes made a moment
            // ago are awake but not started, so the stage test leaves them out of this frame.
            expected = [];
            foreach (var p in probes)
                if (!p.IsDestroyed && p.Stage == LifecycleStage.Started && p.IsActiveAndEnabled) expected.Add(p.Label);
        };
        foreach (var p in probes) p.OnUpdate = x => walked.Add(x.Label);
        for (int frame = 0; frame < 60; frame++)
        {
            walked.Clear();
            host.Step();
            Assert.NotNull(expected);
            Assert.Equal(expected, walked);
            // Between frames too: parked and woken outside any walk.
            Churn(8);
            // Only probes made since the last pass lack a callback. Those born during the walk do
            // not update in that frame, so attaching it now misses nothing.
            foreach (var p in probes) p.OnUpdate ??= x => walked.Add(x.Label);
        }
    }

    [Fact]
    public void AnExceptionInOneComponentDoesNotStopTheFrame()
    {
        var logged = new List<LogEntry>();
        void Sink(LogEntry e) => logged.Add(e);
        Log.Subscribe(Sink);
        try
        {
            var bad = Make("bad");
            var good = Make("good");
            // This probe was made first, so it throws before the good one's turn in each frame.
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            host.Step(2);
            Assert.Equal(2, good.Updates);
            Assert.Contains(logged, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
        }
        finally
        {
            // The log is static and would keep calling this sink after a failed assertion.
            Log.Unsubscribe(Sink);
        }
    }

    [Fact]
    public void FindWalksPathsAndSkipsInactive()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.Transform.SetParent(a.Transform);
        var c = new GameObject("C");
        c.Transform.SetParent(b.Transform);
        Assert.Same(c, GameObject.Find("A/B/C"));
        Assert.Same(c.Transform, a.Transform.Find("B/C"));
        // A bare name is found at any depth, not just among the roots.
        Assert.Same(c, GameObject.Find("C"));
        b.SetActive(false);
        Assert.Null(GameObject.Find("A/B/C"));
        // A search from a transform still reaches objects under an inactive parent, unlike the
        // global one.
        Assert.Same(c.Transform, a.Transform.Find("B/C"));
    }
}
