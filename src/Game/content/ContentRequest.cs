using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// How the content checks run a transfer: started and tracked by their component (which aborts
/// what still runs when it goes away), looked at once per frame at the end of the frame.
/// </summary>
internal static class ContentRequest
{
    public static HttpDownload Start(string url, List<HttpDownload> running)
    {
        var download = HttpDownload.Get(url);
        running.Add(download);
        return download;
    }

    /// <summary>Aborts the transfer when it still runs and drops its body.</summary>
    public static void Release(HttpDownload download, List<HttpDownload> running)
    {
        download.Dispose();
        running.Remove(download);
    }

    public static void ReleaseAll(List<HttpDownload> running)
    {
        foreach (var d in running) d.Dispose();
        running.Clear();
    }

    /// <summary>
    /// Ends when <paramref name="download"/> is done, or aborts it once <paramref name="timeOut"/>
    /// seconds of real time have passed since the start (it then ends aborted).
    /// </summary>
    public static IEnumerator Poll(HttpDownload download, float timeOut)
    {
        double start = Time.RealtimeSinceStartup;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (download.IsDone) yield break;
            if (Time.RealtimeSinceStartup - start >= timeOut)
            {
                download.Abort();
                yield break;
            }
        }
    }
}
