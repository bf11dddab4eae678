/*
 * Checks the bundle writer, the manifest and the hash type in memory, without an engine host.
 * Written bundles must not depend on entry order, manifests must resolve dependencies through
 * cycles and survive a round trip through JSON, and malformed input must fail in a defined way.
 */
using System.Text;

namespace Engine.Tests;

public sealed class AssetBundleFormatTests
{
    [Fact]
    public void TheSameEntriesGiveTheSameBytesInAnyOrder()
    {
        var a = new KeyValuePair<string, byte[]>("Assets/B/b.png", [1, 2, 3]);
        var b = new KeyValuePair<string, byte[]>("Assets/A/a.txt", Encoding.UTF8.GetBytes(new string('t', 500)));

        var first = AssetBundleWriter.Write([a, b]);
        var second = AssetBundleWriter.Write([b, a]);

        Assert.Equal(first, second);
        using var bundle = AssetBundle.LoadFromMemory(first, "x.ab");
        Assert.Equal(["Assets/A/a.txt", "Assets/B/b.png"], bundle.GetAllAssetNames());
        bundle.Unload(true);
    }

    [Fact]
    public void AnEntryGivenTwiceIsRefused()
    {
        var a = new KeyValuePair<string, byte[]>("Assets/A/a.txt", [1]);
        // The raw strings differ; the two clash only once the doubled slash is normalized away.
        var again = new KeyValuePair<string, byte[]>("Assets//A/a.txt", [2]);
        Assert.Throws<ArgumentException>(() => AssetBundleWriter.Write([a, again]));
    }

    [Fact]
    public void ManifestListsDependenciesOfEveryLevelOnceEvenInACycle()
    {
        var m = new AssetBundleManifest(
        [
            new("ui.ab", Hash128.Compute("ui"u8), 1, ["atlas.ab", "font.ab"]),
            new("atlas.ab", Hash128.Compute("atlas"u8), 2, ["tex.ab"]),
            new("font.ab", Hash128.Compute("font"u8), 3, ["tex.ab"]),
            new("tex.ab", Hash128.Compute("tex"u8), 4, ["ui.ab"]),
        ]);

        // Both atlas.ab and font.ab lead to tex.ab, which points back to ui.ab. The shared bundle
        // is listed once, after the direct ones, and the bundle asked about is left out of its own
        // list.
        Assert.Equal(["atlas.ab", "font.ab", "tex.ab"], m.GetAllDependencies("ui.ab"));
        Assert.Equal(["ui.ab", "atlas.ab", "font.ab"], m.GetAllDependencies("tex.ab"));
        Assert.Equal(["tex.ab"], m.GetDirectDependencies("atlas.ab"));
        Assert.Empty(m.GetAllDependencies("unknown.ab"));

        var back = AssetBundleManifest.Parse("m", m.ToJson());
        Assert.Equal(m.GetAllAssetBundles(), back.GetAllAssetBundles());
        Assert.Equal(m.GetAssetBundleHash("font.ab"), back.GetAssetBundleHash("font.ab"));
        Assert.Equal(3u, back.GetAssetBundleCrc("font.ab"));
        Assert.Equal(["atlas.ab", "font.ab", "tex.ab"], back.GetAllDependencies("ui.ab"));
    }

    /// <summary>
    /// In order: a hash that is not hex, a bundle without a name, a name used twice, a root that is
    /// not an object, and text cut short. Assert.Throws wants the exact type, so a JSON parser's
    /// own exception would fail the test.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles": [{"name": "a.ab", "hash": "xyz"}]}""")]
    [InlineData("""{"bundles": [{"hash": "00000000000000000000000000000000"}]}""")]
    [InlineData("""{"bundles": [{"name": "a.ab"}, {"name": "a.ab"}]}""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{"bundles": """)]
    public void AMalformedManifestNamesItsFile(string json)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Parse("AssetBundleManifest", Encoding.UTF8.GetBytes(json)));
        Assert.StartsWith("AssetBundleManifest:", ex.Message);
    }

    /// <summary>
    /// Upper case and surrounding spaces are accepted, though ToString gives lower case. The
    /// failing rows have 31 digits, a g, and no text, and must leave Hash128.Zero behind.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789ABCDEF", true)]
    [InlineData(" 0123456789abcdef0123456789abcdef ", true)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData("", false)]
    public void HashesReadThirtyTwoHexDigits(string text, bool ok)
    {
        Assert.Equal(ok, Hash128.TryParse(text, out var h));
        if (ok) Assert.Equal(text.Trim().ToLowerInvariant(), h.ToString());
        else Assert.Equal(Hash128.Zero, h);
    }
}
