using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>Supply boxes: the schedule, where boxes land, their counts and reports, and opening them.</summary>
[Collection("World")]
public sealed class FightSupplyTests
{
    [Theory]
    // level's boxes, already counted, record time, last wave's time → owed entries in [lo, hi]
    [InlineData(2, 2, 0, 600, 0, 0, 0)]
    [InlineData(2, 0, 590, 600, 2, 590, 599)]
    [InlineData(3, 1, 0, 90, 2, 0, 89)]
    [InlineData(1, 3, 0, 90, 0, 0, 0)]
    // Saved at or after the last wave: the owed boxes fall due at once.
    [InlineData(2, 0, 600, 600, 2, 600, 600)]
    public void OwedBoxesAreScheduledOnWholeSecondsOfTheRemainingWindow(int levelNum, int counted, int time, int lastWave, int owed, int lo, int hi)
    {
        using var scene = new RoleScene();
        var fight = scene.Fight;
        var wave = new CfgTimeWaveArr();
        wave.Arr.Add(new CfgTimeWave { Time = 30, ScreenEnemyNum = 10 });
        wave.Arr.Add(new CfgTimeWave { Time = lastWave, ScreenEnemyNum = -1 });
        fight.cfg = new CfgNewLevels { SupplyHpNum = levelNum, SupplyMagnetNum = levelNum };
        fight.cfg.TimeWaveArrs.Add(new CfgTimeWaveArr());
        fight.cfg.TimeWaveArrs.Add(wave);
        fight.fightData = new PbGame.Fight { Time = time, SuppluHpNum = counted, SupplyMagnetNum = counted };
        FightRandom.Instance.Seed(7);

        fight.InitSupply();

        foreach (var list in new[] { fight.supplyHpList, fight.supplyMagnetList })
        {
            Assert.Equal(owed, list.Count);
            Assert.All(list, s => Assert.InRange(s, lo, hi));
            Assert.Equal(list.Order(), list);
        }
        Assert.Equal(1f, fight.checkSupplyDuration);
    }

    private static Vector3 Offset(GameObject go, Hero hero) => go.Transform.Position - hero.Transform.Position;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DueBoxesLandOutsideAndInsideTheViewOnePerKindASecondWithOneReportPerCheck(bool bigScreen)
    {
        using var fx = new FightFixture();
        var fight = fx.Start();
        // The clock inside the first big-screen window turns the big screen on at the next frame.
        if (bigScreen) fight.time = 200f;
        var hero = fight.hero!;
        var data = fight.fightData!;
        int hpBefore = data.SuppluHpNum, magnetBefore = data.SupplyMagnetNum;
        fight.supplyHpList.Clear();
        fight.supplyMagnetList.Clear();
        fight.supplyHpList.AddRange([0, 0, 0]);
        fight.supplyMagnetList.AddRange([0, 0]);
        fight.checkSupplyDuration = 1f;
        int sent = fx.Server.Received<C2G_FightSaveSupply>().Count;

        // Every placed box is looked at in the frame it appears (a magnet box may open soon after).
        var seen = new Dictionary<GameObject, Vector3>();
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            fx.Step();
            foreach (var (box, _) in fight.supplyBoxDic2)
                if (!seen.ContainsKey(box)) seen[box] = Offset(box, hero);
        }

        Assert.Equal(bigScreen, fight.isBigScreen);
        float h = bigScreen ? Fight.BigViewHalfWidth : Fight.ViewHalfWidth, v = bigScreen ? Fight.BigViewHalfHeight : Fight.ViewHalfHeight;
        int hp = 0, magnet = 0;
        foreach (var (box, d) in seen)
        {
            Assert.Same(fight.enemyRootT, box.Transform.Parent);
            if (box.Name == Fight.SupplyBoxHpName)
            {
                hp++;
                // Outside the visible rectangle in both directions, within two half-extents.
                Assert.InRange(MathF.Abs(d.X), h, 2 * h + 1e-4f);
                Assert.InRange(MathF.Abs(d.Y), v, 2 * v + 1e-4f);
            }
            else
            {
                Assert.Equal(Fight.SupplyBoxMagnetName, box.Name);
                magnet++;
                Assert.InRange(d.X, h / 2 - 1e-4f, h + 1e-4f);
                Assert.InRange(d.Y, v / 2 - 1e-4f, v + 1e-4f);
            }
        }
        Assert.Equal((3, 2), (hp, magnet));
        Assert.Empty(fight.supplyHpList);
        Assert.Empty(fight.supplyMagnetList);
        Assert.Equal((hpBefore + 3, magnetBefore + 2), (data.SuppluHpNum, data.SupplyMagnetNum));
        Assert.Equal(5ul, fight.supplyBoxGuidIdx);

        // Three checks: HP and magnet together, again together, then HP alone.
        var reports = fx.StepUntilReceived<C2G_FightSaveSupply>(sent + 3).Skip(sent).ToList();
        Assert.Equal(3, reports.Count);
        Assert.Equal([(hpBefore + 1, magnetBefore + 1), (hpBefore + 2, magnetBefore + 2), (hpBefore + 3, magnetBefore + 2)],
            reports.Select(r => (r.SupplyHpNum, r.SupplyMagnetNum)));
    }

    [Fact]
    public void WithoutAHeroTheDueSecondIsSpentButNothingIsPlacedCountedOrReported()
    {
        using var fx = new FightFixture();
        var fight = fx.Start();
        var data = fight.fightData!;
        int hpBefore = data.SuppluHpNum, magnetBefore = data.SupplyMagnetNum;
        fx.StepUntilReceived<C2G_FightSave>(1);
        int sent = fx.Server.Received<C2G_FightSaveSupply>().Count;
        fight.supplyHpList.Clear();
        fight.supplyMagnetList.Clear();
        fight.supplyHpList.Add(0);
        fight.supplyMagnetList.Add(0);
        fight.hero = null;
        fight.playerList.Clear();

        fx.StepSeconds(2.5f);

        Assert.Empty(fight.supplyHpList);
        Assert.Empty(fight.supplyMagnetList);
        Assert.Equal((hpBefore, magnetBefore), (data.SuppluHpNum, data.SupplyMagnetNum));
        Assert.Empty(fight.supplyBoxDic);
        Assert.Equal(0ul, fight.supplyBoxGuidIdx);
        // A save goes through the same connection after it, so nothing was left unsent before.
        fight.Save();
        fx.StepUntilReceived<C2G_FightSave>(2);
        Assert.Equal(sent, fx.Server.Received<C2G_FightSaveSupply>().Count);
    }

    [Fact]
    public void ABoxTheHeroTouchesTurnsIntoItsItemOnceAndStrayBoxesGiveNone()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var hero = fight.hero!;
        fight.supplyHpList.Clear();
        fight.supplyMagnetList.Clear();
        fight.supplyHpList.Add(0);
        fight.checkSupplyDuration = 0f;
        fx.Step();
        var box = Assert.Single(fight.supplyBoxDic).Value;
        Assert.Equal(Fight.SupplyBoxHpName, box.Name);

        // Moved onto the hero, the box opens by its own trigger into the HP item, which the hero takes.
        hero.HP = hero.MaxHP / 2;
        box.Transform.Position = hero.Transform.Position + new Vector3(0, 0.3f, 0);
        fx.Step(3);

        Assert.False(EngineObject.IsAlive(box));
        Assert.Empty(fight.supplyBoxDic);
        Assert.Empty(fight.supplyBoxDic2);
        Assert.Equal(1ul, fight.supplyItemGuidIdx);
        Assert.True(hero.HP > hero.MaxHP / 2, "the HP item healed the hero");
        Assert.Empty(fight.supplyItemDic);

        // Far from the hero, an opened magnet box leaves its item lying where it stood.
        var far = hero.Transform.Position + new Vector3(40, 40, 0);
        var magnetBox = EffectManager.Instance!.GetPool(Fight.SupplyBoxPath)!;
        magnetBox.Name = Fight.SupplyBoxMagnetName;
        magnetBox.Transform.SetParent(fight.enemyRootT, false);
        magnetBox.Transform.Position = far;
        fight.RegisterSupplyBox(magnetBox, isHp: false);
        ulong itemId = magnetBox.GetComponent<FightSupplyBox>()!.Open(0);
        fx.Step();
        Assert.Equal(2ul, itemId);
        Assert.False(EngineObject.IsAlive(magnetBox));
        var item = fight.supplyItemDic[itemId];
        Assert.Equal(Fight.SupplyMagnetName, item.Name);
        Assert.Same(fight.heroRoot, item.Transform.Parent);
        Assert.Equal(far, item.Transform.Position);
        Assert.Equal(itemId, fight.supplyItemDic2[item]);

        // A box opened under an item id already known only goes away.
        var again = EffectManager.Instance.GetPool(Fight.SupplyBoxPath)!;
        again.Name = Fight.SupplyBoxHpName;
        again.Transform.Position = far;
        fight.RegisterSupplyBox(again, isHp: true);
        Assert.Equal(itemId, again.GetComponent<FightSupplyBox>()!.Open(itemId));
        fx.Step();
        Assert.False(EngineObject.IsAlive(again));
        Assert.Same(item, Assert.Single(fight.supplyItemDic).Value);
        Assert.Empty(fight.supplyBoxDic);

        // A box outside the fight's books is destroyed when touched, without an item.
        var stray = EffectManager.Instance.GetPool(Fight.SupplyBoxPath)!;
        stray.Transform.Position = hero.Transform.Position + new Vector3(-40, 40, 0);
        var strayBox = stray.GetComponent<FightSupplyBox>()!;
        strayBox.TriggerEnter(hero.ColliderHit!);
        Assert.False(strayBox.thisCol!.Enabled);
        fx.Step();
        Assert.False(EngineObject.IsAlive(stray));
        Assert.Single(fight.supplyItemDic);
        Assert.Equal(2ul, fight.supplyItemGuidIdx);
    }

    [Fact]
    public void AGuestMirrorsTheHostsBoxesUnderTheHostsIdsAndOpensThemWithTheHostsItemIds()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var far = fight.hero!.Transform.Position + new Vector3(30, 30, 0);

        fight.MultiCreateSupplyBox(7, isHp: false, far.X, far.Y);
        fight.MultiCreateSupplyBox(7, isHp: true, far.X + 1, far.Y);
        var box = Assert.Single(fight.supplyBoxDic).Value;
        Assert.Equal(Fight.SupplyBoxMagnetName, box.Name);
        Assert.Equal(new Vector3(far.X, far.Y, 0), box.Transform.Position);
        Assert.Equal(7ul, fight.supplyBoxDic2[box]);
        // The host's counters come with its snapshots, not from mirrored boxes.
        Assert.Equal(0ul, fight.supplyBoxGuidIdx);

        // Unknown boxes and item id 0 are ignored.
        fight.MultiOpenSupplyBox(8, 3);
        fight.MultiOpenSupplyBox(7, 0);
        Assert.Single(fight.supplyBoxDic);

        fight.MultiOpenSupplyBox(7, 12);
        fx.Step();
        Assert.False(EngineObject.IsAlive(box));
        Assert.Empty(fight.supplyBoxDic);
        var (itemId, item) = Assert.Single(fight.supplyItemDic);
        Assert.Equal((12ul, Fight.SupplyMagnetName), (itemId, item.Name));
        Assert.Equal(0ul, fight.supplyItemGuidIdx);

        // The host opens a box on a guest's request under a new item id of its own.
        fight.MultiCreateSupplyBox(9, isHp: true, far.X, far.Y);
        fight.MultiOpenSupplyBoxRequest(9);
        fight.MultiOpenSupplyBoxRequest(9);
        Assert.Empty(fight.supplyBoxDic);
        Assert.Equal(1ul, fight.supplyItemGuidIdx);
        Assert.Equal(Fight.SupplyHpName, fight.supplyItemDic[1].Name);
    }
}
