using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// The program's one HTTPS client. Server certificates are checked the platform's standard way.
/// The stored setting <see cref="TrustedRootKey"/> may name one certificate file (PEM or DER)
/// that is trusted as an extra root, for a test server; a chain that fails the standard check is
/// then accepted only when it builds to that root with a matching host name. Nothing else loosens
/// the check.
/// </summary>
public static class Https
{
    /// <summary>Stored setting: path of the extra trusted root certificate (empty or missing: none).</summary>
    public const string TrustedRootKey = "HttpsTrustedRootCertificate";

    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1", "Server Authentication");
    private static readonly object Gate = new();
    private static HttpClient? client;
    private static string? clientBuiltFor;

    /// <summary>A transfer that receives nothing for this long fails (connect and headers included).</summary>
    public static TimeSpan DefaultStallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Bodies larger than this fail instead of filling memory.</summary>
    public static long MaxBodyBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>
    /// The client for the current setting; rebuilt when the setting changes. A replaced client is
    /// left to finish its running transfers.
    /// </summary>
    internal static HttpClient Client
    {
        get
        {
            string setting = StoredSettings.GetString(TrustedRootKey, "");
            lock (Gate)
            {
                if (client == null || clientBuiltFor != setting)
                {
                    client = Build(setting);
                    clientBuiltFor = setting;
                }
                return client;
            }
        }
    }

    private static HttpClient Build(string rootSetting)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            UseCookies = false,
            MaxAutomaticRedirections = 5,
        };
        var root = rootSetting.Length > 0 ? LoadRoot(rootSetting) : null;
        if (root != null)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, chain, errors) => Validate(root, cert, chain, errors);
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static X509Certificate2? LoadRoot(string path)
    {
        try
        {
            string full = Path.IsPathRooted(path) ? path : Path.Combine(AppPaths.PersistentDataPath, path);
            byte[] bytes = File.ReadAllBytes(full);
            string head = System.Text.Encoding.ASCII.GetString(bytes, 0, Math.Min(bytes.Length, 4096));
            var cert = head.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(System.Text.Encoding.ASCII.GetString(bytes))
                : X509CertificateLoader.LoadCertificate(bytes);
            Log.Info($"Https: trusting the extra root certificate \"{cert.Subject}\" from {full}");
            return cert;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            Log.Error($"Https: extra root certificate \"{path}\" not loaded ({ex.Message}); only the standard roots are trusted");
            return null;
        }
    }

    // Runs on the transfer's thread for every TLS handshake of this client.
    private static bool Validate(X509Certificate2 root, X509Certificate? cert, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // Only a chain the platform could not anchor may be rescued; a wrong host name or a
        // missing certificate never is.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || cert is not X509Certificate2 leaf) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(root);
        // A test root publishes no revocation lists.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        if (chain != null)
        {
            foreach (var element in chain.ChainElements)
                if (!ReferenceEquals(element.Certificate, leaf)) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        return custom.Build(leaf);
    }
}
