/*
 * Compares top-level messages and enumerations with the expected entries in both directions and
 * returns one text line per difference, so an empty list means a match. Compare pairs types by
 * name, then hands each pair to CompareFields or CompareValues, which pair members by number.
 * TypeText renders a descriptor's type in the spelling of the data's type column, so types can be
 * compared as plain strings.
 */
using Google.Protobuf.Reflection;

namespace Game.Tests.Schema;

// Walks a file descriptor and lists every difference from the expected data.
internal static class SchemaComparer
{
    public static List<string> Compare(FileDescriptor file, ExpectedSchema expected)
    {
        // Starts from a copy of the loader's own problems, so malformed data fails the comparison
        // too and the expected object is left unchanged.
        var problems = new List<string>(expected.Problems);
        var seen = new HashSet<string>(StringComparer.Ordinal);

        foreach (var message in file.MessageTypes)
        {
            // Recorded before the lookups, so a type of the wrong kind is reported once here and
            // not again as absent by the last loop.
            seen.Add(message.Name);
            if (!expected.Entries.TryGetValue(message.Name, out var entry))
            {
                problems.Add($"message {message.Name} is in the schema but in no data file");
                continue;
            }
            if (entry.IsEnum)
            {
                problems.Add($"{message.Name} is a message in the schema but an enumeration in {entry.Source}");
                continue;
            }
            CompareFields(message, entry, problems);
        }

        foreach (var enumType in file.EnumTypes)
        {
            seen.Add(enumType.Name);
            if (!expected.Entries.TryGetValue(enumType.Name, out var entry))
            {
                problems.Add($"enumeration {enumType.Name} is in the schema but in no data file");
                continue;
            }
            if (!entry.IsEnum)
            {
                problems.Add($"{enumType.Name} is an enumeration in the schema but a message in {entry.Source}");
                continue;
            }
            CompareValues(enumType, entry, problems);
        }

        foreach (var entry in expected.Entries.Values)
        {
            if (!seen.Contains(entry.Name))
                problems.Add($"{entry.Name} ({entry.Source}) is not in the schema");
        }
        return problems;
    }

    /// <summary>
    /// Members pair by number, so a renumbered field gives two problems: with IntV2's Y listed as 3
    /// instead of 2, field 3 is missing from the schema and field 2 is missing from the data.
    /// </summary>
    private static void CompareFields(MessageDescriptor message, ExpectedSchema.Entry entry, List<string> problems)
    {
        var actual = message.Fields.InDeclarationOrder().ToDictionary(f => f.FieldNumber);
        foreach (var (number, (name, type)) in entry.Members)
        {
            if (!actual.TryGetValue(number, out var field))
            {
                problems.Add($"{message.Name}: field {number} {name} ({entry.Source}) is missing from the schema");
                continue;
            }
            var actualType = TypeText(field);
            if (field.Name != name || actualType != type)
                problems.Add($"{message.Name}: field {number} is {field.Name} {actualType} in the schema, {name} {type} in {entry.Source}");
            // Packing is judged from the descriptor alone, as the type text does not show it. Maps
            // count as repeated in a descriptor, hence their exclusion.
            if (field.IsRepeated && !field.IsMap && IsPackable(field.FieldType) && !field.IsPacked)
                problems.Add($"{message.Name}.{field.Name}: repeated {actualType} is not packed");
        }
        foreach (var field in actual.Values)
        {
            if (!entry.Members.ContainsKey(field.FieldNumber))
                problems.Add($"{message.Name}: field {field.FieldNumber} {field.Name} is in the schema but not in {entry.Source}");
        }
    }

    private static void CompareValues(EnumDescriptor enumType, ExpectedSchema.Entry entry, List<string> problems)
    {
        // Needs distinct numbers: ToDictionary throws on an enumeration that uses aliases.
        var actual = enumType.Values.ToDictionary(v => v.Number);
        foreach (var (number, (name, _)) in entry.Members)
        {
            if (!actual.TryGetValue(number, out var value))
                problems.Add($"{enumType.Name}: value {number} {name} ({entry.Source}) is missing from the schema");
            else if (value.Name != name)
                problems.Add($"{enumType.Name}: value {number} is {value.Name} in the schema, {name} in {entry.Source}");
        }
        foreach (var value in actual.Values)
        {
            if (!entry.Members.ContainsKey(value.Number))
                problems.Add($"{enumType.Name}: value {value.Number} {value.Name} is in the schema but not in {entry.Source}");
        }
    }

    public static string TypeText(FieldDescriptor field)
    {
        // Tested before IsRepeated, which is also true for maps; otherwise a map would be rendered
        // as a repeated entry message.
        if (field.IsMap)
        {
            var entry = field.MessageType;
            return $"map<{ElementText(entry.FindFieldByNumber(1))},{ElementText(entry.FindFieldByNumber(2))}>";
        }
        return field.IsRepeated ? "repeated " + ElementText(field) : ElementText(field);
    }

    /// <summary>
    /// Scalar names come from lowering the FieldType name, so SFixed32 becomes sfixed32, the
    /// spelling used in proto files.
    /// </summary>
    private static string ElementText(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Message => ShortName(field.MessageType.FullName, field.File),
        FieldType.Enum => ShortName(field.EnumType.FullName, field.File),
        _ => field.FieldType.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Strips only the package of the file that declares the field: pb_game.IntV2 becomes IntV2, a
    /// nested type keeps its outer name, and a type from another package normally stays fully
    /// qualified.
    /// </summary>
    private static string ShortName(string fullName, FileDescriptor file)
    {
        var prefix = file.Package + ".";
        return fullName.StartsWith(prefix, StringComparison.Ordinal) ? fullName[prefix.Length..] : fullName;
    }

    private static bool IsPackable(FieldType type) =>
        type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
}
