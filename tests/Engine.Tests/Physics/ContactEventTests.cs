/*
 * Checks when 2D colliders report meeting and parting, to whom and in what order. Tests place
 * shapes with the helpers of PhysicsFixture, advance the simulation, and compare Journal, where a
 * line names the receiver, the event and the other collider: enter and exit for trigger pairs, hit
 * and unhit for solid ones. Enters are sent by a physics step, while a collider leaving the world
 * sends its exits at once. Further tests change the world from inside callbacks, and the last two
 * measure that a warmed-up step allocates no memory.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

[Collection("World")]
public sealed class ContactEventTests : PhysicsFixture
{
    [Fact]
    public void EnterComesOncePerOverlapStartAndExitOnSeparation()
    {
        var a = Circle("a", 0, 0);
        var b = Circle("b", 3, 0);
        StepPhysics();
        Assert.Empty(Journal);

        MoveTo(b, 0.8f, 0);
        StepPhysics();
        Assert.Equal(["a enter b", "b enter a"], Journal);

        // Ten frames hold about eight fixed steps. Neither resting in the overlap nor moving
        // within it may send a second enter.
        host.Step(10);
        MoveTo(b, 0.5f, 0.1f);
        host.Step(10);
        Assert.Equal(2, Journal.Count);
        Assert.True(a.IsTouching(b));

        MoveTo(b, 3, 0);
        StepPhysics();
        Assert.Equal(["a enter b", "b enter a", "a exit b", "b exit a"], Journal);
        Assert.False(a.IsTouching(b));

        MoveTo(b, 0.2f, 0);
        StepPhysics();
        // Four earlier entries plus a new pair: an overlap that starts again after a separation
        // counts as new.
        Assert.Equal(6, Journal.Count);
        Assert.Equal("a enter b", Journal[4]);
    }

    /// <summary>
    /// The ways in which collider b can leave the world while it touches a.
    /// </summary>
    public enum Ending { Disable, DeactivateObject, DeactivateParent, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyCollider)]
    public void LeavingTheWorldSendsTheExitAtOnceAndOnlyOnce(Ending ending)
    {
        var parent = new GameObject("parent");
        var a = Circle("a", 0, 0);
        var b = Circle("b", 0.5f, 0);
        b.Transform.SetParent(parent.Transform);
        StepPhysics();
        Assert.Equal(["a enter b", "b enter a"], Journal);
        Journal.Clear();

        switch (ending)
        {
            case Ending.Disable: b.Enabled = false; break;
            case Ending.DeactivateObject: b.GameObject.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DestroyObject: EngineObject.Destroy(b.GameObject); break;
            case Ending.DestroyCollider: EngineObject.Destroy(b); break;
        }
        // Read before any further step, so the exit must have been sent by the change itself.
        Assert.Contains("a exit b", Journal);
        // Five more frames check that the step does not find the lost pair again and send a second
        // exit.
        host.Step(5);
        Assert.Single(Journal, "a exit b");
        Assert.DoesNotContain(Journal, e => e.Contains("enter"));
        Assert.False(a.IsTouching(b));
        Assert.Equal(1, Physics2D.ColliderCount);
    }

    [Fact]
    public void ReEnabledWhileOverlappingEntersAgain()
    {
        Circle("a", 0, 0);
        var b = Circle("b", 0.5f, 0);
        StepPhysics();
        // No step runs between the two lines. The exits go out at once, with the leaving side told
        // first, while the new enters wait for the next step.
        b.Enabled = false;
        b.Enabled = true;
        StepPhysics();
        Assert.Equal(["a enter b", "b enter a", "b exit a", "a exit b", "a enter b", "b enter a"], Journal);
    }

    [Fact]
    public void ColliderSpawnedInsideAnotherGetsItsEnterOnce()
    {
        Box("zone", 0, 0, 10, 10).GameObject.AddComponent<ContactRecorder>();
        StepPhysics();
        var inside = Circle("gem", 1, 1, 0.1f, body: false);
        StepPhysics();
        host.Step(10);
        Assert.Equal(["zone enter gem", "gem enter zone"], Journal);
    }

    [Fact]
    public void ColliderActivatedInsideAnotherGetsItsEnter()
    {
        Box("zone", 0, 0, 10, 10).GameObject.AddComponent<ContactRecorder>();
        var go = new GameObject("late");
        // Switched off before the components are added, so the collider is not in the world until
        // the activation below.
        go.SetActive(false);
        var c = go.AddComponent<CircleCollider2D>();
        go.AddComponent<ContactRecorder>();
        StepPhysics();
        Assert.Empty(Journal);
        go.SetActive(true);
        StepPhysics();
        Assert.Equal(["zone enter late", "late enter zone"], Journal);
    }

    [Fact]
    public void LayersTheMatrixKeepsApartNeverMeet()
    {
        Physics2D.IgnoreLayerCollision(8, 9);
        Circle("hero", 0, 0, layer: 9);
        Circle("enemyTrigger", 0.2f, 0, layer: 8);
        Circle("drop", -0.2f, 0, layer: 10);
        host.Step(5);
        // Two pairs with two receivers each. The lines are sorted because the order between the
        // pairs is not what is tested.
        Assert.Equal(["drop enter enemyTrigger", "drop enter hero", "enemyTrigger enter drop", "hero enter drop"], Journal.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(Journal, e => e.Contains("hero") && e.Contains("enemyTrigger"));
        // Set as 8 and 9, read as 9 and 8: the matrix is symmetric.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void ChangingLayersIntoAnIgnoredPairEndsTheContact()
    {
        Physics2D.IgnoreLayerCollision(3, 4);
        Circle("a", 0, 0, layer: 3);
        var b = Circle("b", 0.2f, 0, layer: 5);
        StepPhysics();
        Assert.Equal(2, Journal.Count);
        // Nothing moves. The step has to notice the new layer and end the contact as if the two
        // had separated.
        b.GameObject.Layer = 4;
        StepPhysics();
        Assert.Equal(["a enter b", "b enter a", "a exit b", "b exit a"], Journal);
    }

    [Theory]
    [InlineData("Bounds")]
    [InlineData("OverlapPoint")]
    [InlineData("Overlaps")]
    public void AColliderReadAfterAMoveMeetsWhereItIsNow(string read)
    {
        // Reading a moved collider's shape brings it up to date at once; the step's grid must still move it.
        var a = Circle("a", 0, 0);
        var b = Circle("b", 5, 0);
        StepPhysics();
        MoveTo(b, 0.6f, 0);
        // The results are thrown away; each read matters only because it refreshes the moved shape
        // before the step.
        _ = read switch
        {
            "Bounds" => b.Bounds.Width > 0,
            "OverlapPoint" => b.OverlapPoint(new Vector2(0.6f, 0)),
            _ => b.Overlaps(a),
        };
        StepPhysics();
        Assert.Equal(["a enter b", "b enter a"], Journal);
    }

    [Fact]
    public void SolidPairsSendContactEventsWithTheirRecord()
    {
        Circle("a", 0, 0, trigger: false);
        var b = Circle("b", 3, 0, trigger: false);
        StepPhysics();
        MoveTo(b, 0.9f, 0);
        StepPhysics();
        MoveTo(b, 5, 0);
        StepPhysics();
        // The part in brackets is the receiver's own collider, so each side gets the record from
        // its own point of view.
        Assert.Equal(["a hit b (own a)", "b hit a (own b)", "a unhit b", "b unhit a"], Journal);
    }

    [Fact]
    public void FlippingTheTriggerFlagWhileTouchingSwitchesTheKindOfContact()
    {
        var a = Circle("a", 0, 0, trigger: false);
        Circle("b", 0.5f, 0, trigger: false);
        StepPhysics();
        // One trigger is enough to make the pair a trigger pair. The solid contact is closed with
        // its unhits before the enters go out.
        a.IsTrigger = true;
        StepPhysics();
        Assert.Equal(["a hit b (own a)", "b hit a (own b)", "a unhit b", "b unhit a", "a enter b", "b enter a"], Journal);
    }

    [Fact]
    public void ColliderOfOneBodyDoNotMeetAndTheirEventsReachTheBody()
    {
        // The body sits on the parent and both circles on children without one, so they belong to
        // the same body and overlap at the origin without meeting.
        var hero = new GameObject("hero");
        hero.AddComponent<Rigidbody2D>();
        hero.AddComponent<ContactRecorder>();
        var hit = new GameObject("hit");
        hit.Transform.SetParent(hero.Transform);
        hit.AddComponent<CircleCollider2D>().IsTrigger = true;
        var magnet = new GameObject("magnet");
        magnet.Transform.SetParent(hero.Transform);
        var m = magnet.AddComponent<CircleCollider2D>();
        m.Radius = 2f;
        m.IsTrigger = true;
        magnet.AddComponent<ContactRecorder>();
        StepPhysics();
        Assert.Empty(Journal);

        // At 1.5 the gem lies inside the magnet's radius of 2 and out of reach of the hit circle,
        // so the hero hears of it once.
        Circle("gem", 1.5f, 0, 0.1f, body: false);
        StepPhysics();
        // The magnet's own object and the body's object both hear of the gem.
        Assert.Equal(["magnet enter gem", "hero enter gem", "gem enter magnet"], Journal);
        Assert.Same(hero.GetComponent<Rigidbody2D>(), m.AttachedRigidbody);
    }

    [Fact]
    public void VelocityMovesTheBodyOnEachFixedStep()
    {
        var c = Circle("runner", 0, 0);
        var rb = c.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(5, -1);
        host.Step(30);
        // 30 frames of 1/60 s: 0.5 s of game time, 25 fixed steps of 0.02 s.
        Assert.Equal(25 * 0.02f * 5, rb.Position.X, 3);
        Assert.Equal(-25 * 0.02f, rb.Position.Y, 3);

        rb.MovePosition(new Vector2(10, 10));
        // Cleared so that the step adds no movement of its own and the body lands exactly on the
        // requested position.
        rb.Velocity = Vector2.Zero;
        Physics2D.Simulate(0.02f);
        Assert.Equal(new Vector2(10, 10), rb.Position);
    }

    [Fact]
    public void ACallbackDestroyingTheOtherSideKeepsEnterAndExitPaired()
    {
        var bullet = Circle("bullet", 0, 0, 0.1f);
        var e1 = Circle("e1", 0.1f, 0);
        var e2 = Circle("e2", -0.1f, 0);
        // The bullet is spent on the first enemy it meets: it is destroyed inside its enter.
        bullet.GetComponent<ContactRecorder>()!.OnEnter = _ => EngineObject.Destroy(bullet.GameObject);
        StepPhysics();
        host.Step(5);
        // Counts the lines from both sides. The pair with the second enemy may never have been
        // announced, and then it must not send an exit either.
        int enters = Journal.Count(e => e.Contains("enter") && e.Contains("bullet"));
        int exits = Journal.Count(e => e.Contains("exit") && e.Contains("bullet"));
        Assert.Equal(enters, exits);
        Assert.Single(Journal, e => e.StartsWith("bullet enter"));
        Assert.Equal(2, Physics2D.ColliderCount);
        // Only the bullet is gone; both enemies outlive the callback.
        Assert.True(e1 && e2);
    }

    /// <summary>
    /// Runs once with triggers and once with solid pairs, since each kind reaches its receivers
    /// through a different callback.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AColliderTakingTheSlotOfOneThatLeftInACallbackGetsNoneOfItsEnters(bool trigger)
    {
        var bullet = Circle("bullet", 0, 0, 0.1f, trigger);
        var e1 = Circle("e1", 0.1f, 0, trigger: trigger);
        var e2 = Circle("e2", -0.1f, 0, trigger: trigger);
        var spare = Circle("spare", 0, 0.05f, 0.1f, trigger);
        // Taken out of the world before the first step, so it can come back in the middle of the
        // callbacks.
        spare.Enabled = false;
        int bulletSlot = bullet.slot;
        // Spent on its first enter; the spare comes in at once, in the slot the bullet left free.
        void Spend()
        {
            // Acts once only, should another contact of the same step still reach the spent
            // bullet.
            if (!bullet.GameObject.ActiveSelf) return;
            // The bullet has to leave first. With the two lines swapped the spare would come in
            // while the bullet still held its slot, and the reuse under test would not happen.
            bullet.GameObject.SetActive(false);
            spare.Enabled = true;
        }
        if (trigger) bullet.GetComponent<ContactRecorder>()!.OnEnter = _ => Spend();
        else bullet.GameObject.AddComponent<SpendOnHit>().Spend = Spend;
        string meet = trigger ? " enter " : " hit ";
        StepPhysics();
        // Proves that the slot really was reused; without this the next check could pass for the
        // wrong reason.
        Assert.Equal(bulletSlot, spare.slot);
        // Pairs found for the bullet still name that slot, and they must not be delivered to its
        // new owner.
        Assert.DoesNotContain(Journal, e => e.Contains("spare"));
        Assert.Single(Journal, e => e.StartsWith("bullet" + meet));
        Journal.Clear();
        StepPhysics();
        // Two enemies with two receivers each make four. The next line shows that the spare got no
        // other kind of event.
        Assert.Equal(4, Journal.Count(e => e.Contains("spare") && e.Contains(meet)));
        Assert.Equal(4, Journal.Count(e => e.Contains("spare")));
        Assert.True(spare.IsTouching(e1) && spare.IsTouching(e2));
    }

    /// <summary>
    /// Carries the spending action for solid contacts, where the recorder's OnEnter hook for
    /// triggers is of no use.
    /// </summary>
    private sealed class SpendOnHit : Component, ICollisionReceiver2D
    {
        public Action? Spend;

        public void OnCollisionEnter2D(Collision2D collision) => Spend?.Invoke();

        public void OnCollisionExit2D(Collision2D collision) { }
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndTheOthersStillHear()
    {
        var errors = new List<string>();
        // The list is locked because a log entry may arrive from another thread.
        Action<LogEntry> listen = e => { if (e.Level == LogLevel.Exception) lock (errors) errors.Add(e.Message); };
        Log.Subscribe(listen);
        var a = Circle("a", 0, 0);
        a.GetComponent<ContactRecorder>()!.OnEnter = _ => throw new InvalidOperationException("boom");
        Circle("b", 0.3f, 0);
        StepPhysics();
        Log.Unsubscribe(listen);
        // The sides are told separately, so the exception thrown for a does not cost b its event.
        Assert.Contains("b enter a", Journal);
        Assert.Contains(errors, m => m.Contains("OnTriggerEnter2D") && m.Contains("boom"));
    }

    [Fact]
    public void AWarmStepAllocatesNothing()
    {
        // Colliders swing back and forth, so after one period every table has seen its largest size.
        var rng = new Random(3);
        var list = new List<(Collider2D C, Vector2 Home, Vector2 Swing)>();
        for (int i = 0; i < 600; i++)
        {
            var home = new Vector2((float)rng.NextDouble() * 20, (float)rng.NextDouble() * 36);
            // Mixes colliders with and without recorder and body, so the measured steps cover the
            // different kinds of pairs.
            var c = Circle("c" + i, home.X, home.Y, 0.1f + 0.3f * (float)rng.NextDouble(), record: i % 2 == 0, body: i % 3 == 0);
            list.Add((c, home, new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 3));
        }
        // Positions are worked out from home rather than added up, so each 40-step period visits
        // the same places again. At step 10 the sine is 1 and the swing is at its full reach.
        void Swing(int step)
        {
            float s = MathF.Sin(step * MathF.PI * 2 / 40);
            foreach (var (c, home, swing) in list) c.Transform.Position = new Vector3(home + swing * s, 0);
            Physics2D.Simulate(0.02f);
        }
        // Silent before warming up, as journal strings would be counted as allocations; the
        // recorder still counts its events.
        ContactRecorder.Silent = true;
        // Two full periods let the tables reach their largest size; the 40 measured steps are a
        // third pass over the same positions.
        for (int i = 0; i < 80; i++) Swing(i);
        int events = ContactRecorder.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 80; i < 120; i++) Swing(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Makes sure the measured steps did send events, since an idle simulation would allocate
        // nothing either.
        Assert.True(ContactRecorder.Count > events + 100);
        Assert.Equal(0, allocated);
    }

    /// <summary>Leaves the world on its first enter, as a pooled bullet does; the test brings it back.</summary>
    private sealed class Spender : Component, ITriggerReceiver2D
    {
        /// <summary>
        /// Room for far more than the 60 bullets, so that adding to the list never grows it during
        /// the measurement.
        /// </summary>
        public static readonly List<GameObject> Gone = new(256);

        public void OnTriggerEnter2D(Collider2D other)
        {
            // Keeps a bullet from being listed twice when it meets several colliders in one step.
            if (!GameObject.ActiveSelf) return;
            GameObject.SetActive(false);
            Gone.Add(GameObject);
        }

        public void OnTriggerExit2D(Collider2D other) { }
    }

    [Fact]
    public void AWarmStepAllocatesNothingWhileBulletsLeaveACrowdAndComeBack()
    {
        // A pile that every bullet reaches with a hundred pairs at once, most of them never sent.
        var rng = new Random(4);
        // All 150 circles have radius 0.3 and lie in a square of side 0.6, so a bullet near the
        // middle overlaps a great many at once.
        for (int i = 0; i < 150; i++) Circle("e" + i, (float)rng.NextDouble() * 0.6f, (float)rng.NextDouble() * 0.6f, 0.3f, record: false, body: false);
        var bullets = new List<Rigidbody2D>();
        for (int i = 0; i < 60; i++)
        {
            var c = Circle("b" + i, 0, 0, 0.1f, record: false, body: true);
            c.GameObject.AddComponent<Spender>();
            bullets.Add(c.GetComponent<Rigidbody2D>()!);
        }
        Spender.Gone.Clear();
        int back = 0;
        // Puts bullet k on one of five rings, 2 to 6 units out, flying at the origin at speed 20.
        // For k = 0 that is (2, 0) with velocity (-20, 0): 0.4 units a step, so five steps to the
        // centre.
        void Aim(Rigidbody2D rb, int k)
        {
            float a = k * 0.7f;
            rb.Transform.Position = new Vector3(MathF.Cos(a) * (2 + k % 5), MathF.Sin(a) * (2 + k % 5), 0);
            rb.Velocity = new Vector2(-MathF.Cos(a), -MathF.Sin(a)) * 20f;
        }
        for (int i = 0; i < bullets.Count; i++) Aim(bullets[i], i);
        // Brings back the bullets spent in the previous step, then simulates. Each is aimed before
        // it is activated, so it re-enters on its ring and not inside the pile. The list is
        // emptied before the simulation, which fills it again.
        void Step()
        {
            foreach (var go in Spender.Gone)
            {
                Aim(go.GetComponent<Rigidbody2D>()!, back++);
                go.SetActive(true);
            }
            Spender.Gone.Clear();
            Physics2D.Simulate(0.02f);
        }
        // 400 steps of warming up let every bullet make many round trips, so the buffers have
        // grown before the measurement starts.
        for (int i = 0; i < 400; i++) Step();
        int returned = back;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Requires over a hundred returns in the measured steps, so that the zero below covers
        // bullets leaving and coming back.
        Assert.True(back > returned + 100, $"{back - returned} bullets came back");
        Assert.Equal(0, allocated);
    }
}
