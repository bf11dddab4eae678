/*
 * Checks how the server list text becomes entries, and what happens when it is malformed or
 * missing. Each test writes its own ServerList.txt into a fresh scene and calls the static loader.
 * One bad row makes the whole load throw, with the position given in the message and in the
 * reader's static fields, while a missing file only gives null and a warning.
 */
using Engine;

namespace Game.Tests.Config;

[Collection("World")]
public sealed class ServerListTests : IDisposable
{
    private const string Header = "Id\tName\tIp\tPortMin\tPortMax\tHotUpgrade\tHotUpgradeCanUse\n";
    private readonly ConfigScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void EveryRowBecomesAnEntryInRowOrder()
    {
        // The ids run 3, then 1, so a loader that sorted its entries would fail the index checks
        // below.
        scene.WriteTable("ServerList.txt", Header
            + "3\t本地\t127.0.0.1\t47001\t47001\t127.0.0.1:47010\tTRUE\r\n"
            + "1\tB\tlogin.example\t5000\t5010\tcdn.example\ttrue\r\n");

        var list = ConfigManager.LoadServerListCfg();

        Assert.NotNull(list);
        Assert.Equal(2, list.Count);
        Assert.Equal(new PbGame.CfgServerList
        {
            Id = 3, Name = "本地", Ip = "127.0.0.1", PortMin = 47001, PortMax = 47001, HotUpgrade = "127.0.0.1:47010", HotUpgradeCanUse = true,
        }, list[0]);
        Assert.Equal("login.example", list[1].Ip);
        Assert.Equal(5010, list[1].PortMax);
        Assert.False(list[1].HotUpgradeCanUse);
    }

    /// <summary>
    /// The comparison is exact: a cell that is not the upper-case word, even an empty one, gives
    /// false and raises no error.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", false)]
    [InlineData("True", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void OnlyUpperCaseTrueOpensTheContentServer(string cell, bool expected)
    {
        scene.WriteTable("ServerList.txt", Header + "1\tA\th\t1\t2\tc\t" + cell + "\n");
        Assert.Equal(expected, ConfigManager.LoadServerListCfg()![0].HotUpgradeCanUse);
    }

    /// <summary>
    /// Ports 0, 65536 and 70000 are refused at the column they stand in. With 10 and 9 each number
    /// is valid alone, so the error falls on column 5, the upper bound that lies below the lower
    /// one.
    /// </summary>
    [Theory]
    [InlineData("x\tA\th\t1\t2\tc\tTRUE", 1, "x")]
    [InlineData("1\tA\th\t1o\t2\tc\tTRUE", 4, "1o")]
    [InlineData("1\tA\th\t1\t\tc\tTRUE", 5, "''")]
    [InlineData("1\tA\th\t70000\t70000\tc\tTRUE", 4, "70000")]
    [InlineData("1\tA\th\t10\t9\tc\tTRUE", 5, "9")]
    [InlineData("1\tA\th\t0\t9\tc\tTRUE", 4, "0")]
    [InlineData("1\tA\th\t1\t65536\tc\tTRUE", 5, "65536")]
    [InlineData("99999999999\tA\th\t1\t2\tc\tTRUE", 1, "Int32")]
    public void AMalformedRowFailsTheWholeTableNamingRowAndColumn(string bad, int column, string named)
    {
        scene.WriteTable("ServerList.txt", Header + "1\tA\th\t1\t2\tc\tTRUE\n" + bad + "\n" + "2\tC\th\t3\t4\tc\tTRUE\n");

        var failure = Assert.Throws<FormatException>(() => ConfigManager.LoadServerListCfg());

        Assert.StartsWith($"配置文件Assets/RawResources/Config/ServerList.txt 第3行，第{column}列格式配置错误,具体信息", failure.Message);
        Assert.Contains(named, failure.Message);
        Assert.Equal((2, column), (ConfigManager.text_readLine, ConfigManager.text_readIndex));
    }

    [Fact]
    public void AMissingListGivesNothing()
    {
        Assert.Null(ConfigManager.LoadServerListCfg());
        Assert.Equal(["配置表读取 失败：Assets/RawResources/Config/ServerList.txt"], scene.Messages(LogLevel.Warning));
    }
}
