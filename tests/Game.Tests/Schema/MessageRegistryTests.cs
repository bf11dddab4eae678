/*
 * Checks the registry that finds, creates, parses and prints messages by their full schema name,
 * and the descriptors behind it. Some tests use fixed names, others walk through all message types
 * of the schema file, so a newly added message is covered without a change here. The registry must
 * know the top-level messages and nothing else: enums and map entry types are refused. The
 * remaining tests fix the JSON text and the enum names, both of which come from the schema and not
 * from the C# names. Two private helpers supply the expected JSON names and strip whitespace from
 * JSON.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using PbGame;

namespace Game.Tests.Schema;

public class MessageRegistryTests
{
    [Fact]
    public void FileDescriptorIsTheSchemaFile()
    {
        Assert.Equal("pb_game.proto", MessageRegistry.File.Name);
        Assert.Equal("pb_game", MessageRegistry.File.Package);
        // The schema is self-contained: an import would add a dependency here, and a service
        // definition would break the next check.
        Assert.Empty(MessageRegistry.File.Dependencies);
        Assert.Empty(MessageRegistry.File.Services);
    }

    [Fact]
    public void HeadMessagesStandFirstInOrder()
    {
        // The position in the file matters, not only the presence, so a message inserted ahead of
        // these fails the test.
        string[] head = ["Server_Request", "Server_HeartBeat", "Client_HeartBeat", "Server_ResponseError", "Server_CloseConnect", "C2G_TestCmd", "G2C_TestCmd"];
        Assert.Equal(head, MessageRegistry.File.MessageTypes.Take(7).Select(m => m.Name));
        // Checking both ends of the head by reference ties the generated classes to these very
        // descriptor objects, not merely to equal names.
        Assert.Same(MessageRegistry.File.MessageTypes[0], Server_Request.Descriptor);
        Assert.Same(MessageRegistry.File.MessageTypes[6], G2C_TestCmd.Descriptor);
    }

    /// <summary>
    /// The names carry the package prefix, and the type beside each is the class that the lookup
    /// and the creation must both lead to.
    /// </summary>
    [Theory]
    [InlineData("pb_game.C2G_TestCmd", typeof(C2G_TestCmd))]
    [InlineData("pb_game.Server_Request", typeof(Server_Request))]
    [InlineData("pb_game.Item", typeof(Item))]
    [InlineData("pb_game.CfgPath", typeof(CfgPath))]
    public void FindsMessageByFullName(string name, Type type)
    {
        var descriptor = MessageRegistry.Find(name);
        Assert.NotNull(descriptor);
        Assert.Equal(type, descriptor.ClrType);
        Assert.IsType(type, MessageRegistry.Create(name));
    }

    /// <summary>
    /// The lookup is exact. Missing package, other letter case and surrounding blanks all count as
    /// unknown, and so do names that exist in the schema but do not denote a top-level message.
    /// </summary>
    [Theory]
    [InlineData("C2G_TestCmd")]              // no package
    [InlineData("pb_game.c2g_testcmd")]      // other letter case
    [InlineData("PB_GAME.C2G_TestCmd")]
    [InlineData("pb_game.C2G_TestCmd ")]
    [InlineData(" pb_game.C2G_TestCmd")]
    [InlineData("pb_game.")]
    [InlineData("")]
    [InlineData("pb_game.EItemType")]        // enumeration
    [InlineData("pb_game.EBuff")]
    [InlineData("pb_game.IntMap.MapEntry")]  // map entry types
    [InlineData("pb_game.CfgPath.AreaPosMapEntry")]
    [InlineData("pb_game.NoSuchMessage")]
    public void NameOfNoMessageFindsNothingAndCreatesNothing(string name)
    {
        // Find reports an unknown name with null, while Create and both Parse overloads throw.
        // Callers of Find therefore have to check the result.
        Assert.Null(MessageRegistry.Find(name));
        Assert.Throws<ArgumentException>(() => MessageRegistry.Create(name));
        // The input is empty, and empty input is valid for a message, so the exception can only be
        // due to the name.
        Assert.Throws<ArgumentException>(() => MessageRegistry.Parse(name, ReadOnlySpan<byte>.Empty));
        Assert.Throws<ArgumentException>(() => MessageRegistry.Parse(name, ByteString.Empty));
    }

    [Fact]
    public void NullNameFindsNothing()
    {
        // Null is treated like an unknown name and not as an argument error.
        Assert.Null(MessageRegistry.Find(null));
    }

    [Fact]
    public void KnowsExactlyTheTopLevelMessages()
    {
        // Equal counts, together with the lookup of each type below, prove that the registry holds
        // these messages and no extra ones.
        Assert.Equal(MessageRegistry.File.MessageTypes.Count, MessageRegistry.Count);
        // Counts the nested types met in the loop, so that the check at the end can show the inner
        // loop did run.
        var entryTypes = 0;
        foreach (var type in MessageRegistry.File.MessageTypes)
        {
            Assert.Same(type, MessageRegistry.Find(type.FullName));
            foreach (var nested in type.NestedTypes)
            {
                // A map field makes a nested entry type with a full name of its own. Such a type
                // has no message class to create, so the registry must not offer it.
                Assert.Null(MessageRegistry.Find(nested.FullName));
                entryTypes++;
            }
        }
        foreach (var enumType in MessageRegistry.File.EnumTypes)
            Assert.Null(MessageRegistry.Find(enumType.FullName));
        Assert.Contains("pb_game.IntMap.MapEntry", IntMap.Descriptor.NestedTypes.Select(t => t.FullName));
        // Without nested types in the schema the refusal above would be tested on nothing and pass
        // unnoticed.
        Assert.True(entryTypes >= 3);
    }

    // Every message type: created empty, zero bytes, empty JSON, reflection reads every field.
    [Fact]
    public void EveryMessageTypeCreatesEmptyAndDescribesItself()
    {
        foreach (var type in MessageRegistry.File.MessageTypes)
        {
            var message = MessageRegistry.Create(type.FullName);
            Assert.Equal(type.ClrType, message.GetType());
            // Going from name to message and back must end at the same descriptor object.
            Assert.Same(type, MessageRegistry.DescriptorOf(message));
            Assert.Equal(type.FullName, MessageRegistry.FullNameOf(message));
            // A new message has only default values, and those are not written, so its size is
            // zero.
            Assert.Equal(0, message.CalculateSize());
            Assert.Equal("{}", Compact(MessageRegistry.JsonText(message)));
            // The accessor returns null for an unset sub-message, which is correct; the
            // replacement text keeps that from failing. What is tested is that reading each field
            // by reflection does not throw.
            foreach (var field in type.Fields.InDeclarationOrder())
                Assert.NotNull(field.Accessor.GetValue(message) ?? "absent");
        }
    }

    // The code generator renames a property that clashes with its class or a reserved member by
    // appending "_"; none of the schema's names may need that.
    [Fact]
    public void GeneratedNamesDoNotClash()
    {
        foreach (var type in MessageRegistry.File.MessageTypes)
        {
            Assert.Equal(type.Name, type.ClrType.Name);
            Assert.Equal("PbGame", type.ClrType.Namespace);
            var properties = type.Fields.InDeclarationOrder().Select(f => f.PropertyName).ToList();
            Assert.All(properties, p => Assert.False(p.EndsWith('_'), $"{type.Name}.{p}"));
            // Ordinal comparison treats names that differ only in letter case as different, as C#
            // does.
            Assert.Equal(properties.Count, properties.Distinct(StringComparer.Ordinal).Count());
        }
    }

    [Fact]
    public void ParseByNameMergesTheBytes()
    {
        // Fills a text, a list and a sub-message, so the parse by name has to handle more than one
        // kind of field.
        var bytes = new C2G_TestCmd { CmdType = "gold", TmpIArr = { 4, 5 }, TmpItem = new Item { Num = 2 } }.ToByteArray();
        var parsed = Assert.IsType<C2G_TestCmd>(MessageRegistry.Parse("pb_game.C2G_TestCmd", bytes));
        Assert.Equal(C2G_TestCmd.Parser.ParseFrom(bytes), parsed);
        // The byte array and the ByteString take different overloads and must give equal messages.
        Assert.Equal(parsed, MessageRegistry.Parse("pb_game.C2G_TestCmd", ByteString.CopyFrom(bytes)));
    }

    [Fact]
    public void ParseByNameOfMalformedBytesFailsWithTheLibraryError()
    {
        // 0A announces a text or record of 9 bytes, but only one byte follows. The library's own
        // exception must come through without being wrapped.
        Assert.Throws<InvalidProtocolBufferException>(() => MessageRegistry.Parse("pb_game.C2G_TestCmd", new byte[] { 0x0A, 9, 1 }));
    }

    [Fact]
    public void FieldlessMessageHasNoFieldsAndNoJsonMembers()
    {
        var descriptor = MessageRegistry.Find("pb_game.Server_HeartBeat")!;
        Assert.Empty(descriptor.Fields.InDeclarationOrder());
        Assert.Equal("{}", Compact(new Server_HeartBeat().ToString()));
        // A flag set to false equals its default and is left out, so the text matches that of a
        // message without fields.
        Assert.Equal("{}", Compact(MessageRegistry.JsonText(new G2C_GM_Login { IsOK = false })));
    }

    [Fact]
    public void EnvelopeDescriptorListsItsFieldsInOrder()
    {
        // Name, number and type are compared together, so swapping two numbers fails even if the
        // names stay in order.
        var fields = Server_Request.Descriptor.Fields.InDeclarationOrder()
            .Select(f => (f.Name, f.FieldNumber, f.FieldType)).ToArray();
        Assert.Equal(
            [("Method", 1, FieldType.String), ("SerializedRequest", 2, FieldType.Bytes), ("TimeStamp", 3, FieldType.UInt32), ("Check", 4, FieldType.String)],
            fields);
    }

    [Theory]
    [MemberData(nameof(JsonCases))]
    public void JsonTextUsesSchemaNames(IMessage message, string expected)
    {
        Assert.Equal(expected, Compact(MessageRegistry.JsonText(message)));
        // ToString must give the same text as the registry, so either may be used for logging or
        // comparison.
        Assert.Equal(expected, Compact(message.ToString()!));
    }

    /// <summary>
    /// The names are those of the schema: Type prints EItemType_Paper where C# says Paper. An enum
    /// number without a name prints as the number 7, map keys turn into strings, and fields follow
    /// their declaration order and not the order of assignment.
    /// </summary>
    public static TheoryData<IMessage, string> JsonCases => new()
    {
        { new Server_ResponseError { Method = "m", TextId = "t" }, "{\"method\":\"m\",\"textId\":\"t\"}" },
        { new Item { Type = EItemType.Paper, DataEquip = new Equip() }, "{\"Type\":\"EItemType_Paper\",\"DataEquip\":{}}" },
        { new Equip { Quality = EEquipQuality.Blue }, "{\"Quality\":\"Blue\"}" },
        { new Currency { Type = (ECurrencyType)7, Num = 3 }, "{\"Type\":7,\"Num\":3}" },
        { new CfgNewGlobal { VIPDays = 5, FightExpArr = { 1, 2 } }, "{\"FightExpArr\":[1,2],\"VIPDays\":5}" },
        { new IntMap { Map = { [2] = 3 } }, "{\"Map\":{\"2\":3}}" },
    };

    // JSON name: each underscore removed and the next letter upper-cased; the first letter stays.
    [Fact]
    public void JsonNamesFollowTheUnderscoreRule()
    {
        // Compares the library's names with the rule written out in ExpectedJsonName, for each
        // field in the schema.
        foreach (var type in MessageRegistry.File.MessageTypes)
        {
            foreach (var field in type.Fields.InDeclarationOrder())
                Assert.Equal(ExpectedJsonName(field.Name), field.JsonName);
        }
    }

    [Fact]
    public void EnumerationNamesComeFromTheDescriptor()
    {
        Assert.Equal("Weapon", MessageRegistry.EnumValueName(EEquip.Weapon));
        // This enum keeps its prefix in the schema although the C# member is just Equip, so
        // calling ToString on the value would give the wrong name.
        Assert.Equal("EItemType_Equip", MessageRegistry.EnumValueName(EItemType.Equip));
        Assert.Equal("ECurrencyType_End", MessageRegistry.EnumValueName(ECurrencyType.End));
        Assert.Equal("MoveSpeed", MessageRegistry.EnumValueName(EEquipProperty.MoveSpeed));
        // A number the schema does not name yields null and no exception, since such values can
        // arrive from the wire.
        Assert.Null(MessageRegistry.EnumValueName((ECurrencyType)7));
        Assert.Same(MessageRegistry.File.FindTypeByName<EnumDescriptor>("EAction"), MessageRegistry.EnumDescriptorOf<EAction>());
    }

    /// <summary>
    /// The match is by exact schema name, and EAction has no prefix there. Failed rows expect Walk
    /// in the out value, the same as the successful Walk row, so only the returned flag tells a hit
    /// from a miss.
    /// </summary>
    [Theory]
    [InlineData("Idle", true, EAction.Idle)]
    [InlineData("Walk", true, EAction.Walk)]
    [InlineData("idle", false, EAction.Walk)]
    [InlineData("EAction_Idle", false, EAction.Walk)]
    [InlineData("", false, EAction.Walk)]
    [InlineData(null, false, EAction.Walk)]
    public void EnumerationValuesParseBySchemaName(string? name, bool found, EAction expected)
    {
        Assert.Equal(found, MessageRegistry.TryParseEnumValueName<EAction>(name, out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void ForeignEnumerationIsRefused()
    {
        // DayOfWeek is an ordinary .NET enum with no descriptor in the schema, hence an argument
        // error and not null.
        Assert.Throws<ArgumentException>(() => MessageRegistry.EnumValueName(DayOfWeek.Monday));
    }

    /// <summary>
    /// Restates the naming rule independently of the library. For a_bc the underscore is dropped
    /// and sets the flag, so b is raised and the result is aBc. Of several underscores in a row all
    /// vanish, and one at the end has no effect beyond its removal.
    /// </summary>
    private static string ExpectedJsonName(string name)
    {
        var chars = new List<char>(name.Length);
        var upper = false;
        foreach (var c in name)
        {
            if (c == '_')
            {
                upper = true;
                continue;
            }
            chars.Add(upper ? char.ToUpperInvariant(c) : c);
            // The flag holds for one character only; left set, it would raise the whole rest of
            // the name.
            upper = false;
        }
        return new string([.. chars]);
    }

    /// <summary>
    /// The spacing of the JSON text is not part of what is tested. Whitespace inside string values
    /// is removed as well, so test data compared this way should contain none.
    /// </summary>
    private static string Compact(string json) => string.Concat(json.Where(c => !char.IsWhiteSpace(c)));
}
