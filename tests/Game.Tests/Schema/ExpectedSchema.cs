using System.Globalization;
using Google.Protobuf.Reflection;

namespace Game.Tests.Schema;

// Expected messages and enumerations of pb_game.proto, read from the tab-separated files in
// Schema/expected/ (one file per area; every *.tsv there is loaded). Lines:
//   Message<TAB>number<TAB>FieldName<TAB>type    one row per field
//   Message                                      a message without fields
//   Enum<TAB>number<TAB>ValueName<TAB>enum        one row per enumeration value
// type: int32 int64 uint32 uint64 bool float double string bytes, a schema message or enum name
// without the package, "repeated <type>", or map<K,V> without spaces. Repeated numeric, bool and
// enum fields are expected packed. Blank lines and lines starting with '#' are ignored.
internal sealed class ExpectedSchema
{
    public sealed class Entry(string name, string source, bool isEnum)
    {
        public string Name { get; } = name;
        public string Source { get; } = source;
        public bool IsEnum { get; } = isEnum;
        // field or value number -> (name, type; "enum" for enumeration values)
        public SortedDictionary<int, (string Name, string Type)> Members { get; } = [];
    }

    public Dictionary<string, Entry> Entries { get; } = new(StringComparer.Ordinal);
    public List<string> Problems { get; } = [];

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Schema", "expected");

    public static ExpectedSchema LoadFolder()
    {
        var files = Directory.GetFiles(Folder, "*.tsv").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var schema = new ExpectedSchema();
        if (files.Length == 0)
            schema.Problems.Add($"no *.tsv files in {Folder}");
        foreach (var file in files)
            schema.Add(Path.GetFileName(file), File.ReadAllText(file));
        return schema;
    }

    public static ExpectedSchema FromText(string source, string text)
    {
        var schema = new ExpectedSchema();
        schema.Add(source, text);
        return schema;
    }

    public void Add(string source, string text)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var ownedHere = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Trim().Length == 0 || line.StartsWith('#'))
                continue;
            var at = $"{source}:{i + 1}";
            var cells = line.Split('\t');
            var name = cells[0].Trim();
            if (cells.Length != 1 && cells.Length != 4)
            {
                Problems.Add($"{at}: expected 1 or 4 tab-separated columns, found {cells.Length}");
                continue;
            }
            var isEnum = cells.Length == 4 && cells[3].Trim() == "enum";
            if (!Entries.TryGetValue(name, out var entry))
            {
                entry = new Entry(name, source, isEnum);
                Entries.Add(name, entry);
                ownedHere.Add(name);
            }
            else if (!ownedHere.Contains(name))
            {
                Problems.Add($"{at}: {name} is already listed in {entry.Source}");
                continue;
            }
            if (cells.Length == 1)
                continue;
            if (entry.IsEnum != isEnum)
            {
                Problems.Add($"{at}: {name} mixes enumeration values and message fields");
                continue;
            }
            if (!int.TryParse(cells[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                Problems.Add($"{at}: bad number '{cells[1]}'");
                continue;
            }
            if (!entry.Members.TryAdd(number, (cells[2].Trim(), NormaliseType(cells[3]))))
                Problems.Add($"{at}: {name} lists number {number} twice");
        }
    }

    private static string NormaliseType(string type)
    {
        var t = type.Trim();
        return t.StartsWith("map<", StringComparison.Ordinal) ? t.Replace(" ", "", StringComparison.Ordinal) : t;
    }
}
