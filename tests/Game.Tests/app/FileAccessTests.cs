/*
 * Checks which paths the file helpers accept and what they leave on disk. Each test works in
 * temporary persistent, content and outside folders: FileHelper takes bare names, optionally with
 * a folder, while Helper takes whole or relative paths and may also read content. Refusal tests go
 * through AssertRefused and then compare the complete file listing, so a stray write or deletion
 * shows up even when the right exception was thrown.
 */
using System.Text;

namespace Game.Tests.App;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(AppPathsCollection.Name)]
public sealed class FileAccessTests : IDisposable
{
    private readonly TempAppFolders dirs = new();

    public void Dispose() => dirs.Dispose();

    [Fact]
    public void FileHelper_RoundTripsBytesAndTextInThePersistentFolder()
    {
        FileHelper.WriteFileByBytes("a.bin", [1, 2, 3]);
        FileHelper.WriteFileByString("b.txt", "日志 line", Encoding.UTF8);
        Directory.CreateDirectory(Path.Combine(dirs.Persistent, "sub"));
        // The subfolder is created first because a write into a missing folder throws, as
        // FileSystemFailuresReachTheCaller shows.
        FileHelper.WriteFileByBytes(Path.Combine(dirs.Persistent, "sub"), "c.bin", [9]);

        Assert.True(FileHelper.HasFile("a.bin"));
        Assert.Equal([1, 2, 3], FileHelper.ReadFileToBytes("a.bin"));
        Assert.Equal("日志 line", FileHelper.ReadFileToString("b.txt", Encoding.UTF8));
        Assert.Equal([9], File.ReadAllBytes(Path.Combine(dirs.Persistent, "sub", "c.bin")));
    }

    [Fact]
    public void Writes_ReplaceTheWholeFileAndLeaveNoTemporaryFiles()
    {
        // The first content is much longer than the second, so bytes left over from an overwrite
        // in place would show in the result.
        FileHelper.WriteFileByBytes("a.bin", new byte[1000]);
        FileHelper.WriteFileByBytes("a.bin", [7]);
        Helper.SaveFile(dirs.Persistent + "/s.bin", [1, 2]);
        Helper.SaveFile(dirs.Persistent + "/s.bin", [3]);
        Assert.Equal([7], FileHelper.ReadFileToBytes("a.bin"));
        Assert.Equal([3], Helper.LoadFile(dirs.Persistent + "/s.bin"));
        // The listing is exact, so a temporary file left beside either target would fail the test.
        Assert.Equal(["persistent/a.bin", "persistent/s.bin"], dirs.AllFiles());
    }

    [Fact]
    public void AFailedWriteKeepsNoTornFileAndNoTemporaryFile()
    {
        // A folder stands where the file should go: the replace step fails.
        Directory.CreateDirectory(Path.Combine(dirs.Persistent, "taken"));
        Assert.ThrowsAny<IOException>(() => FileHelper.WriteFileByBytes("taken", [1]));
        Assert.True(Directory.Exists(Path.Combine(dirs.Persistent, "taken")));
        // The listing holds files and not folders, so the folder named taken does not appear in
        // it.
        Assert.Empty(dirs.AllFiles());
    }

    [Fact]
    public void DeleteFile_OfAMissingFileGivesFalseAndChangesNothing()
    {
        FileHelper.WriteFileByBytes("keep.bin", [1]);
        Assert.False(FileHelper.DeleteFile("missing.bin"));
        Assert.Equal(["persistent/keep.bin"], dirs.AllFiles());
        Assert.True(FileHelper.DeleteFile("keep.bin"));
        Assert.False(FileHelper.HasFile("keep.bin"));
    }

    [Fact]
    public void FileSystemFailuresReachTheCaller()
    {
        // Assert.Throws wants the exact type, so the file system's own exceptions must arrive
        // unwrapped.
        Assert.Throws<FileNotFoundException>(() => FileHelper.ReadFileToBytes("missing.bin"));
        Assert.Throws<DirectoryNotFoundException>(() => FileHelper.WriteFileByBytes(dirs.Persistent + "/no/such", "x.bin", [1]));
    }

    /// <summary>
    /// Covers parent, current and empty names, both kinds of separator, an absolute path, a drive
    /// prefix and an embedded null character. The list is the same on each platform, including
    /// where a backslash or colon would be legal in a file name.
    /// </summary>
    public static TheoryData<string> EscapingNames => new()
    {
        "..", ".", "", "../x.bin", "sub/x.bin", "sub\\x.bin", "/etc/passwd", "C:x.bin", "a\0b",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void FileHelper_RefusesNamesThatAreNotBareFileNames(string name)
    {
        // Gives the final listing a known file to compare with: it must still be there, with
        // nothing added.
        File.WriteAllBytes(Path.Combine(dirs.Outside, "x.bin"), [5]);
        AssertRefused(() => FileHelper.WriteFileByBytes(name, [1]));
        AssertRefused(() => FileHelper.WriteFileByString(name, "t", Encoding.UTF8));
        AssertRefused(() => FileHelper.ReadFileToBytes(name));
        AssertRefused(() => FileHelper.ReadFileToString(name, Encoding.UTF8));
        AssertRefused(() => FileHelper.DeleteFile(name));
        AssertRefused(() => FileHelper.HasFile(name));
        Assert.Equal(["outside/x.bin"], dirs.AllFiles());
    }

    [Fact]
    public void FileHelper_RefusesFoldersOutsideThePersistentFolder()
    {
        AssertRefused(() => FileHelper.WriteFileByBytes(dirs.Outside, "x.bin", [1]));
        AssertRefused(() => FileHelper.WriteFileByBytes(dirs.Persistent + "/../outside", "x.bin", [1]));
        // Content lies outside the persistent folder too, so writing there is refused.
        AssertRefused(() => FileHelper.WriteFileByString(dirs.Content, "x.txt", "t", Encoding.UTF8));
        // a sibling whose name starts with the persistent folder's name is not inside it
        Directory.CreateDirectory(dirs.Persistent + "-evil");
        AssertRefused(() => FileHelper.WriteFileByBytes(dirs.Persistent + "-evil", "x.bin", [1]));
        Assert.Empty(dirs.AllFiles());
    }

    [Fact]
    public void Helper_RefusesPathsThatLeaveTheAllowedFolders()
    {
        File.WriteAllBytes(Path.Combine(dirs.Outside, "x.bin"), [5]);
        File.WriteAllBytes(Path.Combine(dirs.Content, "c.bin"), [6]);
        // These mix absolute and relative paths and both separators. The last one never leaves the
        // persistent folder, but resolves to that folder itself and not to a file in it.
        string[] escaping =
        [
            dirs.Outside + "/x.bin",
            dirs.Persistent + "/../outside/x.bin",
            "../outside/x.bin",
            "sub/../../outside/x.bin",
            "sub\\..\\..\\outside\\x.bin",
            dirs.Persistent + "/sub/..",
        ];
        foreach (var path in escaping)
        {
            AssertRefused(() => Helper.SaveFile(path, [1]));
            AssertRefused(() => Helper.LoadFile(path));
        }
        AssertRefused(() => Helper.GetFiles(dirs.Outside, "*"));
        AssertRefused(() => Helper.GetFiles(dirs.Persistent + "/..", "*"));
        // The pattern is checked as well as the folder, since one containing a separator would
        // reach into another folder.
        AssertRefused(() => Helper.GetFiles(dirs.Persistent, "../*"));
        AssertRefused(() => Helper.GetFiles(dirs.Persistent, "sub/*"));
        // content is readable, not writable
        AssertRefused(() => Helper.SaveFile(dirs.Content + "/c.bin", [1]));
        Assert.Equal([6], Helper.LoadFile(dirs.Content + "/c.bin"));
        Assert.Equal(["content/c.bin", "outside/x.bin"], dirs.AllFiles());
        // The listing compares names only, so the bytes are read to show that the file was not
        // overwritten.
        Assert.Equal([5], File.ReadAllBytes(Path.Combine(dirs.Outside, "x.bin")));
    }

    [Fact]
    public void Helper_RelativePathsStartInThePersistentFolder()
    {
        Directory.CreateDirectory(Path.Combine(dirs.Persistent, "sub"));
        Helper.SaveFile("sub/r.bin", [4]);
        Assert.Equal([4], File.ReadAllBytes(Path.Combine(dirs.Persistent, "sub", "r.bin")));
        Assert.Equal([4], Helper.LoadFile("./sub/r.bin"));
    }

    [Fact]
    public void GetFiles_ListsTheFolderOwnMatchingFiles()
    {
        string folder = dirs.Persistent + "/list";
        Directory.CreateDirectory(folder + "/deep");
        // Created out of order, so the expected lists below also check that the results are
        // sorted.
        foreach (var n in new[] { "b.txt", "a.txt", "ab.txt", "c.bin" }) File.WriteAllBytes(folder + "/" + n, [0]);
        File.WriteAllBytes(folder + "/deep/d.txt", [0]);

        Assert.Equal([folder + "/a.txt", folder + "/ab.txt", folder + "/b.txt"], Helper.GetFiles(folder, "*.txt"));
        // Here the question mark stands for exactly one character, which leaves out ab.txt.
        Assert.Equal([folder + "/a.txt", folder + "/b.txt"], Helper.GetFiles(folder, "?.txt"));
        File.WriteAllBytes(dirs.Content + "/x.lua", [0]);
        Assert.Equal([dirs.Content + "/x.lua"], Helper.GetFiles(dirs.Content, "*.lua"));
    }

    /// <summary>
    /// The message is checked as well as the type, because the system throws the same exception for
    /// a plain permission failure, which would otherwise pass as a refusal.
    /// </summary>
    private static void AssertRefused(Action action)
    {
        var ex = Assert.Throws<UnauthorizedAccessException>(action);
        Assert.Contains("refused", ex.Message, StringComparison.Ordinal);
    }
}
