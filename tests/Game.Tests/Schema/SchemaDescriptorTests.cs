/*
 * Holds the generated descriptor against the tab-separated data files, then feeds altered data
 * through the same loader and comparer to prove that faults are reported. The real check loads the
 * whole folder, while the fault tests start from the text of core.tsv under the name test.tsv.
 * Since that text covers only part of the schema, those comparisons also list messages from other
 * areas, and the assertions allow for this.
 */
using PbGame;

namespace Game.Tests.Schema;

public class SchemaDescriptorTests
{
    private static string CoreText => File.ReadAllText(Path.Combine(ExpectedSchema.Folder, "core.tsv"));

    [Fact]
    public void SchemaMatchesEveryExpectedDataFile()
    {
        // Loader problems arrive through Compare as well, so a malformed or doubly listed row in
        // the folder fails this test.
        var problems = SchemaComparer.Compare(PbGameReflection.Descriptor, ExpectedSchema.LoadFolder());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void CoreDataCoversTheCoreMessages()
    {
        var expected = ExpectedSchema.FromText("core.tsv", CoreText);
        Assert.Empty(expected.Problems);
        // The full comparison does not care which file lists a type, so this pins a sample of
        // names to core.tsv itself.
        foreach (var name in new[] { "Server_Request", "C2G_TestCmd", "Item", "Currency", "Mail", "Equip", "CfgNewGlobal", "EBuff", "ELanguage" })
            Assert.Contains(name, expected.Entries.Keys);
    }

    /// <summary>
    /// Each case gives a line prefix to remove, a row to add and the exact problem expected. A row
    /// holds type name, number, member name and type, separated by tabs. The tab that ends a prefix
    /// such as "Dialogue\t" stops it from matching longer names, and an empty prefix removes
    /// nothing.
    /// </summary>
    public static TheoryData<string, string, string> BrokenData => new()
    {
        // message in the data but not in the schema
        { "", "NoSuchMessage\t1\tX\tint32", "NoSuchMessage (test.tsv) is not in the schema" },
        { "", "NoSuchEnum\t0\tA\tenum", "NoSuchEnum (test.tsv) is not in the schema" },
        // message in the schema but in no data file
        { "Dialogue\t", "", "message Dialogue is in the schema but in no data file" },
        { "EDir\t", "", "enumeration EDir is in the schema but in no data file" },
        // field mismatches
        { "IntV2\t2\tY\tint32", "IntV2\t2\tY\tint64", "IntV2: field 2 is Y int32 in the schema, Y int64 in test.tsv" },
        { "IntV2\t2\tY\tint32", "IntV2\t2\tYy\tint32", "IntV2: field 2 is Y int32 in the schema, Yy int32 in test.tsv" },
        { "IntV2\t2\tY\tint32", "IntV2\t3\tY\tint32", "IntV2: field 3 Y (test.tsv) is missing from the schema" },
        { "IntV2\t2\tY\tint32", "", "IntV2: field 2 Y is in the schema but not in test.tsv" },
        { "Item\t5\tData_Equip\tEquip", "Item\t5\tData_Equip\tItem", "Item: field 5 is Data_Equip Equip in the schema, Data_Equip Item in test.tsv" },
        { "Item\t2\tType\tEItemType", "Item\t2\tType\tECurrencyType", "Item: field 2 is Type EItemType in the schema, Type ECurrencyType in test.tsv" },
        { "C2G_TestCmd\t6\tTmpIArr\trepeated int32", "C2G_TestCmd\t6\tTmpIArr\tint32", "C2G_TestCmd: field 6 is TmpIArr repeated int32 in the schema, TmpIArr int32 in test.tsv" },
        { "CfgPath\t10\tAreaPosMap\tmap<int32,IntV2>", "CfgPath\t10\tAreaPosMap\tmap<int32,IntV3>", "CfgPath: field 10 is AreaPosMap map<int32,IntV2> in the schema, AreaPosMap map<int32,IntV3> in test.tsv" },
        { "IntMap\t1\tMap\tmap<int32,int32>", "IntMap\t1\tMap\tmap<uint64,int32>", "IntMap: field 1 is Map map<int32,int32> in the schema, Map map<uint64,int32> in test.tsv" },
        { "CfgPath\t10\tAreaPosMap\tmap<int32,IntV2>", "CfgPath\t10\tAreaPosMap\trepeated IntV2", "CfgPath: field 10 is AreaPosMap map<int32,IntV2> in the schema, AreaPosMap repeated IntV2 in test.tsv" },
        // enumeration value mismatches
        { "EEquip\t0\tWeapon\tenum", "EEquip\t0\tweapon\tenum", "EEquip: value 0 is Weapon in the schema, weapon in test.tsv" },
        { "EAction\t100\tIdle\tenum", "EAction\t1\tIdle\tenum", "EAction: value 1 Idle (test.tsv) is missing from the schema" },
        // a field-less message listed with a field
        { "Server_HeartBeat\n", "Server_HeartBeat\t1\tX\tbool", "Server_HeartBeat: field 1 X (test.tsv) is missing from the schema" },
    };

    // Takes the core data, drops every line that starts with `remove` and adds `add`.
    [Theory]
    [MemberData(nameof(BrokenData))]
    public void ComparisonReportsEachKindOfFault(string remove, string add, string problem)
    {
        // Split drops the newline, so it is put back for matching: "Server_HeartBeat\n" then hits
        // only the bare row of a message without fields. The length test is needed because every
        // string starts with the empty string.
        var lines = CoreText.Split('\n').Where(l => remove.Length == 0 || !(l + "\n").StartsWith(remove, StringComparison.Ordinal));
        // A changed row lands at the end, apart from the other rows of its message, and is still
        // expected to count towards that message.
        var text = string.Join("\n", lines) + "\n" + add + "\n";
        var problems = SchemaComparer.Compare(PbGameReflection.Descriptor, ExpectedSchema.FromText("test.tsv", text));
        Assert.Contains(problem, problems);
    }

    [Fact]
    public void UnalteredCoreDataReportsNoFaultInTheCoreMessages()
    {
        // This is the baseline for the theory above: with no edit, none of the mismatch problems
        // appear, so those seen there come from the edit.
        var problems = SchemaComparer.Compare(PbGameReflection.Descriptor, ExpectedSchema.FromText("test.tsv", CoreText));
        // Messages of other areas are "in no data file" here; nothing else may be reported.
        Assert.All(problems, p => Assert.EndsWith("is in the schema but in no data file", p));
    }

    [Fact]
    public void MessageListedInTwoFilesIsReported()
    {
        // The two rows use different numbers, so it is the repeated message name across sources
        // that is refused, not a repeated number.
        var expected = ExpectedSchema.FromText("a.tsv", "IntV2\t1\tX\tint32\n");
        expected.Add("b.tsv", "IntV2\t2\tY\tint32\n");
        Assert.Contains("b.tsv:1: IntV2 is already listed in a.tsv", expected.Problems);
    }

    [Theory]
    [InlineData("IntV2\t1\tX", "test.tsv:1: expected 1 or 4 tab-separated columns, found 3")]
    [InlineData("IntV2\tone\tX\tint32", "test.tsv:1: bad number 'one'")]
    [InlineData("IntV2\t1\tX\tint32\nIntV2\t1\tY\tint32", "test.tsv:2: IntV2 lists number 1 twice")]
    public void MalformedDataLinesAreReported(string text, string problem)
    {
        Assert.Contains(problem, ExpectedSchema.FromText("test.tsv", text).Problems);
    }
}
