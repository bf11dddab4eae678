/*
 * Checks the editor's direct read of a plain table file: a path below the content folder loads
 * with its byte order mark removed, and an unusable path gives false with a reason.
 */
namespace Game.Tests.Config;

/// <summary>The editor reads tables from the source content folder on disk.</summary>
[Collection(AppPathsCollection.Name)]
public sealed class EditorTableReadTests : IDisposable
{
    private readonly TempAppFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public void ReadsTheTableBelowTheContentFolderAndStripsTheByteOrderMark()
    {
        var dir = Path.Combine(folders.Content, "Assets", "RawResources", "Config");
        Directory.CreateDirectory(dir);
        // UTF8Encoding(true) puts the mark at the start of the file; left in place, it would
        // become part of the first cell and break the comparison with the title below.
        File.WriteAllText(Path.Combine(dir, "E.txt"), "标题\tb\r\n一\t2\r\n", new System.Text.UTF8Encoding(true));

        var reader = new ConfigReader();
        Assert.True(reader.ReadConfig_Editor("Assets/RawResources/Config/E.txt"));
        Assert.Equal(2, reader.LineCount);
        Assert.Equal("标题", reader.GetCell(0, 0));
        Assert.Equal("2", reader.GetCell(1, 1));
    }

    [Theory]
    [InlineData("Assets/RawResources/Config/Missing.txt")]
    [InlineData("../outside/secret.txt")]
    [InlineData("/etc/hostname")]
    public void AMissingTableOrAPathOutsideTheContentGivesFalse(string path)
    {
        // A real file exists outside the content folder in each case.
        File.WriteAllText(Path.Combine(folders.Outside, "secret.txt"), "a\tb");

        var reader = new ConfigReader();
        Assert.False(reader.ReadConfig_Editor(path));
        Assert.Equal(0, reader.LineCount);
        Assert.NotEqual("", reader.ReadFailure);
    }
}
