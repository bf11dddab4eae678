using System.Collections;
using Engine;

namespace Game;

public sealed partial class BundleVersion
{
    /// <summary>
    /// The channel check: answers <see cref="sCheckVersionResult.NeedUpgrade"/> when the server's
    /// "CheckChannel.txt" names exactly this build (its application version on line 1, its
    /// content version on line 2, each line title ":" value).
    /// </summary>
    public sCheckVersionResult CheckGoCheckChannel()
    {
        var result = new sCheckVersionResult();
        string[] code = HotUpdateAddress.VersionCode.Split('-');
        string? contentBase = HotUpdateAddress.ContentBase();
        if (contentBase == null)
        {
            Logger.LogWarning("BundleVersion.CheckGoCheckChannel: no content address on " + Application.PlatformName);
            result.IsError = true;
            result.IsReturn = true;
            return result;
        }
        StartRoutine(Channel(contentBase + HotUpdateAddress.ChannelFile, code, result));
        return result;
    }

    private IEnumerator Channel(string url, string[] code, sCheckVersionResult result)
    {
        var download = ContentRequest.Start(url, running);
        yield return ContentRequest.Poll(download, ChannelTimeOut);
        try
        {
            if (download.IsError)
            {
                Logger.LogWarning("BundleVersion.CheckGoCheckChannel " + url + ": " + download.Error);
                result.IsError = true;
            }
            else
            {
                result.NeedUpgrade = NamesThisBuild(download.Text, code);
            }
        }
        finally
        {
            ContentRequest.Release(download, running);
            result.IsReturn = true;
        }
    }

    /// <summary>Whether the channel text's first two values equal the build's application and content versions.</summary>
    internal static bool NamesThisBuild(string channelText, string[] code)
    {
        if (code.Length < 2) return false;
        string[] lines = Helper.GetLines(channelText);
        if (lines.Length < 2) return false;
        string[] application = lines[0].Split(':');
        string[] content = lines[1].Split(':');
        if (application.Length < 2 || content.Length < 2) return false;
        return application[1].Trim() == code[0].Trim() && content[1].Trim() == code[1].Trim();
    }
}
