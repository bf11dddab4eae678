using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using Servers;

namespace Engine.Tests.Net;

/// <summary>
/// A headless host, a temporary persistent folder whose settings trust a test root, and a
/// loopback content server whose certificate that root signed.
/// </summary>
public sealed class HttpsFixture : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("horde-net");

    public HttpsFixture()
    {
        Log.ConsoleEcho = false;
        AppPaths.PersistentDataPath = dir.FullName;
        Host = HeadlessHost.Start();
        Root = TestCertificates.CreateRoot();
        RootPem = TestCertificates.WritePem(Root, Path.Combine(dir.FullName, "root.pem"));
        StoredSettings.SetString(Https.TrustedRootKey, RootPem);
        Server = new ContentServer(TestCertificates.CreateServer(Root));
    }

    public EngineHost Host { get; }
    public X509Certificate2 Root { get; }
    public string RootPem { get; }
    public ContentServer Server { get; }
    public string Folder => dir.FullName;

    public string Url(string path) => "https://" + Server.Host + path;

    /// <summary>Steps frames until <paramref name="done"/> holds, waiting on the sockets between frames.</summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Host.Step();
            if (done()) return;
            if (clock.Elapsed > Limit) throw new TimeoutException("condition not met within " + Limit);
            // waiting for the sockets, not for time
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits (without stepping frames) until <paramref name="done"/> holds.</summary>
    public static void WaitUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Limit) throw new TimeoutException("condition not met within " + Limit);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        StoredSettings.Unload();
        try { dir.Delete(true); } catch (IOException) { }
    }
}
