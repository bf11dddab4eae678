/*
 * Checks the server list (IPConfig) and how GameMain picks its content host from it. Rows are
 * appended in order and then found by position or by name. GameMain combines IpIndex with its own
 * IpCfg to answer HotUpdateURL, HotUpdateURL_CanUse and IsServerGame, so a test sets the index and
 * fills the list before reading them. Positions outside the list must fail with a message that
 * tells the cause.
 */
using PbGame;

namespace Game.Tests.App;

public sealed class GameMainServerListTests
{
    /// <summary>
    /// The last two rows share both Id and Name but differ in address, so a lookup that returned
    /// the wrong one of them would show.
    /// </summary>
    private static readonly CfgServerList[] Rows =
    [
        new() { Id = 7, Name = "本地", Ip = "127.0.0.1", PortMin = 9000, PortMax = 9000, HotUpgrade = "cdn.local", HotUpgradeCanUse = false },
        new() { Id = 3, Name = "Asia", Ip = "asia.example", PortMin = 7001, PortMax = 7009, HotUpgrade = "cdn.asia", HotUpgradeCanUse = true },
        new() { Id = 3, Name = "Asia", Ip = "second.example", PortMin = 1, PortMax = 2, HotUpgrade = "", HotUpgradeCanUse = false },
    ];

    [Fact]
    public void TheListKeepsTheRowsInOrderWithoutTheirIds()
    {
        var cfg = new IPConfig();
        cfg.Add("first", "10.0.0.1", 1, 2, "h", true);
        cfg.AddList(Rows);
        // A null list adds nothing: the count below is 1 entry from Add plus 3 rows, which is 4.
        cfg.AddList(null);

        Assert.Equal(4, cfg.Count());
        // Position 2 is the second row, because the entry added by hand takes position 0.
        var asia = cfg.GetIP(2);
        Assert.Equal(("Asia", "asia.example", 7001, 7009, "cdn.asia", true),
            (asia.name, asia.ip, asia.portMin, asia.portMax, asia.hotUpgrade, asia.hotUpgrade_CanUse));
        // Two entries are named Asia; the lookup by name must return the earlier one.
        Assert.Same(asia, cfg.GetIP("Asia"));
        Assert.Null(cfg.GetIP("Europe"));
        // The description shows only the lower port, so Asia with 7001 to 7009 reads 7001.
        Assert.Equal(["first (10.0.0.1:1)", "本地 (127.0.0.1:9000)", "Asia (asia.example:7001)", "Asia (second.example:1)"],
            cfg.GetDescription_AllIp());

        cfg.Clear();
        Assert.Equal(0, cfg.Count());
        Assert.Empty(cfg.GetDescription_AllIp());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void APositionOutsideTheListIsAnErrorThatSaysSo(int position)
    {
        var cfg = new IPConfig();
        cfg.AddList(Rows);
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => cfg.GetIP(position));
        Assert.Contains("holds 3", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, "cdn.local", false, false)]   // entry 0 too, although it is no server game
    [InlineData(1, "cdn.asia", true, true)]
    [InlineData(2, "", false, true)]
    public void TheSelectedEntryGivesTheContentHost(int index, string host, bool canUse, bool serverGame)
    {
        var main = new GameMain { IpIndex = index };
        main.IpCfg.AddList(Rows);

        Assert.Equal(host, main.HotUpdateURL);
        Assert.Equal(canUse, main.HotUpdateURL_CanUse);
        Assert.Equal(serverGame, main.IsServerGame);
    }

    [Theory]
    [InlineData(0, 0, "the server list is empty")]
    [InlineData(2, 0, "the server list is empty")]
    [InlineData(3, 3, "IpIndex 3 is outside the server list of 3 entries")]
    [InlineData(-1, 3, "IpIndex -1 is outside the server list of 3 entries")]
    public void AnEmptyListOrAnIndexOutsideItFailsSayingWhich(int index, int rows, string reason)
    {
        var main = new GameMain { IpIndex = index };
        // Takes the first rows entries, so 0 gives an empty list. Index 2 on an empty list must
        // report the emptiness and not the index.
        main.IpCfg.AddList(Rows[..rows]);

        var url = Assert.Throws<InvalidOperationException>(() => main.HotUpdateURL);
        var canUse = Assert.Throws<InvalidOperationException>(() => main.HotUpdateURL_CanUse);

        Assert.StartsWith("HotUpdateURL: " + reason, url.Message, StringComparison.Ordinal);
        Assert.StartsWith("HotUpdateURL_CanUse: " + reason, canUse.Message, StringComparison.Ordinal);
    }
}
