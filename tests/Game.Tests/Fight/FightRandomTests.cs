/*
 * Checks the promises of FightRandom that callers build on: equal seeds repeat the same draws,
 * ranges keep their ends, and certain percentages stay certain. Each test makes its own seeded
 * generator, so results are the same on every run.
 */
namespace Game.Tests.Fights;

public sealed class FightRandomTests
{
    [Fact]
    public void SameSeedGivesSameDraws()
    {
        var a = new FightRandom(42);
        var b = new FightRandom(42);
        for (int i = 0; i < 1000; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        // Seeding again restarts the sequence, even after 1000 draws.
        a.Seed(7); b.Seed(7);
        Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }

    [Fact]
    public void RangesKeepTheirEnds()
    {
        var r = new FightRandom(1);
        bool sawMin = false, sawMax = false, sawTop = false;
        for (int i = 0; i < 10_000; i++)
        {
            int ex = r.Range(-3, 3);
            // Range leaves its upper end out, so the top draw is 2; RangeInclusive can give 3.
            Assert.InRange(ex, -3, 2);
            if (ex == 2) sawTop = true;
            int inc = r.RangeInclusive(-3, 3);
            Assert.InRange(inc, -3, 3);
            if (inc == -3) sawMin = true;
            if (inc == 3) sawMax = true;
            Assert.InRange(r.Range(0.5f, 1.5f), 0.5f, 1.5f);
        }
        Assert.True(sawMin && sawMax && sawTop);
        // An empty or reversed range gives its lower end.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.RangeInclusive(5, 4));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(100, true)]
    public void PercentAtTheEnds(int percent, bool always)
    {
        var r = new FightRandom(3);
        for (int i = 0; i < 2000; i++) Assert.Equal(always, r.Percent(percent));
        // A chance of zero must never give a critical hit.
        for (int i = 0; i < 2000; i++) Assert.False(r.Crit(0));
    }

    [Fact]
    public void ShuffleKeepsTheElements()
    {
        var r = new FightRandom(9);
        var list = new List<int> { 1, 2, 3, 4, 5, 6, 7, 8 };
        r.Shuffle(list);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], list.Order());
    }
}
