/*
 * Encodes and decodes the game's messages in Lua and uses the generated C# classes as the
 * reference. Messages supplies Lua table text together with the equal C# object, and two theories
 * run those rows in opposite directions: Lua to C#, and C# through Lua and back. Bytes cross the
 * border as the globals input and out. The remaining tests look at single values, packed and
 * unpacked lists, nested envelopes and error text.
 */
using Engine;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Scripting;

/// <summary>The scripts' "pb" module over the game's real schema, checked against the generated classes.</summary>
public sealed class PbGameSchemaTests
{
    /// <summary>
    /// 9007199254740993, the first whole number a double cannot hold; if it passed through a Lua
    /// float it would lose its last digit.
    /// </summary>
    private const ulong BigId = (1UL << 53) + 1;
    /// <summary>
    /// 18446744073709551609, or 2^64 - 7. Lua's signed 64-bit integers hold the same bits as -7,
    /// which is why scripts may write the key that way.
    /// </summary>
    private const ulong HugeId = ulong.MaxValue - 6;

    private static LuaEnv NewEnv()
    {
        PbSchema.AddFile(PbGameReflection.Descriptor);
        var env = new LuaEnv();
        PbModule.Register(env);
        env.DoString("pb = require('pb')");
        return env;
    }

    /// <summary>
    /// The table argument is Lua source text pasted into the chunk, so it has to be a valid Lua
    /// expression.
    /// </summary>
    private static byte[] Encode(LuaEnv env, string type, string table)
    {
        env.DoString($"out = pb.encode('{type}', {table})");
        return env.GetGlobal<byte[]>("out")!;
    }

    /// <summary>Bytes from C# decoded in Lua and encoded again in Lua.</summary>
    private static byte[] ThroughLua(LuaEnv env, string type, IMessage message)
    {
        // Set as a global because raw bytes cannot be pasted into the chunk's text.
        env.SetGlobal("input", message.ToByteArray());
        env.DoString($"out = pb.encode('{type}', pb.decode('{type}', input))");
        return env.GetGlobal<byte[]>("out")!;
    }

    /// <summary>
    /// The tables vary the accepted forms on purpose: enums by name or by number (Type = 2 is Exp),
    /// and HugeId as the integer -7 or as a decimal string. Ring names 'EItemType_Equip' while its
    /// C# item leaves Type unset, so that name has to stand for the default value. The empty table
    /// in CurrencyArr must survive as an empty element.
    /// </summary>
    public static TheoryData<string, string, IMessage> Messages() => new()
    {
        {
            "pb_game.C2G_TestCmd",
            "{ CmdType = 'add', TmpNum = -7, TmpItem = { Guid = 9007199254740993, Type = 'EItemType_Paper', Id = 12, Num = 3 }, TmpCurrency = { Type = 'QECash', Num = 50 }, TmpSArr = { 'a', '三' }, TmpIArr = { 1, -2, 300000 } }",
            new C2G_TestCmd
            {
                CmdType = "add", TmpNum = -7,
                TmpItem = new Item { Guid = BigId, Type = EItemType.Paper, Id = 12, Num = 3 },
                TmpCurrency = new Currency { Type = ECurrencyType.Qecash, Num = 50 },
                TmpSArr = { "a", "三" }, TmpIArr = { 1, -2, 300000 },
            }
        },
        {
            "pb_game.ItemMap",
            "{ Type = 2, Map = { [9007199254740993] = { Guid = 9007199254740993, Num = 1 }, [-7] = { Guid = '18446744073709551609', Type = 'EItemType_Story' } } }",
            new ItemMap
            {
                Type = EItemType.Exp,
                Map =
                {
                    [BigId] = new Item { Guid = BigId, Num = 1 },
                    [HugeId] = new Item { Guid = HugeId, Type = EItemType.Story },
                },
            }
        },
        {
            "pb_game.Role",
            "{ Name = 'hero', Level = 9, EquipMap = { Weapon = { Id = 5 }, Ring = { Id = 6, Type = 'EItemType_Equip' } }, AbilityMap = { [1] = { Map = { [2] = 3, [-4] = 5 } } } }",
            new Role
            {
                Name = "hero", Level = 9,
                EquipMap = { ["Weapon"] = new Item { Id = 5 }, ["Ring"] = new Item { Id = 6 } },
                AbilityMap = { [1] = new IntMap { Map = { [2] = 3, [-4] = 5 } } },
            }
        },
        {
            "pb_game.Mail",
            "{ Guid = 1, Title = 'gift', CreateTime = 9007199254740993, CurrencyArr = { { Type = 'Power', Num = 1 }, {} }, ItemArr = { { Id = 1 } } }",
            new Mail
            {
                Guid = 1, Title = "gift", CreateTime = (long)BigId,
                CurrencyArr = { new Currency { Type = ECurrencyType.Power, Num = 1 }, new Currency() },
                ItemArr = { new Item { Id = 1 } },
            }
        },
        {
            "pb_game.Server_Request",
            "{ Method = 'pb_game.C2G_TestCmd', SerializedRequest = '\\8\\1' }",
            new Server_Request { Method = "pb_game.C2G_TestCmd", SerializedRequest = ByteString.CopyFrom(8, 1) }
        },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void AMessageEncodedInLuaParsesInCSharpToTheEqualMessage(string type, string table, IMessage expected)
    {
        using var env = NewEnv();

        var bytes = Encode(env, type, table);
        var parsed = expected.Descriptor.Parser.ParseFrom(bytes);

        // Compares messages, not bytes, since the order in which map entries are written may
        // differ.
        Assert.Equal(expected, parsed);
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void AMessageFromCSharpComesBackEqualThroughLua(string type, string table, IMessage message)
    {
        // The shared rows have three values and this direction needs no Lua table, so the
        // parameter is only discarded.
        _ = table;
        using var env = NewEnv();

        var parsed = message.Descriptor.Parser.ParseFrom(ThroughLua(env, type, message));

        Assert.Equal(message, parsed);
    }

    [Fact]
    public void DecodedValuesUseSchemaNamesAndExactIntegers()
    {
        using var env = NewEnv();
        var item = new Item { Guid = HugeId, Type = EItemType.GachaPaper, Num = 4 };
        var role = new Role { EquipMap = { ["Coat"] = item } };
        env.SetGlobal("input", role.ToByteArray());

        var r = env.DoString("""
            local role = pb.decode('pb_game.Role', input)
            local coat = role.EquipMap.Coat
            return coat.Type, coat.Guid == -7, string.format('%u', coat.Guid), math.type(coat.Guid), coat.Num, role.Level
            """);

        // Guid equals -7 as a signed integer but prints as the full unsigned number. Level was not
        // set in the message, yet it reads as 0 and not as nil.
        Assert.Equal(["EItemType_GachaPaper", true, "18446744073709551609", "integer", 4, 0], r);
    }

    [Fact]
    public void RepeatedIntegersArriveInEitherForm()
    {
        using var env = NewEnv();
        // TmpIArr (field 6) unpacked: tag 48, one value each.
        env.SetGlobal("input", new byte[] { 48, 1, 48, 2, 50, 2, 3, 4 });

        // 50 is field 6 with a length: two bytes follow, the packed values 3 and 4. They have to
        // be appended to the unpacked 1 and 2 instead of replacing them.
        var r = env.DoString("return table.concat(pb.decode('pb_game.C2G_TestCmd', input).TmpIArr, ',')");

        Assert.Equal("1,2,3,4", r[0]);
    }

    [Fact]
    public void AnEnvelopeCarriesAMessageEncodedInLua()
    {
        using var env = NewEnv();

        // The inner encode returns a Lua string of raw bytes, which the outer one must store
        // unchanged in a bytes field.
        var bytes = Encode(env, "pb_game.Server_Request",
            "{ Method = 'pb_game.C2G_TestCmd', SerializedRequest = pb.encode('pb_game.C2G_TestCmd', { TmpNum = 5 }) }");
        var envelope = Server_Request.Parser.ParseFrom(bytes);

        // The envelope's Method names the type that parses the payload, so a wrong name or damaged
        // bytes would break the equality.
        Assert.Equal(new C2G_TestCmd { TmpNum = 5 }, MessageRegistry.Parse(envelope.Method, envelope.SerializedRequest));
    }

    [Fact]
    public void ABadValueNamesTheMessageAndField()
    {
        using var env = NewEnv();

        var ex = Assert.Throws<LuaException>(() => env.DoString("pb.encode('pb_game.Role', { EquipMap = { Weapon = { Type = 'EItemType_Nope' } } })"));

        // The error names the innermost message, Item, and its field, although the call encoded a
        // Role.
        Assert.Contains("pb_game.Item.Type: 'EItemType_Nope' is not a value of pb_game.EItemType", ex.Message);
    }
}
