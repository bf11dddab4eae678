using System.Text.Json;

namespace Game.Tests.Coop;

/// <summary>Two client processes in a co-op fight of main level 1: the test client's input and the guest's gems.</summary>
[Collection(CoopProcessCollection.Name)]
public sealed class CoopPlayTwoClientTests : IDisposable
{
    private readonly CoopPair pair = new();

    public void Dispose() => pair.Dispose();

    [Fact]
    public void AKeyGivenTwoRangesIsHeldWhileEitherCoversTheFrame()
    {
        // Eighty frames of D each: one client in two ranges, the other in one.
        var (a, b) = pair.Play(150, "D@1-40,D@81-120", "D@1-80");
        float xa = a.GetProperty("hero").GetProperty("x").GetSingle(), xb = b.GetProperty("hero").GetProperty("x").GetSingle();
        Assert.True(xb > 1f, $"the one-range hero walked only to x {xb}");
        Assert.InRange(xa, xb - 0.05f, xb + 0.05f);
        // Each sees the other where the other is.
        Assert.InRange(b.GetProperty("partner").GetProperty("x").GetSingle(), xa - 0.05f, xa + 0.05f);
        Assert.InRange(a.GetProperty("partner").GetProperty("x").GetSingle(), xb - 0.05f, xb + 0.05f);
    }

    [Fact]
    public void TheGuestsGemsLieWhereTheHostDroppedThem()
    {
        // Standing still: the monsters come to both heroes and their gems fall around them.
        var (a, b) = pair.Play(1200, "", "");
        var gemsA = a.GetProperty("gemsAt");
        var gemsB = b.GetProperty("gemsAt");
        int compared = 0;
        foreach (var g in gemsA.EnumerateObject())
        {
            if (!gemsB.TryGetProperty(g.Name, out var other)) continue;
            // A gem flying to one client's hero is on its way there only on that client.
            if (g.Value.GetProperty("flying").GetBoolean() || other.GetProperty("flying").GetBoolean()) continue;
            compared++;
            Assert.Equal(g.Value.GetProperty("x").GetSingle(), other.GetProperty("x").GetSingle(), 0.001f);
            Assert.Equal(g.Value.GetProperty("y").GetSingle(), other.GetProperty("y").GetSingle(), 0.001f);
        }
        Assert.True(compared > 0, $"no lying gem on both clients (a {gemsA.EnumerateObject().Count()}, b {gemsB.EnumerateObject().Count()})");
    }
}
