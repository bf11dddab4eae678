/*
 * Checks how HotUpdateAddress derives the game version address, the content base and the version
 * code from the platform, the editor flags, the chosen server entry and the client version. The
 * constructor adds one entry without a content host and one with it, then selects the second and
 * sets version 7. Tests vary these inputs and compare the strings, where null means that there is
 * no address.
 */
using Engine;

namespace Game.Tests.Content;

[Collection("World")]
public sealed class HotUpdateAddressTests : IDisposable
{
    private readonly HotUpdateFixture f = new();

    public HotUpdateAddressTests()
    {
        f.Main.IpCfg.Clear();
        f.Main.IpCfg.Add("none", "10.0.0.1", 1, 1, "", false);
        f.Main.IpCfg.Add("cn", "10.0.0.2", 1, 1, "cdn.test:8443", true);
        // Entries are picked by the order in which they were added, so 1 is "cn" and 0 is the
        // entry without a content host.
        f.Main.IpIndex = 1;
        f.Versions.version = 7;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// With the test switch on, the Windows editor gets the Android addresses; with it off, it
    /// reads local files. OSX has no address in either case. "file:" stands for the editor folder,
    /// which is known only at run time.
    /// </summary>
    [Theory]
    [InlineData("Windows", false, false, null, "https://cdn.test:8443/AssetBundles/7/Windows/")]
    [InlineData("Android", false, false, "https://cdn.test:8443/AssetBundles/GameVersionInfo.txt", "https://cdn.test:8443/AssetBundles/7/Android/")]
    [InlineData("IOS", false, false, "https://cdn.test:8443/AssetBundles/GameVersionInfo.txt", "https://cdn.test:8443/AssetBundles/7/IOS/")]
    [InlineData("OSX", false, false, null, null)]
    [InlineData("Windows", true, true, "https://cdn.test:8443/AssetBundles/GameVersionInfo.txt", "https://cdn.test:8443/AssetBundles/7/Android/")]
    [InlineData("Windows", true, false, "file:GameVersionInfo.txt", "file:7/Windows/")]
    [InlineData("OSX", true, true, null, null)]
    public void AddressesFollowThePlatformAndTheEditorSwitch(string platform, bool editor, bool hotUpdateTest, string? gameVersion, string? contentBase)
    {
        Application.PlatformName = platform;
        Application.IsEditor = editor;
        f.Main.bUseEditorHotUpdateTest = hotUpdateTest;
        // The scheme already ends in three slashes, so the leading slash of a Unix path is
        // trimmed; a Windows path has none to trim.
        string editorFolder = "file:///" + Path.Combine(f.Folders.Content, "Assets").TrimStart('/') + "/../AssetBundles/";

        // The null-conditional call keeps an expected null as null, so rows without an address
        // compare directly.
        Assert.Equal(gameVersion?.Replace("file:", editorFolder, StringComparison.Ordinal), HotUpdateAddress.GameVersionUrl());
        Assert.Equal(contentBase?.Replace("file:", editorFolder, StringComparison.Ordinal), HotUpdateAddress.ContentBase());
    }

    [Fact]
    public void AnEntryWithoutContentHostHasNoAddress()
    {
        Application.PlatformName = "Android";
        f.Main.IpIndex = 0;
        Assert.Null(HotUpdateAddress.GameVersionUrl());
        Assert.Null(HotUpdateAddress.ContentBase());

        // Nothing is asked, and the check still answers.
        f.Ship(new Servers.ContentPack().Bundle("ui.ab", ("Assets/a.txt", "a")));
        var result = f.Table.CheckVersion();
        // Without an address the check ends inside the call, so no frames are needed before
        // reading the result.
        Assert.True(result.IsReturn);
        Assert.True(result.IsError);
        f.Host.Step(2);
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public void VersionCodesArePickedByPlatform()
    {
        // Three different codes, so picking the wrong platform's code cannot go unnoticed.
        f.Main.VersionCode_Windows = "1.0-1";
        f.Main.VersionCode_Android = "2.0-2";
        f.Main.VersionCode_IOS = "3.0-3";
        foreach (var (platform, code) in new[] { ("Windows", "1.0-1"), ("Android", "2.0-2"), ("IOS", "3.0-3") })
        {
            Application.PlatformName = platform;
            Assert.Equal(code, HotUpdateAddress.VersionCode);
        }
    }
}
