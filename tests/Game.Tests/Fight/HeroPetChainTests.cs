/*
 * Checks who follows whom behind the hero, and what becomes of pets, NPCs and fishing floats when
 * they are replaced or removed. Each follower holds its leader in followT: following NPCs come
 * first, in npcList order, and the pets line up behind the last of them. NpcFollow changes an
 * NPC's flag in npcDic and re-leads the followers affected, while InitPet, CleanPet and CleanNpc
 * replace or drop whole groups. Tests move the hero by hand and step the fixture, since followers
 * move and destroyed objects disappear as the fight steps.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The hero's pets and story NPCs on the sample pack: the chain behind the hero, its rebuilds, looks, fishing and clean-up.</summary>
[Collection("World")]
public sealed class HeroPetChainTests
{
    /// <summary>
    /// The carry flags are set on the record before Start, because the fight builds the hero's pets
    /// from that record. Without them petList would not hold the three pets the tests index.
    /// </summary>
    private static Hero StartWithPets(FightFixture fx)
    {
        var record = fx.ScriptRecord();
        foreach (var pet in record.FightPlayerData[0].RoleData.PetData.PetArr) pet.IsCarry = true;
        return fx.Start(record).hero!;
    }

    /// <summary>
    /// Collects the followT of each follower in the order given, so one assertion can compare a
    /// whole mixed chain of pets and NPCs. Passing anything else throws, which shows a mistake in
    /// the test itself.
    /// </summary>
    private static Transform?[] Leaders(Hero hero, params object[] chain)
        => [.. chain.Select(o => o switch { Pet p => p.followT, Npc n => n.followT, _ => throw new ArgumentException() })];

    [Fact]
    public void ThreePetsChainBehindTheHeroAndWalkInLine()
    {
        using var fx = new FightFixture(online: false);
        var hero = StartWithPets(fx);
        var pets = hero.petList!;

        Assert.Equal(["Pet3", "Pet2", "Pet1"], pets.Select(p => p.Name));
        Assert.Equal([hero.Transform, pets[0].Transform, pets[1].Transform], Leaders(hero, [.. pets]));
        Assert.All(pets, p => Assert.Same(hero.Transform.Parent, p.Transform.Parent));
        Assert.All(pets, p => Assert.Equal(hero.Transform.Position, p.Transform.Position));
        fx.Step();
        Assert.All(pets, p => Assert.Equal("IdleDown", p.animator!.CurrentState!.Name));

        // The hero walks right for two seconds at its speed: the pets string out behind it, each its distance behind the one before.
        var start = hero.Transform.Position;
        for (int i = 0; i < 120; i++)
        {
            hero.Transform.Position += new Vector3(hero.MoveSpeed * FightFixture.Delta, 0, 0);
            fx.Step();
        }
        // x starts at the hero and moves on to each pet in turn, so every gap is measured to the
        // direct leader. A gap may miss followDis by one step of the hero's walk, as positions
        // only change once per step.
        float x = hero.Transform.Position.X, step = hero.MoveSpeed * FightFixture.Delta;
        foreach (var pet in pets)
        {
            float behind = x - pet.Transform.Position.X;
            Assert.InRange(behind, pet.followDis - step - 1e-3f, pet.followDis + step + 1e-3f);
            Assert.Equal(start.Y, pet.Transform.Position.Y, 4);
            Assert.Equal("WalkRight", pet.animator!.CurrentState!.Name);
            x = pet.Transform.Position.X;
        }
        // The pets with trails draw them.
        var trail = pets[1].GetComponentInChildren<TrailRenderer>()!;
        Assert.True(trail.PositionCount >= 2);
    }

    [Fact]
    public void TheNpcChainIsRebuiltWithThePetsBehindTheLastFollowingNpc()
    {
        using var fx = new FightFixture(online: false);
        var hero = StartWithPets(fx);
        var pets = hero.petList!;
        // NPC 4 is created before NPC 1 so that list order differs from id order; the chain
        // further down can then show which of the two decides.
        var npc4 = hero.CreateNpc(4)!;
        var npc1 = hero.CreateNpc(1)!;
        npc4.Transform.Position = RoleScene.At(2, 1);
        npc1.Transform.Position = RoleScene.At(-2, 1);
        // Asking again for an id that already exists returns the same NPC and adds nothing to the
        // list.
        Assert.Same(npc4, hero.CreateNpc(4));
        Assert.Same(npc1, hero.GetNpc(1));
        Assert.Null(hero.GetNpc(3));
        Assert.Equal([npc4, npc1], hero.npcList!);
        // Creating an NPC does not make it follow: its flag starts false and it has no leader
        // until NpcFollow.
        Assert.False(hero.npcDic![npc4]);
        Assert.Null(npc4.followT);

        // NPC 4 joins: it jumps onto the hero, and every pet re-led jumps once onto its new leader.
        hero.NpcFollow(4, true);
        Assert.Equal([hero.Transform, npc4.Transform, pets[0].Transform, pets[1].Transform], Leaders(hero, npc4, pets[0], pets[1], pets[2]));
        Assert.Null(npc1.followT);
        Assert.Equal(hero.Transform.Position, npc4.Transform.Position);
        // The same flag again changes nothing, nor does an id no NPC has.
        hero.Transform.Position += RoleScene.At(0.5f, 0);
        // Thirty steps move NPC 4 off its joining spot and give it a trail. A second join that
        // wrongly took effect would then show as a changed position or followList count.
        fx.Step(30);
        var settled = npc4.Transform.Position;
        int trail = npc4.followList.Count;
        hero.NpcFollow(4, true);
        hero.NpcFollow(7, true);
        Assert.Equal((settled, trail), (npc4.Transform.Position, npc4.followList.Count));

        // NPC 1 joins after NPC 4 (list order), the pets behind it.
        hero.NpcFollow(1, true);
        Assert.Equal([hero.Transform, npc4.Transform, npc1.Transform, pets[0].Transform],
            Leaders(hero, npc4, npc1, pets[0], pets[1]));

        // NPC 4 leaves: it stays where it is; NPC 1 is re-chained to the hero and the pets stay behind NPC 1.
        var at = npc4.Transform.Position;
        hero.NpcFollow(4, false);
        Assert.Null(npc4.followT);
        Assert.Equal(at, npc4.Transform.Position);
        Assert.Equal([hero.Transform, npc1.Transform, pets[0].Transform, pets[1].Transform], Leaders(hero, npc1, pets[0], pets[1], pets[2]));
        // Forty steps of 0.025 move the hero 1 unit right, far enough for NPC 1 to trail at its
        // full distance. The gap checked below may fall short of 0.2 by at most one such step.
        for (int i = 0; i < 40; i++)
        {
            hero.Transform.Position += RoleScene.At(0.025f, 0);
            fx.Step();
        }
        Assert.Equal(at, npc4.Transform.Position);
        Assert.Equal(EAction.Idle, npc4.Anim!.Action);
        // A following NPC keeps 0.2 of path behind its leader.
        Assert.InRange(hero.Transform.Position.X - npc1.Transform.Position.X, 0.2f - 0.025f - 1e-4f, 0.2f + 1e-4f);
    }

    /// <summary>
    /// Columns are id, body and colour. Ids 0 and 9 have no look, which shows as body 0 and colour
    /// 0, yet the NPC is still created and named. Ids 6 and 8 share body 229 with colour 2; only
    /// the black tint checked below sets 6 apart.
    /// </summary>
    [Theory]
    [InlineData(1, 18, 1)]
    [InlineData(2, 23, 1)]
    [InlineData(3, 12, 1)]
    [InlineData(4, 225, 4)]
    [InlineData(5, 221, 2)]
    [InlineData(6, 229, 2)]
    [InlineData(8, 229, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(9, 0, 0)]
    public void StoryNpcsTakeTheLookOfTheirIdAndEveryIdNamesItsCollider(int id, int body, int colour)
    {
        using var fx = new FightFixture(online: false);
        var hero = fx.Start().hero!;
        var npc = hero.CreateNpc(id)!;

        Assert.Equal(id, npc.Id);
        Assert.Equal("StoryNpc" + id, npc.GameObject.Name);
        Assert.Equal("StoryNpc" + id, npc.Collider!.Name);
        Assert.Same(hero.Transform.Parent, npc.Transform.Parent);
        Assert.False(npc.HPBG!.ActiveSelf);
        Assert.Equal((body, colour), (npc.Anim!.BodyId, npc.Anim.ColorId));
        // The animation plays only when the id has a body, so ids 0 and 9 stay still.
        Assert.Equal(body != 0, npc.Anim.Play);
        Assert.Equal(body == 0 ? "" : ConfigManager.GetTextLanguage("Tid_Story_Npc" + id), npc.Text_Name!.Text);
        Assert.Equal(id == 6 ? new Color(0, 0, 0, 1) : Color.White, npc.DisplaySr!.Color);
        fx.Step(2);
        // The sample pack draws the bodies of NPCs 1 and 4.
        if (id is 1 or 4) Assert.NotNull(npc.DisplaySr.Sprite);

        // The first argument is a fraction of the full bar width and the second shows or hides the
        // bar. At 0.3 the fill is 0.3 × hpWide wide; -1 is held at 0 instead of giving a negative
        // width.
        npc.SetHP(0.3f, true);
        Assert.True(npc.HPBG.ActiveSelf);
        Assert.Equal(0.3f * npc.hpWide, npc.HPSr!.Size.X, 5);
        Assert.Equal(new Color(1f, 215 / 255f, 0f, 1f), npc.HPSr.Color);
        npc.SetHP(-1f, true);
        Assert.Equal(0f, npc.HPSr.Size.X);
        npc.SetHP(1f, false);
        Assert.False(npc.HPBG.ActiveSelf);
    }

    [Fact]
    public void TheFishingFloatLiesNearItsSpotWithItsLineToTheNpc()
    {
        using var fx = new FightFixture(online: false);
        var hero = fx.Start().hero!;
        var npc = hero.CreateNpc(1)!;
        npc.Transform.Position = RoleScene.At(1, -1);
        var spot = new GameObject("Pond");
        spot.Transform.Position = RoleScene.At(3, 2);

        // The float's offset can differ from one start to the next, so the bounds are checked over
        // twenty starts. Each start happens with the former float still in place, which also
        // exercises the replacement.
        for (int round = 0; round < 20; round++)
        {
            npc.FishingStart(spot.Transform);
            var f = npc.fishingFloat!;
            Assert.Same(spot.Transform, f.Transform.Parent);
            var local = f.Transform.LocalPosition;
            Assert.InRange(local.X, -0.65f, 0.65f);
            Assert.InRange(local.Y, -0.24f, 0.24f);
            // The offset lies on a grid of hundredths: X times 100 must be a whole number, to
            // three decimals.
            Assert.Equal(MathF.Round(local.X * 100), local.X * 100, 3);
            // Takes the last part of the sprite path and cuts its final four characters, the
            // extension, to get the sprite's name.
            Assert.Equal(Npc.FloatSpritePath.Split('/')[^1][..^4], f.GetComponent<SpriteRenderer>()!.Sprite!.Name);
            Assert.False(f.Transform.Find("TimeBG")!.GameObject.ActiveSelf);
            Assert.False(f.Transform.Find("Fish")!.GameObject.ActiveSelf);
            var line = npc.fishingLine!;
            Assert.Same(f.Transform.Find("Line")!.GameObject, line.GameObject);
            // The line starts 0.025 above the float and ends 0.2 above the NPC: with the NPC at
            // (1, -1) the end is (1, -0.8).
            Assert.Equal(f.Transform.Position + new Vector3(0, 0.025f, 0), line.GetPosition(0));
            Assert.Equal(RoleScene.At(1, -0.8f), line.GetPosition(1));
        }
        // A new start replaces the float; only one is left under the spot.
        fx.Step();
        Assert.Equal(1, spot.Transform.ChildCount);
        var last = npc.fishingFloat!;
        npc.FishingEnd();
        Assert.Null(npc.fishingFloat);
        Assert.Null(npc.fishingLine);
        fx.Step();
        Assert.False(EngineObject.IsAlive(last));
        // Ending again with no float out must pass without an exception.
        npc.FishingEnd();

        // An NPC that goes takes its float with it.
        npc.FishingStart(spot.Transform);
        var again = npc.fishingFloat!;
        // The float hangs under the pond, not under the NPC, so it would outlive the NPC unless
        // the clean-up removed it too.
        hero.CleanNpc();
        fx.Step();
        Assert.False(EngineObject.IsAlive(again));
        Assert.Null(hero.npcList);
        Assert.Null(hero.npcDic);
        Assert.Null(hero.GetNpc(1));
    }

    [Fact]
    public void CleanPetAndTheHerosDestructionTakeThePetsButLeaveTheNpcs()
    {
        using var fx = new FightFixture(online: false);
        var hero = StartWithPets(fx);
        // Copied because CleanPet sets petList to null, and the pets are needed afterwards to
        // check that they are gone.
        var pets = hero.petList!.ToArray();
        hero.CleanPet();
        fx.Step();
        Assert.Null(hero.petList);
        Assert.All(pets, p => Assert.False(EngineObject.IsAlive(p.GameObject)));

        // The list follows the order of the numbers passed in, and the second argument is kept as
        // petReviveBuffId.
        hero.InitPet([1, 3], 9);
        Assert.Equal(["Pet1", "Pet3"], hero.petList!.Select(p => p.Name));
        Assert.Equal(9, hero.petReviveBuffId);
        // A second set replaces the first rather than leaving it behind.
        var first = hero.petList!.ToArray();
        hero.InitPet([2], -1);
        fx.Step();
        Assert.All(first, p => Assert.False(EngineObject.IsAlive(p.GameObject)));
        var pet2 = Assert.Single(hero.petList!);
        // An unknown pet number is skipped, with a line naming its template.
        hero.InitPet([2, 77], -1);
        Assert.Single(hero.petList!);
        Assert.Contains(fx.Play.Log.Messages(Engine.LogLevel.Error), m => m.Contains("Pet77/Pet77"));

        var npc = hero.CreateNpc(4)!;
        // This is pet 2 of the latest set; pet2 above belongs to the set that InitPet replaced.
        // After the hero is destroyed both must be gone, while the NPC lives on.
        var kept = hero.petList![0];
        EngineObject.Destroy(hero.GameObject);
        fx.Step();
        Assert.False(EngineObject.IsAlive(kept.GameObject));
        Assert.True(EngineObject.IsAlive(npc.GameObject));
        Assert.False(EngineObject.IsAlive(pet2.GameObject));
    }
}
