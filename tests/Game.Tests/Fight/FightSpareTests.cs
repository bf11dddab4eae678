using System.Numerics;
using Engine;

namespace Game.Tests.Fights;

/// <summary>The copies of the fight's short-lived objects made ahead, and the pools that stay as they were.</summary>
[Collection("World")]
public sealed class FightSpareTests
{
    [Fact]
    public void TheSetUpMakesCopiesAheadThatNewObjectsTakeWhileThePoolsStartEmptyAndTheEndDropsThem()
    {
        using var fx = new FightFixture(online: false);
        fx.Start();
        var fight = fx.Fight;
        var sizes = fight.SpareSizes();
        // The copies are made a few a frame after the set-up.
        Assert.True(fight.SparesPending);
        int frames = 0;
        for (; frames < 500 && fight.SparesPending; frames++) fx.Step();
        Assert.False(fight.SparesPending);
        Assert.True(frames > 1, "the copies were made in the set-up's frame");
        Assert.True(sizes.Texts > 0 && sizes.GemsPerKind > 0);
        var text = ResourceManager.LoadGameObject(EnemyManager.FightTextPath)!;
        var crit = ResourceManager.LoadGameObject(EnemyManager.FightTextCritPath)!;
        Assert.Equal(sizes.Texts, text.SpareCount);
        Assert.Equal(sizes.CritTexts, crit.SpareCount);
        // The skills a hero holds have theirs too; gems wait for their kind's first drop.
        foreach (var path in Fight.SkillTemplatePaths(fx.Config, fight.hero!.GetSkillIds()))
        {
            var template = ResourceManager.LoadGameObject(path)!;
            Assert.True(template.SpareCount > 0, path);
            if (!path.StartsWith(Bullet.HeroBulletRoot, StringComparison.Ordinal)) continue;
            // A bullet made ahead has the flight tweens of its kind of move before its first shot.
            var bullet = template.Instantiate().GetComponent<Bullet>()!;
            Assert.True(bullet.LineFlightsMade + bullet.CurveFlightsMade >= Bullet.ReservedFlights, path);
            EngineObject.Destroy(bullet.GameObject);
        }
        var gem = ResourceManager.LoadGameObject(Fight.GetExpResPath(1))!;
        Assert.Equal(0, gem.SpareCount);

        // The scripts' pool is empty as before: copies made ahead are not pooled objects.
        var enemies = EnemyManager.Instance!;
        Assert.Null(enemies.GetPool_FightText(false));
        var root = fight.enemySkillRootT!;
        int children = root.ChildCount;
        enemies.ShowFightText(false, 5, new Vector3(1, 1, 0));
        Assert.Equal(sizes.Texts - 1, text.SpareCount);
        Assert.Equal(children + 1, root.ChildCount);
        var shown = root.GetChild(children).GameObject.GetComponent<FightText>()!;
        Assert.Equal("5", shown.text!.Text);
        fx.Step(3);
        Assert.True(shown.IsStarted);
        Assert.True(shown.Transform.LocalScale.X > 0f, "the number pops up as a new one does");

        var dropped = fight.CreateExp(1, 1, Vector3.Zero, 0)!;
        Assert.Equal(sizes.GemsPerKind - 1, gem.SpareCount);
        Assert.Same(root, dropped.Transform.Parent);

        SceneManager.LoadScene("Main");
        fx.Step();
        Assert.Equal(0, text.SpareCount);
        Assert.Equal(0, crit.SpareCount);
        Assert.Equal(0, gem.SpareCount);
    }
}
