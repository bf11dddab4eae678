/*
 * Pins how the generated messages behave on the wire and in memory, mostly by comparing
 * hand-written bytes with what the parser reads and the writer emits. The tests cover default
 * values, unknown fields, packed lists, maps, merging, cloning and rejected input. They share no
 * mutable state, so they can run in any order. A tag byte in the samples is the field number times
 * 8 plus the wire type: 0x32 is field 6 with type 2, a length-delimited record.
 */
using System.Text;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

public class WireFormatTests
{
    /// <summary>
    /// Taking ints lets a call mix numbers with character literals such as 'a', which convert to
    /// int implicitly. Values must stay within 0 to 255, because the cast keeps just the low eight
    /// bits.
    /// </summary>
    private static byte[] Bytes(params int[] values) => values.Select(v => (byte)v).ToArray();

    [Fact]
    public void EnvelopeWithEmptyPayloadIsTagLengthAndName()
    {
        var envelope = new Server_Request { Method = "pb_game.C2G_TestCmd", SerializedRequest = ByteString.Empty };
        // 19 is the ASCII length of the name: 8 for "pb_game." and 11 for "C2G_TestCmd". The empty
        // payload adds neither tag nor length.
        var expected = new byte[] { 0x0A, 19 }.Concat(Encoding.ASCII.GetBytes("pb_game.C2G_TestCmd")).ToArray();
        Assert.Equal(expected, envelope.ToByteArray());
    }

    [Fact]
    public void EnvelopeWritesPayloadAfterName()
    {
        var payload = new G2C_TestCmd { IsOK = true }.ToByteString();
        var envelope = new Server_Request { Method = "pb_game.G2C_TestCmd", SerializedRequest = payload };
        var bytes = envelope.ToByteArray();
        // The last four bytes are the payload record: tag 0x12 (field 2, length-delimited), length
        // 2, then the inner message 08 01, which is IsOK = true.
        Assert.Equal(Bytes(0x12, 2, 0x08, 0x01), bytes[^4..]);
        var back = Server_Request.Parser.ParseFrom(bytes);
        // Fields that were left out of the bytes read back as their defaults, zero and the empty
        // string, not as null.
        Assert.Equal(0u, back.TimeStamp);
        Assert.Equal("", back.Check);
        Assert.True(G2C_TestCmd.Parser.ParseFrom(back.SerializedRequest).IsOK);
    }

    [Fact]
    public void FieldlessControlMessagesWriteNothing()
    {
        Assert.Empty(new Server_HeartBeat().ToByteArray());
        Assert.Empty(new Client_HeartBeat().ToByteArray());
        Assert.Empty(new Server_CloseConnect().ToByteArray());
    }

    // Field 99 (varint 5) is written after the known field, whatever the input order.
    [Theory]
    [InlineData(new byte[] { 0x08, 0x01, 0x98, 0x06, 0x05 })]
    [InlineData(new byte[] { 0x98, 0x06, 0x05, 0x08, 0x01 })]
    public void UnknownFieldSurvivesAndIsWrittenAfterKnownFields(byte[] input)
    {
        // Tag 99 * 8 + 0 = 792 = 6 * 128 + 24, which gives the varint 98 06; the value 05 follows
        // it.
        var message = G2C_TestCmd.Parser.ParseFrom(input);
        Assert.True(message.IsOK);
        Assert.Equal(Bytes(0x08, 0x01, 0x98, 0x06, 0x05), message.ToByteArray());
        // Unknown fields take part in equality, so a message with the same IsOK but without field
        // 99 differs. Clone has to carry them over as well.
        Assert.NotEqual(new G2C_TestCmd { IsOK = true }, message);
        Assert.Equal(message, message.Clone());
    }

    [Fact]
    public void KnownNumberWithOtherWireTypeIsKeptAsUnknown()
    {
        // field 1 of G2C_TestCmd as a length-delimited record instead of a varint
        var input = Bytes(0x0A, 0x01, 0x07);
        // The reader matches the whole tag, not just the field number: 0x0A is field 1 with wire
        // type 2, while IsOK is read under 0x08. The record is therefore set aside with its bytes
        // intact and IsOK keeps its default.
        var message = G2C_TestCmd.Parser.ParseFrom(input);
        Assert.False(message.IsOK);
        Assert.Equal(input, message.ToByteArray());
    }

    [Fact]
    public void UnknownFieldsSurviveInFieldlessMessages()
    {
        // Field 1 holds the varint 42 and field 2 the one-byte record "A". The type declares
        // neither, so both must come back from the unknown field set.
        var input = Bytes(0x08, 0x2A, 0x12, 0x01, 0x41);
        Assert.Equal(input, Server_HeartBeat.Parser.ParseFrom(input).ToByteArray());
    }

    [Theory]
    [InlineData(new byte[] { 0x30, 1, 0x30, 2, 0x30, 3 })] // unpacked, tag 48
    [InlineData(new byte[] { 0x32, 3, 1, 2, 3 })]           // packed, tag 50
    [InlineData(new byte[] { 0x30, 1, 0x32, 2, 2, 3 })]     // mixed
    public void TmpIArrReadsBothFormsAndWritesPacked(byte[] input)
    {
        // Tags 48 and 50 are both field 6 (6 * 8 + 0 and 6 * 8 + 2). Values from either form
        // append to one list in arrival order, and writing uses one packed record whichever form
        // came in.
        var message = C2G_TestCmd.Parser.ParseFrom(input);
        Assert.Equal([1, 2, 3], message.TmpIArr);
        Assert.Equal(Bytes(0x32, 3, 1, 2, 3), message.ToByteArray());
    }

    [Fact]
    public void RepeatedStringsAreOneRecordEachEmptyOnesToo()
    {
        var marquee = new C2G_GM_Marquee { ParamArr = { "a", "", "b" } };
        // Strings cannot be packed, so an empty element still needs its own 12 00 record; dropping
        // it would shift the later elements.
        Assert.Equal(Bytes(0x12, 1, 'a', 0x12, 0, 0x12, 1, 'b'), marquee.ToByteArray());
        Assert.Equal(["a", "", "b"], C2G_GM_Marquee.Parser.ParseFrom(marquee.ToByteArray()).ParamArr);
    }

    [Fact]
    public void RepeatedMessagesKeepArrivalOrderAcrossInterleavedFields()
    {
        // CurrencyArr (34) and ItemArr (42) records alternate
        var mail = C2G_GM_SendEmail.Parser.ParseFrom(Bytes(0x22, 2, 0x10, 1, 0x2A, 2, 0x18, 1, 0x22, 2, 0x10, 2, 0x2A, 2, 0x18, 2));
        Assert.Equal([1, 2], mail.CurrencyArr.Select(c => c.Num));
        Assert.Equal([1, 2], mail.ItemArr.Select(i => i.Id));
        // Interleaving is lost on writing: the records come out grouped by field number, with the
        // order inside each list preserved.
        Assert.Equal(Bytes(0x22, 2, 0x10, 1, 0x22, 2, 0x10, 2, 0x2A, 2, 0x18, 1, 0x2A, 2, 0x18, 2), mail.ToByteArray());
    }

    [Fact]
    public void EmptyListsWriteNothing()
    {
        Assert.Empty(new C2G_TestCmd().ToByteArray());
        // A packed record of length 0 is valid input that adds no elements, so the message equals
        // a fresh one and writes no bytes.
        Assert.Empty(C2G_TestCmd.Parser.ParseFrom(Bytes(0x32, 0)).ToByteArray());
    }

    [Fact]
    public void PresentEmptySubMessageDiffersFromAbsent()
    {
        var present = new C2G_TestCmd { TmpItem = new Item() };
        // Tag 1A with length 0 is what marks presence: the sub-message has no fields to write, yet
        // its record must appear for the reader to create the object.
        Assert.Equal(Bytes(0x1A, 0x00), present.ToByteArray());
        var back = C2G_TestCmd.Parser.ParseFrom(present.ToByteArray());
        Assert.NotNull(back.TmpItem);
        Assert.Equal(new Item(), back.TmpItem);

        var absent = new C2G_TestCmd();
        Assert.Empty(absent.ToByteArray());
        Assert.Null(C2G_TestCmd.Parser.ParseFrom(absent.ToByteArray()).TmpItem);
        Assert.NotEqual(absent, present);
    }

    [Fact]
    public void NegativeZeroIsNotWrittenAndComesBackPositive()
    {
        var negative = new FloatV2 { X = -0.0f };
        // The writer treats -0.0 as the default and skips it, while message equality tells the two
        // zeros apart. The round trip therefore loses the sign and gives a message unequal to the
        // source.
        Assert.Empty(negative.ToByteArray());
        var back = FloatV2.Parser.ParseFrom(negative.ToByteArray());
        Assert.False(float.IsNegative(back.X));
        Assert.NotEqual(negative, back);
        Assert.Equal(new FloatV2(), back);
    }

    [Fact]
    public void NaNEqualsTheSameNaN()
    {
        // The == operator says NaN differs from itself, so this holds only because message
        // equality does not compare floats with that operator.
        Assert.Equal(new FloatV2 { Y = float.NaN }, new FloatV2 { Y = float.NaN });
    }

    [Fact]
    public void DuplicateMapKeyKeepsTheLaterEntry()
    {
        // two entries of key 1: values 5 then 7
        var intMap = IntMap.Parser.ParseFrom(Bytes(0x0A, 4, 0x08, 1, 0x10, 5, 0x0A, 4, 0x08, 1, 0x10, 7));
        Assert.Equal(7, Assert.Single(intMap.Map).Value);

        // message values are replaced, not merged: the later (0, 9) leaves X at 0
        var path = CfgPath.Parser.ParseFrom(Bytes(0x52, 6, 0x08, 2, 0x12, 2, 0x08, 4, 0x52, 6, 0x08, 2, 0x12, 2, 0x10, 9));
        // Both entries have key 2; the first value sets X = 4, the second sets Y = 9. Merging them
        // would give (4, 9).
        Assert.Equal(new IntV2 { Y = 9 }, Assert.Single(path.AreaPosMap).Value);
    }

    [Fact]
    public void MapEntryWithDefaultKeyAndValueIsKept()
    {
        var map = new IntMap { Map = { [0] = 0 } };
        var back = IntMap.Parser.ParseFrom(map.ToByteArray());
        Assert.Equal(0, Assert.Single(back.Map).Key);
        // An entry record with no content (0A 00) stands for key 0 and value 0, so it must read as
        // the same map as the explicit entry.
        Assert.Equal(IntMap.Parser.ParseFrom(Bytes(0x0A, 0)), back);
    }

    [Fact]
    public void MergingKeepsTargetWhereSourceIsDefaultAndAppendsLists()
    {
        var target = new G2C_TestCmd { IsOK = true };
        // A false in the source cannot be told from an unset field, so merging can never turn IsOK
        // off.
        target.MergeFrom(new G2C_TestCmd { IsOK = false });
        Assert.True(target.IsOK);

        var cmd = new C2G_TestCmd { CmdType = "add", TmpNum = 3, TmpSArr = { "a" }, TmpIArr = { 1 }, TmpItem = new Item { Id = 4, Num = 2 } };
        cmd.MergeFrom(new C2G_TestCmd { TmpSArr = { "b" }, TmpIArr = { 2, 3 }, TmpItem = new Item { Num = 9 } });
        Assert.Equal("add", cmd.CmdType);
        Assert.Equal(3, cmd.TmpNum);
        Assert.Equal(["a", "b"], cmd.TmpSArr);
        Assert.Equal([1, 2, 3], cmd.TmpIArr);
        // The sub-message is merged field by field: Id 4 stays because the source leaves it at 0,
        // and Num goes from 2 to 9.
        Assert.Equal(new Item { Id = 4, Num = 9 }, cmd.TmpItem);
    }

    [Fact]
    public void MergingCreatesAbsentSubMessage()
    {
        var login = new G2C_GM_Login();
        // The source Info has no values set, but its presence alone makes the merge create one in
        // the target.
        login.MergeFrom(new G2C_GM_Login { Info = new GMInfo() });
        Assert.NotNull(login.Info);
    }

    [Fact]
    public void RepeatedSubMessageFieldMergesOccurrences()
    {
        // Info given twice: the second record's numbers overwrite, the ones it leaves out stay
        var login = G2C_GM_Login.Parser.ParseFrom(Bytes(0x12, 4, 0x08, 1, 0x10, 2, 0x12, 2, 0x10, 5));
        Assert.Equal(new GMInfo { RegistNum = 1, CurOnlineNum = 5 }, login.Info);
    }

    [Fact]
    public void CloneIsDeep()
    {
        var item = new Item { Guid = ulong.MaxValue, DataEquip = new Equip { Id = 3, Quality = EEquipQuality.Red } };
        var mail = new Mail { Title = "t", ItemArr = { item }, CurrencyArr = { new Currency { Num = 1 } } };
        var copy = mail.Clone();
        Assert.Equal(mail, copy);
        // These changes reach a nested message and a list of the copy; shared references would
        // show up in the original below.
        copy.ItemArr[0].DataEquip.Level = 2;
        copy.CurrencyArr.Add(new Currency());
        Assert.Equal(0, mail.ItemArr[0].DataEquip.Level);
        Assert.Single(mail.CurrencyArr);
    }

    [Fact]
    public void UnnamedEnumNumberRoundTrips()
    {
        var currency = Currency.Parser.ParseFrom(Bytes(0x08, 7));
        // An enum field keeps a number that has no named member, so data using newer values
        // survives being read and rewritten.
        Assert.Equal(7, (int)currency.Type);
        Assert.Equal(Bytes(0x08, 7), currency.ToByteArray());
    }

    [Fact]
    public void StringSetterRefusesNull()
    {
        var envelope = new Server_Request { Method = "m" };
        var error = Assert.Throws<ArgumentNullException>(() => envelope.Method = null!);
        Assert.Equal("value", error.ParamName);
        // The setter checks before it assigns, so a refused null leaves the old value in place.
        Assert.Equal("m", envelope.Method);
    }

    /// <summary>
    /// Each row breaks a different rule of the format. For example, FF FF FF FF 0F decodes to
    /// 0xFFFFFFFF, which is -1 as a signed 32-bit length, and 0x0F splits into field 1 with the
    /// undefined wire type 7.
    /// </summary>
    public static TheoryData<byte[]> MalformedInput => new()
    {
        Bytes(0x0A, 5, 'p', 'b'),        // string shorter than its length
        Bytes(0x10),                      // tag without its value
        Bytes(0x10, 0x80),                // varint that does not end
        Bytes(0x1A, 4, 0x08, 1),          // sub-message cut short
        Bytes(0x32, 3, 1, 2),             // packed list cut short
        Bytes(0x00, 1),                   // field number 0
        Bytes(0x0F, 1),                   // wire type 7
        Bytes(0x10, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01), // varint over ten bytes
        Bytes(0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F), // negative length
    };

    [Theory]
    [MemberData(nameof(MalformedInput))]
    public void MalformedInputFails(byte[] input)
    {
        Assert.Throws<InvalidProtocolBufferException>(() => C2G_TestCmd.Parser.ParseFrom(input));
    }

    [Fact]
    public void EveryPrefixThatEndsInsideAFieldFails()
    {
        // 300 is 2 * 128 + 44, so TmpNum needs a tag and two varint bytes, which gives the 3
        // counted below.
        var full = new C2G_TestCmd { CmdType = "x", TmpNum = 300, TmpItem = new Item { Id = 1 }, TmpIArr = { 1, 2 } }.ToByteArray();
        // field boundaries of the bytes above: CmdType(3) TmpNum(3) TmpItem(4) TmpIArr(4)
        var boundaries = new HashSet<int> { 0, 3, 6, 10, 14 };
        Assert.Equal(14, full.Length);
        for (var length = 1; length < full.Length; length++)
        {
            // A cut on a field boundary is a valid shorter message, since the format has no end
            // marker or total length. The remaining ten lengths end inside a field and must throw.
            if (boundaries.Contains(length))
                continue;
            var cut = full[..length];
            Assert.Throws<InvalidProtocolBufferException>(() => C2G_TestCmd.Parser.ParseFrom(cut));
        }
    }
}
