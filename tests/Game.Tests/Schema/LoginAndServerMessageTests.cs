/*
 * Pins the bytes of the login, account-binding and server-to-server messages, and how those
 * messages read input in other valid encodings. Encodings goes from message to hex, while Readings
 * goes from hex to the message it must yield. Both tables are filled through WireCases, whose rows
 * here give no label although the theories receive one. Two facts cover what a table row cannot
 * show: presence of an empty sub-message and refusal of null strings.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

public sealed class LoginAndServerMessageTests
{
    /// <summary>
    /// Lists of numbers are packed: PlayerGuids with 5 becomes 0A 01 05, meaning field 1, one byte,
    /// value 5. A map entry is a small record, so 7 to 3 becomes 1A 04 with 08 07 as key and 10 03
    /// as value. The bind row with type 7 requires that the enum number is written as it stands.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings => new WireCases
    {
        { new L2C_Crowd(), "" },
        { new L2C_Maintenance(), "" },
        { new C2G_Reconnect(), "" },
        { new C2L_ServerGameInfo(), "" },
        { new C2L_ServerGameInfo { Guid = 3 }, "0803" },
        { new L2C_ServerGameInfo { Address = "a" }, "0A0161" },
        { new L2G_Close(), "" },
        { new L2Center_Close(), "" },
        { new L2Center_ReloadCfg(), "" },
        { new Center2G_ReloadCfg(), "" },
        { new L2G_Info { ServerType = 2 }, "0802" },
        { new G2L_Info(), "" },
        { new G2L_Info { PlayerGuids = { 5 } }, "0A0105" },
        { new G2L_Info { OnlineNum = 1, PortOnlineMap = { [7] = 3 } }, "1001 1A04 0807 1003" },
        { new L2G_KickOut { Guid = 9 }, "0809" },
        { new G2L_AddPlayer { Guid = 1, Count = 2 }, "0801 1002" },
        { new G2L_RemovePlayer { Guid = 1, Count = 2 }, "0801 1002" },
        { new G2L_AddConn { Port = 3, PortConnCount = 4, Count = 5 }, "0803 1004 1805" },
        { new G2L_RemoveConn { Port = 3, PortConnCount = 4, Count = 5 }, "0803 1004 1805" },
        { new L2Center_Info { ServerType = 1 }, "0801" },
        { new G2Center_Init { Id = 4 }, "0804" },
        { new Center2G_Init(), "" },
        { new Center2G_Init { CurLeaderboardData = new LeaderboardData() }, "0A00" },
        { new G2C_ServerType { Type = 2 }, "0802" },
        { new C2G_Bind3Rd { Type = (EAccount3RdType)7 }, "0807" },
        { new C2G_Bind3Rd { Type = EAccount3RdType.Google, Id = "x" }, "0802 120178" },
        {
            new G2C_Bind3Rd { IsOK = true, Type3Rd = EAccount3RdType.Google, Id3Rd = "a", Guid = 9, PlayDays = 3 },
            "0801 1002 1A0161 2009 2803"
        },
        { new C2G_Login { Guid = 1 }, "0801" },
        { new C2G_Login { ForceAccount = "a", ForcePassword = "b" }, "120161 1A0162" },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void EncodesAsOnTheWire(string label, IMessage message, string hex)
    {
        _ = label;
        WireAssert.Encodes(message, hex);
    }

    /// <summary>
    /// These inputs are valid but not what the writer produces. In the first, 08 05 is a single
    /// element and 0A 01 07 a packed run of the same field, and the list must join them in order as
    /// 5, 7.
    /// </summary>
    public static TheoryData<string, IMessage, string> Readings => new WireCases
    {
        // unpacked element followed by a packed run
        { new G2L_Info { PlayerGuids = { 5, 7 } }, "0805 0A0107" },
        // a later entry with the same key wins
        { new G2L_Info { PortOnlineMap = { [1] = 3 } }, "1A04 0801 1002 1A04 0801 1003" },
        { new Center2G_Init(), "" },
    };

    [Theory, MemberData(nameof(Readings))]
    public void ReadsOtherEncodings(string label, IMessage expected, string hex)
    {
        _ = label;
        WireAssert.Parses(expected, hex);
    }

    [Fact]
    public void EmptyLeaderboardOfCentreInitIsPresent()
    {
        // 0A00 is field 1 with length zero: the record was sent, only without content.
        var parsed = Center2G_Init.Parser.ParseFrom(WireHex.Bytes("0A00"));
        Assert.NotNull(parsed.CurLeaderboardData);
        // Writing it again must keep the two bytes, or the next reader would see no leaderboard at
        // all.
        Assert.Equal("0A00", WireHex.Of(parsed));
    }

    [Fact]
    public void StringFieldsRefuseNull()
    {
        // The field gets a value first, so that the last check on it can tell a refused assignment
        // from one that cleared the field.
        var login = new C2G_Login { ForcePassword = "p" };
        var error = Assert.Throws<ArgumentNullException>(() => login.ForcePassword = null!);
        // The name is that of the setter's implicit parameter, which shows that the property
        // itself rejected the null.
        Assert.Equal("value", error.ParamName);
        Assert.Equal("p", login.ForcePassword);
        Assert.Throws<ArgumentNullException>(() => new L2C_ServerGameInfo().Address = null!);
        Assert.Throws<ArgumentNullException>(() => new G2C_Bind3Rd().Id3Rd = null!);
    }
}
