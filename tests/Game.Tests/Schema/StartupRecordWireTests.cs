/*
 * Pins the exact bytes of the two start-up records: each row goes through WireAssert.Encodes,
 * which compares the written hex, the computed size and the message read back.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

/// <summary>The text and server-list records read before anything else.</summary>
public sealed class StartupRecordWireTests
{
    /// <summary>
    /// The two-value rows bind to WireCases.Add, which builds the label from the type name and the
    /// hex. PortMin 7001 is 54 * 128 + 89, so its varint is D9 (89 with the continuation bit) and
    /// then 36 (54).
    /// </summary>
    public static TheoryData<string, IMessage, string> Cases => new WireCases
    {
        { new CfgTextLanguage(), "" },
        { new CfgServerList(), "" },
        // "A" and "勇" (E5 8B 87) under tags 10 and 18.
        { new CfgTextLanguage { Id = "A", Text = "勇" }, "0A 01 41 12 03 E5 8B 87" },
        // Tags 8, 18, 26, 32, 40, 50, 56 in field order.
        {
            new CfgServerList { Id = 1, Name = "S", Ip = "h", PortMin = 7001, PortMax = 7009, HotUpgrade = "c", HotUpgradeCanUse = true },
            "08 01 12 01 53 1A 01 68 20 D9 36 28 E1 36 32 01 63 38 01"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RecordsWriteTheirFieldsUnderTheirTags(string label, IMessage message, string hex)
    {
        Assert.NotNull(label);
        WireAssert.Encodes(message, hex);
    }

    [Fact]
    public void AnEmptyTextStaysEmptyAndStringsRefuseNull()
    {
        var record = new CfgTextLanguage { Id = "Key", Text = "" };
        Assert.Equal("", CfgTextLanguage.Parser.ParseFrom(record.ToByteArray()).Text);
        // An empty string is a legal value, but null is refused in the setter, before anything is
        // written.
        Assert.Throws<ArgumentNullException>(() => record.Text = null!);
        Assert.Throws<ArgumentNullException>(() => new CfgServerList().HotUpgrade = null!);
    }
}
