/*
 * Checks CheckGoCheckChannel, which fetches CheckChannel.txt from the content server and tells
 * whether it names the running build. Each test puts the file on the fixture's server, then Check
 * sets the version code, starts the request and steps frames until the answer arrives.
 */
using System.Text;
using Servers;

namespace Game.Tests.Content;

[Collection("World")]
public sealed class ChannelCheckTests : IDisposable
{
    private readonly HotUpdateFixture f = new();

    public void Dispose() => f.Dispose();

    private BundleVersion.sCheckVersionResult Check(string versionCode)
    {
        f.Main.VersionCode_Windows = versionCode;
        // No test file names this code, so a match can come from the Windows code alone.
        f.Main.VersionCode_Android = "9.9.9-9";
        var result = f.Table.CheckGoCheckChannel();
        // The result object comes back at once and is filled in during later frames.
        Assert.False(result.IsReturn);
        f.StepUntil(() => result.IsReturn);
        return result;
    }

    /// <summary>
    /// NeedUpgrade is true when the file does name this build: the trimmed values after the colons
    /// of the first two lines, joined by a dash, must equal the version code, so 1.0.3 and 2 match
    /// 1.0.3-2. A missing line, colon or dash means no match, but no error.
    /// </summary>
    [Theory]
    [InlineData("ApplicationVersion:1.0.3\r\nResVersion:2\r\n", "1.0.3-2", true)]
    [InlineData("\uFEFFApplicationVersion:1.0.3\nResVersion:2", "1.0.3-2", true)]
    [InlineData("ApplicationVersion: 1.0.3 \nResVersion: 2\nignored", "1.0.3-2", true)]
    [InlineData("ApplicationVersion:1.0.4\r\nResVersion:2\r\n", "1.0.3-2", false)]
    [InlineData("ApplicationVersion:1.0.3\r\nResVersion:3\r\n", "1.0.3-2", false)]
    [InlineData("ApplicationVersion:1.0.3", "1.0.3-2", false)]
    [InlineData("ApplicationVersion 1.0.3\nResVersion 2", "1.0.3-2", false)]
    [InlineData("", "1.0.3-2", false)]
    [InlineData("ApplicationVersion:1.0.3\nResVersion:2", "1.0.3", false)]
    public void TheChannelFileNamesThisBuildOrNot(string channel, string versionCode, bool names)
    {
        f.Server.PutPlatformFile(1, "CheckChannel.txt", Encoding.UTF8.GetBytes(channel));

        var result = Check(versionCode);

        Assert.False(result.IsError);
        Assert.Equal(names, result.NeedUpgrade);
        Assert.Equal([ContentServer.PlatformPath(1, "CheckChannel.txt")], f.Server.Requests);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void AFailedRequestAnswersError(int status)
    {
        // The content would match, so the failed status alone accounts for the answer.
        f.Server.PutPlatformFile(1, "CheckChannel.txt", "A:1.0.3\nB:2"u8.ToArray());
        f.Server.Fail(ContentServer.PlatformPath(1, "CheckChannel.txt"), status);

        var result = Check("1.0.3-2");

        Assert.True(result.IsError);
        Assert.False(result.NeedUpgrade);
    }

    [Fact]
    public void TheContentVersionOfTheSceneChoosesTheFolder()
    {
        f.Versions.version = 12;
        // The labels A and B still match, because the values after the colons decide.
        f.Server.PutPlatformFile(12, "CheckChannel.txt", "A:1.0.3\nB:2"u8.ToArray());

        Assert.True(Check("1.0.3-2").NeedUpgrade);
        Assert.Equal(["/AssetBundles/12/Windows/CheckChannel.txt"], f.Server.Requests);
    }
}
