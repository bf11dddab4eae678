/*
 * Runs the co-op and account messages through MessageRegistry by name, without naming any C#
 * message type. Names reads the list of messages from the expected-schema file and feeds both
 * theories. One theory checks the empty message, the other fills each field by reflection through
 * Fill and Sample, then compares the parsed, cloned and JSON forms with the source. A message
 * added to the file is thus tested without new code here.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Game.Tests.Schema;

/// <summary>Every message listed in fight_coop_account.tsv resolves by its full name and round-trips.</summary>
public sealed class FightCoopAccountRegistryTests
{
    public static TheoryData<string> Names()
    {
        // The file is looked up beside the test binaries, so it must be copied to the output
        // folder. If it is missing, ReadLines throws and no cases are produced.
        var path = Path.Combine(AppContext.BaseDirectory, "Schema", "expected", "fight_coop_account.tsv");
        var names = new TheoryData<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            var name = line.Split('\t')[0];
            // A message has one row per field, so its name recurs. The set lets the first row
            // through and keeps the order of the file.
            if (seen.Add(name))
                names.Add(name);
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EmptyMessageResolvesAndRoundTrips(string name)
    {
        var fullName = "pb_game." + name;
        Assert.NotNull(MessageRegistry.Find(fullName));

        var empty = MessageRegistry.Create(fullName);
        Assert.Equal(fullName, MessageRegistry.FullNameOf(empty));
        var bytes = empty.ToByteArray();
        Assert.Empty(bytes);
        // Message equality compares field values, so the parsed object may be a different
        // instance.
        Assert.Equal(empty, MessageRegistry.Parse(fullName, bytes));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void FilledMessageRoundTrips(string name)
    {
        var fullName = "pb_game." + name;
        var message = MessageRegistry.Create(fullName);
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
            Fill(message, field);

        var parsed = MessageRegistry.Parse(fullName, message.ToByteString());

        Assert.Equal(message, parsed);
        // IMessage has no Clone, so the method is found on the concrete type. EmptyTypes asks for
        // the overload without parameters.
        var copy = (IMessage)message.GetType().GetMethod("Clone", Type.EmptyTypes)!.Invoke(message, null)!;
        Assert.Equal(message, copy);
        Assert.Equal(MessageRegistry.JsonText(message), MessageRegistry.JsonText(parsed));
    }

    // One non-default value per field: a scalar, a present empty record, one list element, one map entry.
    private static void Fill(IMessage message, FieldDescriptor field)
    {
        // Must come before the IsRepeated test, since a map field counts as repeated too. Its
        // collection is a dictionary of entries, with the key type in field 1 and the value type
        // in field 2. Maps and lists are filled in place because their accessors do not allow
        // SetValue.
        if (field.IsMap)
        {
            var entry = field.MessageType;
            var dictionary = (System.Collections.IDictionary)field.Accessor.GetValue(message);
            dictionary[Sample(entry.FindFieldByNumber(1))] = Sample(entry.FindFieldByNumber(2));
        }
        else if (field.IsRepeated)
        {
            ((System.Collections.IList)field.Accessor.GetValue(message)).Add(Sample(field));
        }
        else
        {
            field.Accessor.SetValue(message, Sample(field));
        }
    }

    /// <summary>
    /// The boxed type has to match the property exactly, hence 7u and ul. The 64-bit samples lie
    /// outside the 32-bit range, and the unsigned one exceeds long.MaxValue, so a narrowed or
    /// signed conversion would show.
    /// </summary>
    private static object Sample(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Bool => true,
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => -3,
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => -1_700_000_000_000L,
        FieldType.UInt32 or FieldType.Fixed32 => 7u,
        FieldType.UInt64 or FieldType.Fixed64 => 18_000_000_000_000_000_000ul,
        FieldType.Float => 1.5f,
        FieldType.Double => 2.25,
        FieldType.String => "名字",
        FieldType.Bytes => ByteString.CopyFrom(1, 2),
        FieldType.Enum => field.EnumType.Values[^1].Number,
        FieldType.Message => field.MessageType.Parser.ParseFrom(ByteString.Empty),
        _ => throw new NotSupportedException(field.FullName),
    };
}
