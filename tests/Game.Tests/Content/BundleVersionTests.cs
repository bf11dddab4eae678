/*
 * Checks how the bundle version table gets from the shipped copy to the local file and into
 * memory. A test declares bundles on a BundleShelf and calls Publish, which writes the shipped
 * files and then runs BundleVersion.Init before BundleLoader.Init; the test then reads the local
 * file, the static lookups and the captured log. A later start is played by calling Init or
 * BundleShelf.Start again over the same temporary folders. Parsing a table given as text is tested
 * without files.
 */
using System.Text;
using Engine;
using Game.Tests.Net;

namespace Game.Tests.Content;

/// <summary>
/// The version table, the loader and the app paths are static, so tests that use them must not
/// overlap; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("World")]
public sealed class BundleVersionTests : IDisposable
{
    private readonly BundleShelf shelf = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        shelf.Dispose();
        log.Dispose();
    }

    [Fact]
    public void AFirstStartCopiesTheShippedTableWithItsMarkAndHeader()
    {
        shelf.Bundle("ui.ab", [], ("Assets/UI/a.txt", BundleShelf.Text("a")));
        Assert.False(File.Exists(BundleVersion.LocalFilePath));

        shelf.Publish();

        var bytes = File.ReadAllBytes(BundleVersion.LocalFilePath);
        // The file opens with the three-byte UTF-8 mark, which is cut off before splitting, or the
        // first header cell would not compare equal.
        Assert.Equal(Encoding.UTF8.GetPreamble(), bytes[..3]);
        var lines = Encoding.UTF8.GetString(bytes[3..]).Split(Environment.NewLine);
        Assert.Equal("包名\tHash\tCRC\t是否SteamingAssets读取\tSize", lines[0]);
        Assert.True(log.Has(LogLevel.Info, "GetVersionInfo streamingAssetsPath"));
        // CRC and hash cover the archive alone, while Size is the length of the file with its
        // 88-byte head copy: an archive of 1000 bytes gives a Size of 1088.
        Assert.Equal(AssetBundle.ComputeCrc(shelf.Published["ui.ab"], 0), BundleVersion.GetBundleCRC("ui.ab"));
        Assert.Equal(Hash128.Compute(shelf.Published["ui.ab"]), BundleVersion.GetBundleHash("ui.ab"));
        Assert.True(BundleVersion.IsStreamingAsstesData("ui.ab"));
        Assert.Equal(BundleVersion.GetBundleCRC("AssetBundles"), BundleVersion.GetMainCRC());
        Assert.Contains(lines, l => l.StartsWith("ui.ab\t", StringComparison.Ordinal) && l.EndsWith("\tTrue\t" + new FileInfo(Path.Combine(shelf.StreamingAssets, "ui.ab")).Length, StringComparison.Ordinal));

        // The next start reads the local file.
        log.Clear();
        BundleVersion.Init();
        Assert.True(log.Has(LogLevel.Info, "GetVersionInfo persistentDataPath:"));
        Assert.Equal(AssetBundle.ComputeCrc(shelf.Published["ui.ab"], 0), BundleVersion.GetBundleCRC("ui.ab"));
    }

    /// <summary>
    /// Two of the four rows survive: a.ab, whose trailing carriage return does not spoil its size
    /// of 100, and b.ab. short.ab has four cells instead of five, and bad.ab is dropped with a
    /// warning because its CRC is no number.
    /// </summary>
    [Fact]
    public void ShortLinesAreSkippedAndCarriageReturnsTolerated()
    {
        var table = BundleVersion.GetVersionInfo(
            "header\n" +
            "a.ab\t0123456789abcdef0123456789abcdef\t42\tTrue\t100\r\n" +
            "short.ab\t0123456789abcdef0123456789abcdef\t7\tTrue\n" +
            "bad.ab\t0123456789abcdef0123456789abcdef\tlots\tTrue\t1\n" +
            "b.ab\t0123456789abcdef0123456789abcdef\t43\tFalse\t5\n");

        Assert.Equal(["a.ab", "b.ab"], table.Keys);
        Assert.Equal(42u, table["a.ab"].CRC);
        Assert.True(table["a.ab"].bLoadFromStreamingAssets);
        Assert.Equal(100, table["a.ab"].Size);
        Assert.False(table["b.ab"].bLoadFromStreamingAssets);
        Assert.Equal("0123456789abcdef0123456789abcdef", table["b.ab"].Hash.ToString());
        Assert.True(log.Has(LogLevel.Warning, "'lots'"));
    }

    /// <summary>
    /// Nothing is published, so both the shipped and the local table are missing; that is an
    /// ordinary state, logged as information and not as an error.
    /// </summary>
    [Fact]
    public void WithoutAnyTableNothingIsWrittenAndTheLoaderStaysEmpty()
    {
        BundleVersion.Init();
        Assert.False(BundleVersion.HasBundleVersion());
        Assert.False(File.Exists(BundleVersion.LocalFilePath));
        Assert.True(log.Has(LogLevel.Info, "BundleVersion.SaveVersionInfo bundleVersionDic is empty!"));
        Assert.Empty(log.Messages(LogLevel.Error));
        BundleLoader.Init();
        Assert.Empty(BundleLoader.SpriteAtlasDic);
        Assert.Null(BundleLoader.Manifest);
    }

    // Each damaged form of the local file, as bytes written over the good one.
    public static TheoryData<string> DamagedForms => new() { "no header", "bad cell", "short line", "empty", "header only", "not text" };

    /// <summary>
    /// Works on the good table without its three-byte mark. lines[0] is the header and lines[1] and
    /// lines[2] are the first two rows, so at least two rows are needed; the name map, atlas map
    /// and manifest bundles that Publish adds are enough.
    /// </summary>
    internal static byte[] Damage(string form, byte[] good)
    {
        var text = Encoding.UTF8.GetString(good.AsSpan(3));
        var lines = text.Split(Environment.NewLine);
        return form switch
        {
            "no header" => Encoding.UTF8.GetBytes(string.Join(Environment.NewLine, lines[1..])),
            "bad cell" => Encoding.UTF8.GetBytes(text.Replace("\tTrue\t", "\tYes\t", StringComparison.Ordinal)),
            // A torn write: the table ends inside its second entry.
            "short line" => Encoding.UTF8.GetBytes(lines[0] + Environment.NewLine + lines[1] + Environment.NewLine + lines[2][..(lines[2].LastIndexOf('\t'))]),
            "empty" => [],
            "header only" => Encoding.UTF8.GetBytes(lines[0] + Environment.NewLine),
            "not text" => [0xEF, 0xBB, 0xBF, 0xFF, 0xFE, 0x00, 0x01, 0xC3, 0x28],
            _ => throw new ArgumentOutOfRangeException(nameof(form)),
        };
    }

    [Theory]
    [MemberData(nameof(DamagedForms))]
    public void ADamagedLocalTableIsSetAsideAndRebuiltFromTheShippedOne(string form)
    {
        shelf.Bundle("ui.ab", [], ("Assets/UI/a.txt", BundleShelf.Text("a")));
        shelf.Publish();
        var good = File.ReadAllBytes(BundleVersion.LocalFilePath);
        var damaged = Damage(form, good);
        File.WriteAllBytes(BundleVersion.LocalFilePath, damaged);
        // The first start already logged the shipped path, so the log is emptied to make that
        // message prove a second read.
        log.Clear();

        BundleShelf.Start();

        Assert.Equal(good, File.ReadAllBytes(BundleVersion.LocalFilePath));
        Assert.Equal(damaged, File.ReadAllBytes(BundleVersion.LocalFilePath + BundleVersion.DamagedSuffix));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("is damaged", StringComparison.Ordinal) && m.Contains(BundleVersion.LocalFilePath + ".bad", StringComparison.Ordinal));
        Assert.True(log.Has(LogLevel.Info, "GetVersionInfo streamingAssetsPath"));
        Assert.Equal(AssetBundle.ComputeCrc(shelf.Published["ui.ab"], 0), BundleVersion.GetBundleCRC("ui.ab"));
        Assert.Equal("a", BundleLoader.Load<TextAsset>("Assets/UI/a.txt", "")?.Text);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ADownloadedEntryOfAWholeLocalTableIsKept()
    {
        shelf.Bundle("ui.ab", [], ("Assets/UI/a.txt", BundleShelf.Text("a")));
        shelf.Publish();
        var table = new Dictionary<string, BundleVersion.sVersion>(BundleVersion.bundleVersionDic, StringComparer.Ordinal)
        {
            ["new.ab"] = new BundleVersion.sVersion { CRC = 9, Size = 0 },
        };
        // WriteAllText puts no byte order mark in front, so a table without one, and with a row of
        // size 0, must still count as whole.
        File.WriteAllText(BundleVersion.LocalFilePath, BundleVersion.Format(table, "\r\n"));

        BundleShelf.Start();

        Assert.Equal(9u, BundleVersion.GetBundleCRC("new.ab"));
        Assert.False(BundleVersion.IsStreamingAsstesData("new.ab"));
        Assert.False(File.Exists(BundleVersion.LocalFilePath + BundleVersion.DamagedSuffix));
    }
}
