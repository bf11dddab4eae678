/*
 * Runs a sample fight offline and checks what the local hero does through its own members. Key
 * state set on the static Input reaches the hero as the fixture steps, and the assertions then
 * read position, facing, action and weapon angle. The other tests call the hero directly: one
 * switches its festivity look and back, one feeds NPC colliders to its magnet trigger. Every test
 * has its own fixture, but Input is shared, so it is reset on both sides of each test.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The local hero of the sample fight: steered by the keys through the joystick window, its HUD, its start.</summary>
[Collection("World")]
public sealed class HeroFightTests : IDisposable
{
    private readonly FightFixture f = new(online: false);

    /// <summary>
    /// Input is static, so a key left down by an earlier test would steer this hero from its first
    /// step. Dispose resets it again, because a failed assertion can leave a key pressed.
    /// </summary>
    public HeroFightTests() => Input.Reset();

    public void Dispose()
    {
        Input.Reset();
        f.Dispose();
    }

    /// <summary>
    /// Brings an angle into 0 up to 360, so equal facings compare equal: -90 gives -90 + 360 = 270,
    /// and 540 gives 180.
    /// </summary>
    private static float Turn(float degrees) => (degrees % 360f + 360f) % 360f;

    [Fact]
    public void TheHeroStartsFacingDownWithItsWeaponAndHudAndWalksUnderTheKeys()
    {
        var fight = f.Start();
        f.Step();
        var hero = fight.hero!;
        Assert.Equal((EDir.Down, EAction.Idle), (hero.Anim!.Dir, hero.Anim.Action));
        // The weapon is drawn pointing up: the root turns it to the facing.
        Assert.Equal(180f, Turn(hero.WeaponRoot!.LocalAngle), 3);
        Assert.NotNull(hero.Weapon!.Sprite);
        Assert.Equal(new Vector3(-0.08f, 0.32f, 0f), hero.GunPoint!.LocalPosition);
        Assert.Equal(hero.hpWide, hero.HPSr!.Size.X);
        Assert.False(hero.Text_Level!.GameObject.ActiveSelf);
        var start = hero.Transform.Position;

        Input.SetKey(KeyCode.D, true);
        f.StepSeconds(1f);

        Assert.Equal(hero.MoveSpeed, hero.Transform.Position.X - start.X, 1);
        Assert.Equal(start.Y, hero.Transform.Position.Y, 3);
        Assert.Equal((EDir.Right, EAction.Walk), (hero.Anim.Dir, hero.Anim.Action));
        Assert.Equal(270f, Turn(hero.WeaponRoot.LocalAngle), 3);

        Input.SetKey(KeyCode.D, false);
        Input.SetKey(KeyCode.UpArrow, true);
        f.StepSeconds(0.5f);
        Assert.Equal((EDir.Up, EAction.Walk), (hero.Anim.Dir, hero.Anim.Action));

        Input.SetKey(KeyCode.UpArrow, false);
        // Two steps let the key release take effect before the resting position is sampled; the
        // ten after it must not move the hero at all.
        f.Step(2);
        var stopped = hero.Transform.Position;
        f.Step(10);
        Assert.Equal(EAction.Idle, hero.Anim.Action);
        Assert.Equal(stopped, hero.Transform.Position);
        Assert.Empty(f.Play.Log.Messages(LogLevel.Error));
        Assert.Empty(f.Play.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void TheFestivityLooksDressBodyAndWeaponAndZeroGivesThePlainLookBack()
    {
        var hero = f.Start().hero!;
        // Taken before any look is applied and compared by reference later, so going back to id 0
        // must restore this very material and not an equal copy.
        var plain = hero.HPSr!.SharedMaterial;

        foreach (var (id, mode) in new[] { (1, 0f), (2, 1f), (3, 2f) })
        {
            hero.FlashFestivityReward(id);
            var m = hero.Display!.SharedMaterial!;
            Assert.Equal(HeroFestivityShader.Name, m.Shader);
            Assert.Equal(mode, m.GetFloat("_Mode"));
            Assert.Same(m, hero.Weapon!.SharedMaterial);
        }
        Assert.True(ShaderLibrary.TryGetSprite(HeroFestivityShader.Name, out _));

        // Id 7 has no look: the hero keeps id 3, the last one the loop applied.
        hero.FlashFestivityReward(7);
        Assert.Equal(3, hero.festivityRewardId);
        hero.FlashFestivityReward(0);
        Assert.Same(plain, hero.Display!.SharedMaterial);
        Assert.Same(plain, hero.Weapon!.SharedMaterial);
        Assert.DoesNotContain(f.Play.Log.Messages(LogLevel.Warning), w => w.Contains("FlashFestivityReward"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void StoryNpcFourJoinsTheChainThroughTheMagnetOnlyInMainLevelOne(int level, bool follows)
    {
        var hero = f.Start(f.ScriptRecord(level)).hero!;
        var npc4 = hero.CreateNpc(4)!;
        var npc2 = hero.CreateNpc(2)!;

        // The colliders go straight to TriggerEnter, so the result depends on the NPC id and the
        // level, not on physics or distance.
        foreach (var npc in new[] { npc4, npc2 })
        {
            var col = npc.GetComponentInChildren<Collider2D>(includeInactive: true)!;
            Assert.Equal(Npc.NamePrefix + npc.Id, col.GameObject.Name);
            hero.TriggerEnter(hero.ColliderMagnet!, col);
        }

        // GetValueOrDefault gives false both for an NPC held as not following and for one missing
        // from the dictionary.
        Assert.Equal(follows, hero.npcDic!.GetValueOrDefault(npc4));
        Assert.False(hero.npcDic!.GetValueOrDefault(npc2));
        Assert.DoesNotContain(f.Play.Log.Messages(LogLevel.Warning), w => w.Contains("StoryNpc"));
    }
}
