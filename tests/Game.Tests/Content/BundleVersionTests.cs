using System.Text;
using Engine;
using Game.Tests.Net;

namespace Game.Tests.Content;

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
        Assert.Equal(Encoding.UTF8.GetPreamble(), bytes[..3]);
        var lines = Encoding.UTF8.GetString(bytes[3..]).Split(Environment.NewLine);
        Assert.Equal("包名\tHash\tCRC\t是否SteamingAssets读取\tSize", lines[0]);
        Assert.True(log.Has(LogLevel.Info, "GetVersionInfo streamingAssetsPath"));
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

    [Fact]
    public void WithoutAnyTableNothingIsWrittenAndTheLoaderStaysEmpty()
    {
        BundleVersion.Init();
        Assert.False(BundleVersion.HasBundleVersion());
        Assert.False(File.Exists(BundleVersion.LocalFilePath));
        Assert.True(log.Has(LogLevel.Error, "BundleVersion.SaveVersionInfo bundleVersionDic is empty!"));
        BundleLoader.Init();
        Assert.Empty(BundleLoader.SpriteAtlasDic);
        Assert.Null(BundleLoader.Manifest);
    }
}
