/*
 * Builds protobuf messages through reflection, one theory case per message name in the data file,
 * and sends each through the registry's create and parse calls. Fill, Sample and NewRecord call
 * one another to set nested values until a depth count stops them. IsSet reuses the Sample switch
 * in its zero mode to tell a kept field from a default one.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Game.Tests.Schema;

// Every message listed in links_config_role_commerce.tsv is found by its full name, and a message
// with every field set (nested records, lists and maps included) survives writing and parsing
// by name unchanged.
public sealed class RoleCommerceRoundTripTests
{
    private const string DataFile = "links_config_role_commerce.tsv";

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        var schema = ExpectedSchema.LoadFolder();
        foreach (var entry in schema.Entries.Values.Where(e => e.Source == DataFile && !e.IsEnum).OrderBy(e => e.Name, StringComparer.Ordinal))
            data.Add(entry.Name);
        return data;
    }

    [Fact]
    public void DataFileListsMessages()
    {
        // A shortened list would merely run fewer theory cases, so this floor catches a data file
        // that lost most of its rows.
        Assert.True(Names().Count > 200);
    }

    [Theory, MemberData(nameof(Names))]
    public void FilledMessageRoundTripsByName(string name)
    {
        var fullName = "pb_game." + name;
        var descriptor = MessageRegistry.Find(fullName);
        Assert.NotNull(descriptor);

        var message = MessageRegistry.Create(fullName);
        Fill(message, depth: 0);
        var bytes = message.ToByteArray();

        var parsed = MessageRegistry.Parse(fullName, bytes);

        // Equality would also hold if a field were unset in both messages, so the loop below
        // checks the fields one by one. Clone is reached by reflection because IMessage does not
        // declare it.
        Assert.Equal(message, parsed);
        Assert.Equal(bytes, parsed.ToByteArray());
        Assert.Equal(message, message.GetType().GetMethod("Clone", Type.EmptyTypes)!.Invoke(message, null));
        foreach (var field in descriptor.Fields.InDeclarationOrder())
            Assert.True(IsSet(field, parsed), $"{name}.{field.Name} was lost");
    }

    private static bool IsSet(FieldDescriptor field, IMessage message)
    {
        // A nested message is compared with null, so even an empty one counts as set. Zero mode
        // returns that null before computing depth + 1, so int.MaxValue cannot overflow.
        var value = field.Accessor.GetValue(message);
        return value switch
        {
            null => false,
            ICollection collection => collection.Count > 0,
            _ => !Equals(value, Sample(field, depth: int.MaxValue, zero: true)),
        };
    }

    private static void Fill(IMessage message, int depth)
    {
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            if (field.IsMap)
            {
                // The message type of a map field is its generated entry type, with the key as
                // field 1 and the value as field 2.
                var entry = field.MessageType;
                var map = (IDictionary)field.Accessor.GetValue(message);
                map.Add(Sample(entry.FindFieldByNumber(1), depth)!, Sample(entry.FindFieldByNumber(2), depth)!);
            }
            else if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                list.Add(Sample(field, depth));
                list.Add(Sample(field, depth));
            }
            else
            {
                field.Accessor.SetValue(message, Sample(field, depth));
            }
        }
    }

    // A value that is not the field's default (or, with zero set, the default itself); nested
    // records are filled a few levels down and left empty but present below that.
    private static object? Sample(FieldDescriptor field, int depth, bool zero = false) => field.FieldType switch
    {
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => zero ? 0 : -7,
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => zero ? 0L : long.MinValue,
        FieldType.UInt32 or FieldType.Fixed32 => zero ? 0U : uint.MaxValue,
        FieldType.UInt64 or FieldType.Fixed64 => zero ? 0UL : ulong.MaxValue,
        FieldType.Bool => !zero,
        FieldType.Float => zero ? 0f : -1.5f,
        FieldType.Double => zero ? 0d : 2.25d,
        FieldType.String => zero ? "" : "名前 é",
        FieldType.Bytes => zero ? ByteString.Empty : ByteString.CopyFrom(0, 255),
        FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, zero ? 0 : 1),
        FieldType.Message => zero ? null : NewRecord(field.MessageType, depth + 1),
        _ => throw new InvalidOperationException($"no sample for {field.FullName}"),
    };

    private static IMessage NewRecord(MessageDescriptor type, int depth)
    {
        // Parsing zero bytes gives an empty instance of the concrete type. The top message has
        // depth 0, records at depths 1 and 2 are filled, and one at depth 3 stays empty, which
        // ends the recursion for types that contain themselves.
        var record = type.Parser.ParseFrom(ByteString.Empty);
        if (depth < 3)
            Fill(record, depth);
        return record;
    }
}
