/*
 * Checks that an HTTPS download succeeds against a server signed by the root named in the
 * settings, and is refused when either the setting or the certificate is wrong. The fixture
 * provides the trusted root, the setting and a good server; Fetch downloads a small file from
 * whichever server a test passes in.
 */
using Servers;

namespace Engine.Tests.Net;

/// <summary>Which server certificates the client accepts, with and without the extra root setting.</summary>
[Collection("World")]
public sealed class CertificateTrustTests : IDisposable
{
    private readonly HttpsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Steps frames until the download ends, well or badly. The caller owns the result and disposes
    /// it.
    /// </summary>
    private HttpDownload Fetch(ContentServer server)
    {
        server.Put("/x.txt", "ok"u8.ToArray());
        var d = HttpDownload.Get("https://" + server.Host + "/x.txt");
        f.StepUntil(() => d.IsDone);
        return d;
    }

    [Fact]
    public void TheNamedRootIsTrusted()
    {
        using var d = Fetch(f.Server);
        Assert.Null(d.Error);
        Assert.Equal("ok", d.Text);
    }

    public static TheoryData<string> Refusals => new() { "no setting", "unreadable setting", "other root", "wrong host name" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void OtherwiseTheStandardCheckRefusesTheServer(string setup)
    {
        // Starts from a good certificate, so each case spoils one thing only: the first two the
        // setting, the last two the certificate.
        var cert = TestCertificates.CreateServer(f.Root);
        switch (setup)
        {
            case "no setting":
                StoredSettings.DeleteKey(Https.TrustedRootKey);
                break;
            case "unreadable setting":
                StoredSettings.SetString(Https.TrustedRootKey, Path.Combine(f.Folder, "missing.pem"));
                break;
            case "other root":
                cert = TestCertificates.CreateUntrusted();
                break;
            case "wrong host name":
                // Signed by the trusted root, but for another host: never rescued.
                cert = TestCertificates.CreateServer(f.Root, "content.example");
                break;
        }
        using var server = new ContentServer(cert);
        using var d = Fetch(server);

        Assert.True(d.IsError);
        Assert.Null(d.Bytes);
        Assert.Contains("SSL", d.Error, StringComparison.OrdinalIgnoreCase);
        // The refusal comes during the handshake, before any request has been sent.
        Assert.Empty(server.Requests);
    }
}
