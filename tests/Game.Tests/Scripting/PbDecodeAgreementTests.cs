/*
 * Feeds the same bytes to the protobuf library and to the scripts' pb.decode and compares the
 * outcomes. AssertAgree does the comparison, and the library's answer at run time is the
 * expectation, so no input carries a hard-coded verdict. One test walks a table of hand-made hex
 * inputs, the other generates nesting depths on both sides of the limit. NewEnv has to register
 * the schemas before a message can be decoded by name.
 */
using Engine;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Game.Tests.Scripting;

/// <summary>
/// The scripts' pb.decode takes exactly the bytes the protobuf library takes: hand-made inputs at
/// the edges of varints, lengths, tags, text and nesting are given to both, and both must accept
/// or both refuse; what both accept must decode to the same values.
/// </summary>
public sealed class PbDecodeAgreementTests
{
    /// <summary>
    /// Runs for each case against the static PbSchema, so adding the same file again has to be
    /// harmless. The module must be registered before the require that stores it in the global pb.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        PbSchema.AddFile(PbGame.PbGameReflection.Descriptor);
        PbSchema.AddFile(WrappersReflection.Descriptor);
        PbSchema.AddFile(StructReflection.Descriptor);
        var env = new LuaEnv();
        PbModule.Register(env);
        env.DoString("pb = require('pb')");
        return env;
    }

    /// <summary>
    /// Finds the library's descriptor for the name that pb.decode also receives. The well-known
    /// types are listed by hand, other names go to MessageRegistry, and an unknown name throws, so
    /// a typing error cannot pass for a refusal.
    /// </summary>
    private static MessageDescriptor Type(string name) => name switch
    {
        "google.protobuf.Int32Value" => Int32Value.Descriptor,
        "google.protobuf.UInt64Value" => UInt64Value.Descriptor,
        "google.protobuf.StringValue" => StringValue.Descriptor,
        "google.protobuf.BytesValue" => BytesValue.Descriptor,
        "google.protobuf.ListValue" => ListValue.Descriptor,
        "google.protobuf.Struct" => Struct.Descriptor,
        _ => MessageRegistry.Find(name) ?? throw new ArgumentException(name),
    };

    /// <summary>
    /// Both sides must accept or both refuse. After a shared acceptance, Lua's table is encoded
    /// again and parsed by the library, so the values are compared and not just the verdicts.
    /// </summary>
    private static void AssertAgree(LuaEnv env, string type, byte[] input, string what)
    {
        var descriptor = Type(type);
        IMessage? parsed;
        try
        {
            // Only InvalidProtocolBufferException counts as a refusal; another exception escapes
            // and fails the test.
            parsed = descriptor.Parser.ParseFrom(input);
        }
        catch (InvalidProtocolBufferException)
        {
            parsed = null;
        }
        env.SetGlobal("input", input);
        // Only the decode stands inside pcall. An error in the encode after it escapes from
        // DoString and fails the test instead of looking like a refusal.
        var r = env.DoString($"local ok, t = pcall(pb.decode, '{type}', input) if not ok then return false, t end out = pb.encode('{type}', t) return true");
        bool luaOk = (bool)r[0]!;
        Assert.True(luaOk == (parsed != null), $"{what}: library {(parsed != null ? "accepts" : "refuses")}, pb.decode {(luaOk ? "accepts" : "refuses: " + r[1])}");
        // Compared as JSON text: the tables keep no unknown fields, the library's messages do.
        if (parsed != null) Assert.Equal(JsonFormatter.Default.Format(parsed), JsonFormatter.Default.Format(descriptor.Parser.ParseFrom(env.GetGlobal<byte[]>("out")!)));
    }

    /// <summary>
    /// Rows hold message type, input in hex and a label for the failure text. In '3203018002', for
    /// example, 32 is field 6 with a length, 03 the length, 01 the value 1 and 8002 the value 256.
    /// In '30033004' the same field comes unpacked, as 3 and then 4.
    /// </summary>
    public static TheoryData<string, string, string> Inputs => new()
    {
        { "google.protobuf.Int32Value", "08FFFFFFFFFFFFFFFFFF01", "-1 in ten bytes" },
        { "google.protobuf.Int32Value", "08FFFFFFFFFFFFFFFFFF7F", "a tenth byte with bits past the 64th" },
        { "google.protobuf.UInt64Value", "08FFFFFFFFFFFFFFFFFF02", "a 64-bit varint whose tenth byte is 2" },
        { "google.protobuf.Int32Value", "08FFFFFFFFFFFFFFFFFFFF01", "an eleven-byte varint" },
        { "google.protobuf.Int32Value", "08FFFFFF", "a truncated varint" },
        { "google.protobuf.Int32Value", "888080801005", "a tag with bits past the 32nd" },
        { "google.protobuf.Int32Value", "0001", "field number 0" },
        { "google.protobuf.Int32Value", "0D01000000", "a known field with another wire type" },
        { "google.protobuf.Int32Value", "0D0100", "a truncated fixed32" },
        { "google.protobuf.Int32Value", "0C", "a stray end of group" },
        { "google.protobuf.Int32Value", "0E", "wire type 6" },
        { "google.protobuf.Int32Value", "130801140805", "an unknown group" },
        { "google.protobuf.Int32Value", "1308011C", "a group closed with another number" },
        { "google.protobuf.StringValue", "0A8380808010616263", "a length with bits past the 32nd" },
        { "google.protobuf.StringValue", "0AFFFFFFFF0F61", "a negative length" },
        { "google.protobuf.StringValue", "0A0561", "a length past the end" },
        { "google.protobuf.StringValue", "0A03E4B889", "UTF-8 text" },
        { "google.protobuf.StringValue", "0A01FF", "a byte that is never UTF-8" },
        { "google.protobuf.StringValue", "0A02C080", "an overlong UTF-8 form" },
        { "google.protobuf.StringValue", "0A03EDA080", "a UTF-8 surrogate" },
        { "google.protobuf.StringValue", "0A02E4B8", "cut UTF-8" },
        { "google.protobuf.BytesValue", "0A01FF", "bytes are not text" },
        { "google.protobuf.Struct", "0A050A01FF1200", "a map key that is not UTF-8" },
        { "google.protobuf.Struct", "0A0B0A016B1202200112021A00", "a map value met twice" },
        { "pb_game.C2G_TestCmd", "3203018002", "packed values" },
        { "pb_game.C2G_TestCmd", "32020180", "a packed value cut at the end" },
        { "pb_game.C2G_TestCmd", "30033004", "unpacked values of a packed field" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void HandMadeInputsAreTakenOrRefusedAsTheLibraryDoes(string type, string hex, string what)
    {
        using var env = NewEnv();
        AssertAgree(env, type, Convert.FromHexString(hex), what);
    }

    [Fact]
    public void NestingIsLimitedWhereTheLibraryLimitsIt()
    {
        using var env = NewEnv();
        // Two levels per round (a value, then a list): around the limit of 100.
        for (int rounds = 47; rounds <= 52; rounds++)
        {
            // Starts from an empty list and wraps it once per round: 47 rounds put 94 levels below
            // the outermost list, 52 rounds 104, so the limit lies inside the range.
            var list = new ListValue();
            for (int i = 0; i < rounds; i++) list = new ListValue { Values = { new Value { ListValue = list } } };
            AssertAgree(env, "google.protobuf.ListValue", list.ToByteArray(), rounds + " nested lists");
        }
        // Three levels per round: the map entry counts as one.
        for (int rounds = 31; rounds <= 35; rounds++)
        {
            // 31 rounds give 93 levels and 35 give 105; each round adds a map entry, a Value and a
            // Struct.
            var s = new Struct();
            for (int i = 0; i < rounds; i++) s = new Struct { Fields = { ["k"] = new Value { StructValue = s } } };
            AssertAgree(env, "google.protobuf.Struct", s.ToByteArray(), rounds + " nested structs");
        }
        // Unknown groups count against the same limit.
        for (int groups = 97; groups <= 102; groups++)
        {
            // 0x13 opens a group with field number 2 and 0x14 closes it. Int32Value has only field
            // 1, so the groups are unknown and must be skipped level by level.
            byte[] bytes = [.. Enumerable.Repeat((byte)0x13, groups), .. Enumerable.Repeat((byte)0x14, groups)];
            AssertAgree(env, "google.protobuf.Int32Value", bytes, groups + " nested groups");
        }
    }
}
