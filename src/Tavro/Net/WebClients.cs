using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tavro.Net;

/// <summary>
/// Process-wide settings of the engine's web requests.
/// </summary>
public static class WebSettings
{
    private static X509Certificate2? s_trustedRoot;

    /// <summary>
    /// One extra root certificate trusted besides the system's roots, for loopback test servers and
    /// development servers. Server certificates are still checked in full (chain, validity, host
    /// name); only the chain may end in this root instead of a system root. Null trusts only the system.
    /// </summary>
    public static X509Certificate2? TrustedRootCertificate
    {
        get => Volatile.Read(ref s_trustedRoot);
        set => Volatile.Write(ref s_trustedRoot, value);
    }
}

/// <summary>
/// The shared HTTP clients, one per redirect limit (the limit is a property of the handler, not of a
/// request). Pooled connections are reused across requests, as the engine's client would.
/// </summary>
internal static class WebClients
{
    private static readonly ConcurrentDictionary<int, HttpClient> s_clients = new();

    private static readonly Oid s_serverAuthentication = new("1.3.6.1.5.5.7.3.1");

    public static HttpClient For(int redirectLimit) => s_clients.GetOrAdd(redirectLimit, Create);

    private static HttpClient Create(int redirectLimit)
    {
        var handler = new SocketsHttpHandler
        {
            // A limit of 0 must not follow anything; the handler rejects MaxAutomaticRedirections = 0.
            AllowAutoRedirect = redirectLimit > 0,
            UseCookies = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = ValidateServerCertificate,
            },
        };
        if (redirectLimit > 0)
        {
            handler.MaxAutomaticRedirections = redirectLimit;
        }

        // Time-outs run on the engine clock, not on the client's wall clock.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;

        // Only an unknown issuer can be forgiven, and only by the configured root; a wrong host name
        // or a missing certificate never is.
        X509Certificate2? root = WebSettings.TrustedRootCertificate;
        if (root == null || certificate == null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(root);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(s_serverAuthentication);
        if (chain != null)
        {
            foreach (X509ChainElement element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf);
    }
}
