/*
 * Checks three kinds of movement in a bare role scene: pets replaying their leader's recorded
 * trail, pets choosing one of eight animation states, and story NPCs wandering around a spot and
 * pausing to talk. Helpers build the objects by hand, and the tests step the scene once before
 * using them. Following and talking run through scene steps, while the long wander test calls
 * CityWalkStep itself with a fixed time. The wander draws random pauses and targets, so the shared
 * generator is seeded for each test.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>Followers on their leader's trail, the pets' eight states, and the story NPCs' city wander and talk.</summary>
[Collection("World")]
public sealed class PetFollowTests : IDisposable
{
    /// <summary>
    /// Idle or Walk followed by a direction; the direction test joins the same two parts to get the
    /// state it expects.
    /// </summary>
    private static readonly string[] StateNames =
        ["IdleDown", "IdleLeft", "IdleRight", "IdleUp", "WalkDown", "WalkLeft", "WalkRight", "WalkUp"];

    /// <summary>
    /// xunit makes a new instance for each test, so each has its own scene; field initialisers run
    /// before the constructor body, so the seeding comes after the scene is built.
    /// </summary>
    private readonly RoleScene scene = new();

    public PetFollowTests() => FightRandom.Instance.Seed(7);

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Renderer, animator and pet sit on one object, and the animator is assigned by hand. The
    /// states carry names only, which is enough to see which one is playing.
    /// </summary>
    private static Pet MakePet(string name = "Pet", float followDis = 0.5f)
    {
        var go = new GameObject(name);
        go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<Animator>();
        animator.States = [.. StateNames.Select(n => new AnimatorState { Name = n })];
        var pet = go.AddComponent<Pet>();
        pet.animator = animator;
        pet.followDis = followDis;
        return pet;
    }

    /// <summary>
    /// Unlike the pet, the NPC has its renderer and animation on a child called Display, so the
    /// root can move while the child is drawn.
    /// </summary>
    private static Npc MakeNpc()
    {
        var go = new GameObject("StoryNpc");
        var display = RoleScene.Child(go, "Display");
        var sr = display.AddComponent<SpriteRenderer>();
        var anim = display.AddComponent<RoleAnim>();
        anim.bodySr = sr;
        var npc = go.AddComponent<Npc>();
        npc.Anim = anim;
        npc.DisplaySr = sr;
        return npc;
    }

    private static string State(Pet pet) => pet.animator!.CurrentState!.Name;

    /// <summary>
    /// Adds up the way from a follower through its remaining trail points in list order, so the
    /// point to be visited next must come first. From (0,0) with (0.05,0) and (0.1,0) left, the
    /// result is 0.1; an empty trail gives 0.
    /// </summary>
    private static float PathLength(Vector3 from, List<Vector3> trail)
    {
        float l = 0f;
        foreach (var p in trail)
        {
            l += Vector3.Distance(from, p);
            from = p;
        }
        return l;
    }

    [Fact]
    public void FollowersKeepTheirDistanceAlongTheLeadersPathOnePointAStep()
    {
        var leader = new GameObject("Leader");
        var first = MakePet("First", 0.5f);
        var second = MakePet("Second", 0.3f);
        scene.Step();
        first.Follow(leader.Transform);
        // The second pet follows the first, not the leader, so its trail is made of the first
        // pet's positions.
        second.Follow(first.Transform);
        Assert.Equal("IdleDown", State(first));

        // The leader walks right, then up round a corner, 0.05 a frame; every point it stood on is kept.
        var path = new List<Vector3> { leader.Transform.Position };
        // Steps 1 to 20 lead to (1,0) and steps 21 to 40 on to (1,1), a path of length 2 that a
        // follower cutting the corner would leave.
        for (int i = 1; i <= 40; i++)
        {
            var p = i <= 20 ? RoleScene.At(i * 0.05f, 0) : RoleScene.At(1f, (i - 20) * 0.05f);
            var before = first.Transform.Position;
            leader.Transform.Position = p;
            path.Add(p);
            scene.Step();
            var now = first.Transform.Position;
            // Either standing, or on the next recorded point: never a point skipped, never off the path.
            int at = path.FindIndex(q => Vector3.DistanceSquared(q, now) < 1e-10f);
            // The tolerance is 1e-5 in distance, far below the 0.05 between points, so a position
            // matches one index at most.
            int was = path.FindIndex(q => Vector3.DistanceSquared(q, before) < 1e-10f);
            Assert.True(at >= 0, $"step {i}: {now} is off the leader's path");
            Assert.InRange(at - was, 0, 1);
        }
        // Walking, the first pet is the keep distance behind the leader along the path (less at most one step).
        Assert.InRange(PathLength(first.Transform.Position, first.followList), 0.45f - 1e-4f, 0.5f + 1e-4f);
        Assert.InRange(PathLength(second.Transform.Position, second.followList), 0.25f - 1e-4f, 0.3f + 1e-4f);
        // The leader has covered 2 and the first pet is about 0.5 behind, near (1,0.5), so it is
        // past the corner and walking up.
        Assert.Equal("WalkUp", State(first));

        // The leader stops: the followers close in until the rest of the path is shorter than their distance, then idle.
        scene.Step(30);
        Assert.InRange(PathLength(first.Transform.Position, first.followList), 0.45f - 1e-4f, 0.5f);
        Assert.Equal(1f, first.Transform.Position.X, 4);
        Assert.Equal("IdleUp", State(first));
        Assert.Equal("IdleUp", State(second));
        // Ten more frames must not move an idle pet, even though points are still left in its
        // trail.
        var rest = first.Transform.Position;
        scene.Step(10);
        Assert.Equal(rest, first.Transform.Position);
    }

    [Fact]
    public void FollowingTheSameLeaderAgainKeepsTheTrailAndANewLeaderJumpsOnce()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.Transform.Position = RoleScene.At(3, 3);
        var pet = MakePet();
        scene.Step();
        pet.Follow(a.Transform);
        // Five moves of 0.2 make a path of 1, twice the pet's distance of 0.5, so the pet has left
        // its start and still has trail left to lose.
        for (int i = 1; i <= 5; i++)
        {
            a.Transform.Position = RoleScene.At(i * 0.2f, 0);
            scene.Step();
        }
        var pos = pet.Transform.Position;
        // The count is taken as a number, because followList is the pet's live list and would
        // compare equal to itself.
        int kept = pet.followList.Count;
        pet.Follow(a.Transform);
        Assert.Equal(pos, pet.Transform.Position);
        Assert.Equal(kept, pet.followList.Count);

        // Changing leader puts the pet on the new one at once and drops the old trail, which would
        // otherwise lead it back along A's path.
        pet.Follow(b.Transform);
        Assert.Equal(RoleScene.At(3, 3), pet.Transform.Position);
        Assert.Empty(pet.followList);

        pet.CancelFollow();
        // The former leader moves after the cancel, so a pet still attached would show it by
        // leaving (3,3).
        b.Transform.Position = RoleScene.At(5, 5);
        scene.Step(5);
        Assert.Equal(RoleScene.At(3, 3), pet.Transform.Position);
        Assert.Null(pet.followT);
    }

    /// <summary>
    /// The axis with the larger absolute value decides: (1,-1.01) is Down, while (1,0.99) is Right.
    /// The rows stay just beside the diagonals and leave exact ties open.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, "Down")]
    [InlineData(-1f, -0.9f, "Left")]
    [InlineData(-1f, 0f, "Left")]
    [InlineData(1f, 0.2f, "Right")]
    [InlineData(1f, -1.01f, "Down")]
    [InlineData(0.2f, 1f, "Up")]
    [InlineData(-0.9f, 1f, "Up")]
    [InlineData(1f, 0.99f, "Right")]
    public void PetsPlayTheEightStatesByDirection(float x, float y, string dir)
    {
        var pet = MakePet();
        scene.Step();
        pet.PlayAnim(false, new Vector2(x, y));
        Assert.Equal("Walk" + dir, State(pet));
        Assert.Equal(Enum.Parse<EDir>(dir), pet.animDir);
        // Same vector as before, so only the idle flag differs, and that alone has to switch the
        // state.
        pet.PlayAnim(true, new Vector2(x, y));
        Assert.Equal("Idle" + dir, State(pet));
    }

    [Fact]
    public void APetPlaysOnlyWhenItsClassOrIdlenessChanges()
    {
        var pet = MakePet();
        scene.Step();
        Assert.Equal(("IdleDown", EDir.Down), (State(pet), pet.animDir));
        var animator = pet.animator!;

        // Walking down a little to the left keeps WalkDown playing from where it was.
        pet.PlayAnim(false, new Vector2(0, -1));
        var walking = animator.CurrentState;
        scene.Step(3);
        // Three frames have advanced the state by now; playing it again would restart it and
        // change this time.
        float t = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        pet.PlayAnim(false, new Vector2(-0.1f, -1));
        Assert.Same(walking, animator.CurrentState);
        Assert.Equal(t, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // The exact direction is stored even when the animation is left alone.
        Assert.Equal(new Vector2(-0.1f, -1), pet.dir);

        // A new class plays at once; so does idling in the same class.
        pet.PlayAnim(false, new Vector2(1, 0));
        Assert.Equal("WalkRight", State(pet));
        pet.PlayAnim(true, new Vector2(1, 0));
        Assert.Equal("IdleRight", State(pet));
        Assert.True(pet.isIdle);
    }

    [Fact]
    public void AWanderingNpcStepsOutAndBackStandingWholeSecondsAtEachEnd()
    {
        var npc = MakeNpc();
        npc.Transform.Position = RoleScene.At(2, 1);
        scene.Step();
        npc.DoCityWalk();
        Assert.Equal(2f, npc.Anim!.AnimSpeedScale);
        var origin = RoleScene.At(2, 1);
        Assert.Equal(origin, npc.cityWalkOriginPos);
        // The target starts out equal to the origin, as if the NPC had just come back, so the
        // first target drawn leads outward.
        Assert.Equal(origin, npc.cityWalkTargetPos);
        Assert.InRange(npc.cityWalkDelay, 0f, 5f);
        Assert.Equal(MathF.Floor(npc.cityWalkDelay), npc.cityWalkDelay);

        const float dt = 1f / 60f;
        Vector3[] offsets = [RoleScene.At(0, 0.3f), RoleScene.At(0, -0.3f), RoleScene.At(-0.3f, 0), RoleScene.At(0.3f, 0)];
        var targets = new List<Vector3>();
        var pauses = new List<float>();
        float standing = 0f;
        bool wasStanding = npc.cityWalkDelay > 0f;
        float maxStep = 0f;
        // About three minutes of fed time.
        for (int frame = 0; frame < 60 * 180; frame++)
        {
            var before = npc.Transform.Position;
            var target = npc.cityWalkTargetPos;
            bool stands = npc.cityWalkDelay > 0f;
            // A new pause starts the count again; without this, the lengths of successive pauses
            // would add up.
            if (stands && !wasStanding) standing = 0f;
            npc.CityWalkStep(dt);
            maxStep = MathF.Max(maxStep, Vector3.Distance(before, npc.Transform.Position));
            if (stands)
            {
                Assert.Equal(EAction.Idle, npc.Anim.Action);
                Assert.Equal(before, npc.Transform.Position);
                standing += dt;
            }
            else Assert.Equal(EAction.Walk, npc.Anim.Action);
            // The pause ran out in this step, so the target now set is the one for the coming
            // walk, and both are recorded together.
            if (stands && npc.cityWalkDelay <= 0f)
            {
                pauses.Add(standing);
                targets.Add(npc.cityWalkTargetPos);
            }
            // The NPC is only ever between its spot and its target.
            Assert.True(Vector3.Distance(npc.Transform.Position, origin) <= 0.3f + 1e-4f);
            // A target may change only in a step that began standing, never halfway through a
            // walk.
            Assert.True(target == npc.cityWalkTargetPos || stands);
            wasStanding = stands;
        }

        // A walk of 0.3 at 0.1 a second takes 3 s and a pause up to 5 s, so a turn lasts about 8 s
        // at most and 180 s hold over 20; ten leaves ample room.
        Assert.True(targets.Count >= 10, $"only {targets.Count} turns in three minutes");
        // At a speed of 0.1 a second, one frame covers about 0.0017.
        Assert.InRange(maxStep, 0f, 0.1f * dt + 1e-5f);
        for (int i = 0; i < targets.Count; i++)
        {
            // Out from the spot, then back, in turns.
            bool outward = Vector3.DistanceSquared(targets[i], origin) > 1e-10f;
            if (i > 0) Assert.NotEqual(outward, Vector3.DistanceSquared(targets[i - 1], origin) > 1e-10f);
            if (outward) Assert.Contains(offsets, o => Vector3.Distance(origin + o, targets[i]) < 1e-5f);
        }
        // Pauses are whole seconds from 1 to 5 (a pause of 0 draws again at once), to a frame.
        Assert.All(pauses, p => Assert.True(MathF.Abs(p - MathF.Round(p)) <= dt + 1e-4f && MathF.Round(p) is >= 1 and <= 5, $"pause {p}"));
        // Without this, a pause that is always of the same length would pass the check above.
        Assert.True(pauses.Select(p => MathF.Round(p)).Distinct().Count() >= 3, "pauses of several lengths");
    }

    [Fact]
    public void ATalkHoldsTheWanderAndItsEndResumesFromWhereTheNpcStands()
    {
        var npc = MakeNpc();
        var hero = new GameObject("Hero");
        scene.Step();
        npc.DoCityWalk();
        // Shorter than a frame of 1/60 s, so the first step ends the pause. The remaining second
        // or so of walking covers about 0.1 of the 0.3 to the target, which leaves the NPC
        // partway.
        npc.cityWalkDelay = 0.01f;
        // Past the pause and partway out.
        scene.Step(60);
        Assert.Equal(EAction.Walk, npc.Anim!.Action);
        var mid = npc.Transform.Position;
        Assert.True(mid != Vector3.Zero);

        // The hero stands 2 to the left and only 0.5 up, so the horizontal part decides and the
        // NPC has to face Left.
        hero.Transform.Position = mid + RoleScene.At(-2, 0.5f);
        npc.Talk2Hero(hero.Transform);
        Assert.True(npc.PauseCityWalk);
        Assert.Equal((EAction.Idle, EDir.Left), (npc.Anim.Action, npc.Anim.Dir));
        scene.Step(120);
        Assert.Equal(mid, npc.Transform.Position);

        npc.EndTalk2Hero();
        Assert.False(npc.PauseCityWalk);
        // Ending the talk only lifts the hold; the walk animation returns with the next step.
        Assert.Equal(EAction.Idle, npc.Anim.Action);
        scene.Step(2);
        Assert.Equal(EAction.Walk, npc.Anim.Action);
        // Two frames of walking cover about 0.0033, so a distance below 0.01 rules out a jump to
        // the origin or the target.
        Assert.True(Vector3.Distance(npc.Transform.Position, mid) is > 0f and < 0.01f);
    }
}
