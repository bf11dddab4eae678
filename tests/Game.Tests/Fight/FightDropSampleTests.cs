/*
 * Runs drops from creation to collection in a live fight, then checks how a used-up miss shield
 * reaches the server. Amounts and kinds travel in the names of the drop objects, which
 * Fight.GetDropKind and Fight.GetDropField read back, so the tests compare names with results.
 * Collisions are not awaited: the tests hand colliders to the hero's MagnetEnter and TriggerEnter
 * themselves. Stepped time is needed where items land, texts return to their pools or messages
 * arrive.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The sample pack's drops, chests and floating numbers in a running fight, and a spent miss shield reported to the game server.</summary>
[Collection("World")]
public sealed class FightDropSampleTests
{
    [Fact]
    public void TheSampleGemsChestsItemsAndNumbersWorkInTheOfflineFight()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        // The hero holds its fire: its bullets would add floating numbers of their own.
        fight.hero!.IsPause = true;
        fx.Step();
        var hero = fight.hero!;
        // One unit beside the hero, so the drops have a place of their own near it.
        var at = hero.Transform.Position + new Vector3(1, 0, 0);

        for (int k = 1; k <= 4; k++)
        {
            var gem = fight.CreateExp(k, k * 2, at, 0)!;
            Assert.NotNull(gem.GetComponentInChildren<Collider2D>());
            Assert.NotNull(gem.GetComponentInChildren<SpriteRenderer>()!.Sprite);
        }
        foreach (bool boss in new[] { false, true })
        {
            var chest = fight.CreateChest(at, boss, 0, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1)!;
            fight.OpenChest(chest, boss, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
            // Read with no frame stepped in between, so OpenChest itself has to switch the
            // animator's state.
            Assert.Equal("Open", chest.GetComponentInChildren<Animator>()!.CurrentState!.Name);
        }
        // Walks the enum by number, so the kinds from Gold to Rod4 must stay contiguous. Rods take
        // a number counted from 1: Rod1 gives 1 and Rod4 gives 4. A kind with no arm of its own
        // falls to CreateBrightness.
        for (int kind = (int)EFightDrop.Gold; kind <= (int)EFightDrop.Rod4; kind++)
        {
            var item = kind >= (int)EFightDrop.Rod1
                ? fight.CreateRod(0, kind - (int)EFightDrop.Rod1 + 1, at, at, 0)
                : (EFightDrop)kind switch
                {
                    EFightDrop.Gold => fight.CreateGold(0, 5, at, at, 0),
                    EFightDrop.RoleExp => fight.CreateRoleExp(0, 5, at, at, 0),
                    EFightDrop.Paper => fight.CreatePaper(0, 5, at, at, 0),
                    EFightDrop.EquipGray => fight.CreateEquipGray(0, 1, at, at, 0),
                    EFightDrop.EquipGreen => fight.CreateEquipGreen(0, 1, at, at, 0),
                    EFightDrop.EquipBlue => fight.CreateEquipBlue(0, 1, at, at, 0),
                    _ => fight.CreateBrightness(0, 5, at, at, 0),
                };
            Assert.NotNull(item);
            // The kind is recovered from the name alone, so a change to how items are named must
            // keep GetDropKind in step.
            Assert.Equal(kind, Fight.GetDropKind(item!.Name));
            Assert.NotNull(item.GetComponentInChildren<SpriteRenderer>()!.Sprite);
        }

        var enemies = EnemyManager.Instance!;
        // One normal and one critical number; each kind has its own pool, which is why each pool
        // must hold exactly one text afterwards.
        enemies.ShowFightText(false, 123, at);
        enemies.ShowFightText(true, 45678, at);
        Assert.NotNull(enemies.GetAudioClip_OnHit());
        fx.StepSeconds(1.3f);
        Assert.Single(enemies.fightTextPoolQueue);
        Assert.Single(enemies.fightTextCritPoolQueue);
        // Thousands are cut off and not rounded: 45678 shows as 45K, where rounding would give
        // 46K.
        Assert.Equal("45K", enemies.fightTextCritPoolQueue.Peek().GetComponentInChildren<TextMesh>(true)!.Text);
        Assert.Empty(fight.chestDic);
    }

    [Fact]
    public void TheHerosMagnetCollectsTheItemsOfAnOpenedBossChestIntoTheRecord()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        fx.Step();
        var hero = fight.hero!;
        var d = fight.fightData!;
        // These limits are set before the chest is created, because the chest's name already
        // carries the amounts that opening it will drop.
        d.MaxMatNumGray = 4;
        d.MaxRod2Num = 2;
        var chest = fight.CreateChest(hero.Transform.Position + new Vector3(2, 0, 0), true, 0, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1)!;
        // Kept now because the expected rewards are worked out from it long after the chest has
        // been opened.
        string name = chest.Name;
        var before = (d.RewardGold, d.RewardRoleExp, d.RewardPaper, d.RewardEquipGrayNum, d.RewardRod2);

        fight.OpenChest(chest, true, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // A copy of the list, so the items can still be checked once collecting has destroyed
        // them.
        var items = fight.bossRewardsList.ToList();
        // An item's collider is enabled only after it lands, and the magnet needs that collider.
        fx.StepSeconds(1.3f);
        foreach (var item in items)
        {
            var col = item.GetComponentInChildren<Collider2D>()!;
            Assert.True(col.Enabled); // landed
            hero.MagnetEnter(col);
        }
        fx.Step();

        // Name fields 2, 3, 4, 5 and 10 hold gold, role experience, paper, grey equipment and rod
        // 2; each total must grow by exactly its field.
        Assert.Equal(
            (before.RewardGold + Fight.GetDropField(name, 2), before.RewardRoleExp + Fight.GetDropField(name, 3),
                before.RewardPaper + Fight.GetDropField(name, 4), before.RewardEquipGrayNum + Fight.GetDropField(name, 5),
                before.RewardRod2 + Fight.GetDropField(name, 10)),
            (d.RewardGold, d.RewardRoleExp, d.RewardPaper, d.RewardEquipGrayNum, d.RewardRod2));
        // Without this, the sums for grey equipment and rod 2 would also match if the chest had
        // dropped none.
        Assert.True(Fight.GetDropField(name, 5) >= 1 && Fight.GetDropField(name, 10) >= 1);
        Assert.Empty(fight.chestItemDic);
        Assert.All(items, i => Assert.False(EngineObject.IsAlive(i)));
    }

    [Fact]
    public void AMissShieldOfOneChargeAbsorbsOneBulletLeavesAndIsReportedOnce()
    {
        // Online, since the report has to arrive at the loopback game server.
        using var fx = new FightFixture();
        var fight = fx.Start();
        fx.Step();
        var hero = fight.hero!;
        fx.Config.cfgBuff.cfgDic[816] = new CfgNewBuff { Id = 816, Type = EBuff.MissBullet, Value = 1 };
        hero.AddEquipQualityBuff(816);
        hero.GetEquipQualityBuff(816)!.TmpValue = 1;
        int hp = hero.HP;

        // Builds a bare bullet with an attack of 100 and registers it with the manager; it hits
        // nothing until the test passes its collider to TriggerEnter.
        Bullet Fire()
        {
            var go = new GameObject("EnemyBullet");
            var b = go.AddComponent<Bullet>();
            b.collider2d = go.AddComponent<CircleCollider2D>();
            b.Attack = 100;
            BulletManager.Instance!.AddBullet(b);
            return b;
        }
        var first = Fire();
        hero.TriggerEnter(hero.ColliderHit!, first.collider2d!);
        Assert.Equal(hp, hero.HP);
        Assert.False(hero.HasEquipQualityBuff(816));
        Assert.False(first.GameObject.ActiveSelf);
        // The use is written to the player's record within the hit itself, before any message is
        // awaited.
        Assert.Contains(816, fight.fightData!.FightPlayerData[0].UsedEquipQualityBuff);

        fx.StepSeconds(0.3f);
        // The single charge is gone, so the same kind of bullet now costs HP.
        hero.TriggerEnter(hero.ColliderHit!, Fire().collider2d!);
        Assert.True(hero.HP < hp);

        var used = fx.StepUntilReceived<C2G_FightUseEquipQualityBuff>(1);
        // Extra time in which a second report could still arrive; the comparison below covers the
        // full list received.
        fx.StepSeconds(0.2f);
        Assert.Equal([816], fx.Server.Received<C2G_FightUseEquipQualityBuff>().Select(u => u.EquipQualityBuffId));
    }
}
