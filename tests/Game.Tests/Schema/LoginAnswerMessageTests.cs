/*
 * Pins the bytes and the presence rules of the login answer and of the reconnect answer that wraps
 * it. The encoding table covers single fields, and the facts follow the optional account through
 * parse, clone and merge. Absent and empty account are separate states that have to survive each
 * of those steps, because only the bytes 1A00 tell them apart. The last facts check that a
 * complete login answer passes through a reconnect unchanged and that the two success flags keep
 * their different spelling.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

public sealed class LoginAnswerMessageTests
{
    /// <summary>
    /// The row with ErrorId -1 shows the cost of negative numbers: the value is extended to 64 bits
    /// and takes ten bytes, nine of which are 7-bit groups with the continue bit set.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings => new WireCases
    {
        { new G2C_Login(), "" },
        { new G2C_Login { AccountData = new Account() }, "1A00" },
        {
            new G2C_Login
            {
                // ErrorId and AccountData are left unset, so fields 2 and 3 are missing from the
                // hex. The four empty records still appear, as fields 5 to 8 with length zero.
                IsOK = true,
                ServerTime = 5,
                Info = new GMInfo(),
                FestivityData = new Festivity(),
                DungeonData = new Dungeon(),
                FishingLeaderboardData = new FishingLeaderboard(),
            },
            "0801 2005 2A00 3200 3A00 4200"
        },
        { new G2C_Login { ErrorId = -1 }, "10FFFFFFFFFFFFFFFFFF01" },
        { new G2C_Reconnect(), "" },
        {
            new G2C_Reconnect { IsOk = true, NewData = new G2C_Login { IsOK = true }, CanContinueFight = true },
            "0801 12020801 1801"
        },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void EncodesAsOnTheWire(string label, IMessage message, string hex)
    {
        _ = label;
        WireAssert.Encodes(message, hex);
    }

    [Fact]
    public void SecondAccountFieldMergesIntoTheFirst()
    {
        // field 3 twice: SaveTime 1 and Guid 2, then Guid 5 and Bind3rdId "x"
        var parsed = G2C_Login.Parser.ParseFrom(WireHex.Bytes("1A04 0801 1002 1A05 1005 220178"));
        // The second occurrence overwrites Guid, 2 becoming 5, and adds Bind3RdId. SaveTime 1
        // survives because the second part does not mention it; a reader that replaced the account
        // would lose it.
        Assert.Equal(new Account { SaveTime = 1, Guid = 5, Bind3RdId = "x" }, parsed.AccountData);
    }

    [Fact]
    public void AbsentAccountStaysAbsentThroughCopyAndMerge()
    {
        // Only field 1 is present, so nothing may create an account on the way through clone and
        // merge.
        var parsed = G2C_Login.Parser.ParseFrom(WireHex.Bytes("0801"));
        Assert.Null(parsed.AccountData);
        Assert.Null(parsed.Clone().AccountData);
        var merged = new G2C_Login();
        merged.MergeFrom(parsed);
        Assert.Null(merged.AccountData);
        // The hex confirms it from outside: a stray empty account would add 1A00.
        Assert.Equal("0801", WireHex.Of(merged));
    }

    [Fact]
    public void EmptyAccountIsPresentAndDiffersFromAbsent()
    {
        // The same path as in the test above, now with an account of length zero, which must not
        // be dropped as if it were a default value.
        var parsed = G2C_Login.Parser.ParseFrom(WireHex.Bytes("1A00"));
        Assert.NotNull(parsed.AccountData);
        Assert.NotNull(parsed.Clone().AccountData);
        var merged = new G2C_Login();
        merged.MergeFrom(parsed);
        Assert.NotNull(merged.AccountData);
        Assert.Equal("1A00", WireHex.Of(merged));
        // Equality has to see the difference too, even though neither message holds any
        // non-default value.
        Assert.NotEqual(new G2C_Login(), parsed);
    }

    [Fact]
    public void ReconnectCarriesAWholeLoginAnswer()
    {
        // AccountData stays unset here, so the round trip below covers an absent record next to
        // filled ones, along with nested lists and a map.
        var login = new G2C_Login
        {
            IsOK = true,
            ErrorId = 2,
            ServerTime = 1_700_000_000_000,
            Info = new GMInfo(),
            FestivityData = new Festivity { IsOpen = true, Type = EFestivity.Run, OpenTime = 7 },
            DungeonData = new Dungeon
            {
                IsOpen = true,
                LeaderboardArr = { new DungeonPlayer { PlayerGuid = 3, RoleData = new Role { Name = "r" } } },
                JoinPlayerMap = { [3] = new DungeonPlayer { LayerId = 2 } },
            },
            FishingLeaderboardData = new FishingLeaderboard
            {
                UnlockLeaderboard = { new LeaderboardPlayer { Guid = 1, Value = 4 } },
            },
        };
        var reconnect = new G2C_Reconnect { IsOk = true, NewData = login, CanContinueFight = true };

        var parsed = G2C_Reconnect.Parser.ParseFrom(reconnect.ToByteArray());

        Assert.Equal(login, parsed.NewData);
        // Compares the nested answer with the same login parsed on its own, so wrapping it must
        // make no difference to what is read.
        Assert.Equal(G2C_Login.Parser.ParseFrom(login.ToByteArray()), parsed.NewData);
        // A reconnect answer that carries only its flag gives null, so a reader must check NewData
        // before using it.
        Assert.Null(G2C_Reconnect.Parser.ParseFrom(WireHex.Bytes("0801")).NewData);
    }

    [Fact]
    public void ReconnectFlagKeepsItsLowerCaseK()
    {
        var field = G2C_Reconnect.Descriptor.FindFieldByNumber(1);
        Assert.Equal("IsOk", field.Name);
        Assert.Equal("IsOK", G2C_Login.Descriptor.FindFieldByNumber(1).Name);
        // The JSON name follows the schema spelling with its first letter kept. Renaming the field
        // to match the login answer would leave the bytes alone but change this text.
        Assert.Contains("\"IsOk\"", new G2C_Reconnect { IsOk = true }.ToString(), StringComparison.Ordinal);
    }

}
