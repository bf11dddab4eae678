/*
 * Drives EnemyManager's damage numbers through a HitScene and inspects the FightText objects that
 * appear under the fight's enemy skill root. ShowFightText takes an object from the queue of its
 * kind, normal or critical, or makes one when that queue is empty. The object animates as the
 * scene steps, then goes inactive and back to the same queue. One test follows that loop frame by
 * frame, another feeds the normal pool by hand.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Fights;

/// <summary>Floating damage numbers: the text form, the pop and the rise, and the two pools.</summary>
[Collection("World")]
public sealed class FightTextTests : IDisposable
{
    private readonly HitScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The thousands are cut off, not rounded: 999999 / 1000 gives 999, so the text is 999K. The
    /// short form starts at 10000.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10K")]
    [InlineData(12345, "12K")]
    [InlineData(999999, "999K")]
    [InlineData(int.MaxValue, "2147483K")]
    [InlineData(-3, "-3")]
    public void NumbersAboveNineThousandNineHundredNinetyNineShowTheirThousandsWithK(int damage, string shown)
    {
        Assert.Equal(shown, EnemyManager.FightTextString(damage));
        Assert.Same(EnemyManager.FightTextString(damage), EnemyManager.FightTextString(damage)); // made once
    }

    [Fact]
    public void ANumberPopsUpRisesAndGoesBackToThePoolOfItsKindToBeReused()
    {
        var at = new Vector3(1, 2, 0);
        s.Enemies.ShowFightText(false, 42, at);
        s.Enemies.ShowFightText(true, 84, at);
        var root = s.Fight.enemySkillRootT!;
        Assert.Equal(2, root.ChildCount);
        // Both pools start empty, so each call made a new child and the child order is the call
        // order.
        var normal = root.GetChild(0).GameObject.GetComponent<FightText>()!;
        var crit = root.GetChild(1).GameObject.GetComponent<FightText>()!;
        Assert.Equal("42", normal.text!.Text);
        Assert.Equal("84", crit.text!.Text);
        Assert.Equal(Vector3.Zero, normal.Transform.LocalScale);
        Assert.Equal(at, normal.Transform.Position);

        s.Scene.Step(3); // 0.05 s: half popped, a sixth of the rise
        Assert.Equal(0.5f, normal.Transform.LocalScale.X, 2);
        Assert.Equal(at.Y + 0.1f / 6, normal.Transform.Position.Y, 3);
        // Seven frames are about 0.117 s: the 0.1 s pop is over, while the rise runs on to 0.3 s.
        s.Scene.Step(4);
        Assert.Equal(Vector3.One, normal.Transform.LocalScale);
        Assert.True(normal.GameObject.ActiveSelf);

        s.Scene.Step(12); // past 0.3 s
        Assert.False(normal.GameObject.ActiveSelf);
        Assert.Equal(at.Y + 0.1f, normal.Transform.Position.Y, 4);
        Assert.Single(s.Enemies.fightTextPoolQueue);
        Assert.Single(s.Enemies.fightTextCritPoolQueue);

        // The next numbers take the pooled objects of their own kind; a third one of a kind is made.
        s.Enemies.ShowFightText(true, 12345, Vector3.Zero);
        s.Enemies.ShowFightText(false, 1, Vector3.Zero);
        s.Enemies.ShowFightText(false, 2, Vector3.Zero);
        Assert.Equal("12K", crit.text.Text);
        Assert.True(crit.GameObject.ActiveSelf);
        Assert.Equal("1", normal.text.Text);
        // Two reused objects and one new: the second normal number found its queue empty.
        Assert.Equal(3, root.ChildCount);
        Assert.Empty(s.Enemies.fightTextPoolQueue);
    }

    [Fact]
    public void APooledTextDestroyedByOthersIsSkippedAndNoneIsHandedOutFromAnEmptyPool()
    {
        Assert.Null(s.Enemies.GetPool_FightText(false));
        var a = new GameObject("A");
        var b = new GameObject("B");
        s.Enemies.AddPool_FightText(false, a);
        s.Enemies.AddPool_FightText(false, b);
        s.Enemies.AddPool_FightText(false, null);
        Assert.False(a.ActiveSelf);
        World.DestroyImmediate(a);
        // The destroyed object was queued first, so the pool has to pass over it to reach the live
        // one.
        Assert.Same(b, s.Enemies.GetPool_FightText(false));
        Assert.True(b.ActiveSelf);
        Assert.Null(s.Enemies.GetPool_FightText(true));
    }
}
