using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tavro.Net;

namespace TestServers;

/// <summary>
/// Certificates for loopback HTTPS servers. One root per test process signs the server certificate;
/// the engine trusts that root through <see cref="WebSettings.TrustedRootCertificate"/>, so no test
/// ever switches certificate validation off. <see cref="Untrusted"/> is signed by nobody we trust.
/// </summary>
public static class TestCertificates
{
    private static readonly Lazy<(X509Certificate2 Root, X509Certificate2 Server)> s_trusted = new(MakeTrusted);
    private static readonly Lazy<X509Certificate2> s_untrusted = new(() => MakeSelfSigned("CN=Untrusted Loopback"));

    /// <summary>The test root (public part only).</summary>
    public static X509Certificate2 Root => s_trusted.Value.Root;

    /// <summary>Server certificate for 127.0.0.1 and localhost, issued by <see cref="Root"/>, with its private key.</summary>
    public static X509Certificate2 Server => s_trusted.Value.Server;

    /// <summary>A self-signed server certificate for 127.0.0.1 that no setting trusts.</summary>
    public static X509Certificate2 Untrusted => s_untrusted.Value;

    /// <summary>Makes the engine trust <see cref="Root"/>. Always the same value, so parallel callers agree.</summary>
    public static void TrustRoot() => WebSettings.TrustedRootCertificate = Root;

    private static (X509Certificate2, X509Certificate2) MakeTrusted()
    {
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using ECDsa rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest("CN=Tavro Loopback Test Root", rootKey, HashAlgorithmName.SHA256);
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        rootRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(rootRequest.PublicKey, false));
        using X509Certificate2 root = rootRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));

        using ECDsa serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        CertificateRequest serverRequest = ServerRequest("CN=127.0.0.1", serverKey);
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));
        byte[] serial = RandomNumberGenerator.GetBytes(12);
        serial[0] &= 0x7f;
        using X509Certificate2 issued = serverRequest.Create(root, now.AddDays(-1), now.AddDays(29), serial);
        using X509Certificate2 withKey = issued.CopyWithPrivateKey(serverKey);
        return (X509CertificateLoader.LoadCertificate(root.RawData), Reload(withKey));
    }

    private static X509Certificate2 MakeSelfSigned(string subject)
    {
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using X509Certificate2 cert = ServerRequest(subject, key).CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
        return Reload(cert);
    }

    private static CertificateRequest ServerRequest(string subject, ECDsa key)
    {
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        return request;
    }

    /// <summary>
    /// A copy of <paramref name="cert"/> with its private key, for one server. Servers of parallel
    /// tests never share one certificate object: its extensions are decoded lazily, and Kestrel reads
    /// them on every start to check that the certificate serves for server authentication.
    /// </summary>
    public static X509Certificate2 CopyForServer(X509Certificate2 cert)
    {
        if (cert == null) throw new ArgumentNullException(nameof(cert));
        byte[] pkcs12;
        lock (cert)
        {
            pkcs12 = cert.Export(X509ContentType.Pkcs12);
        }

        return Load(pkcs12);
    }

    // A key made in memory is not usable by the TLS stack everywhere; a round trip through PKCS#12 is.
    private static X509Certificate2 Reload(X509Certificate2 cert) => Load(cert.Export(X509ContentType.Pkcs12));

    // Decodes the extensions once here, on one thread, so that later readers only read.
    private static X509Certificate2 Load(byte[] pkcs12)
    {
        X509Certificate2 loaded = X509CertificateLoader.LoadPkcs12(pkcs12, null);
        foreach (X509Extension extension in loaded.Extensions)
        {
            if (extension is X509EnhancedKeyUsageExtension usages)
            {
                _ = usages.EnhancedKeyUsages.Count;
            }
        }

        return loaded;
    }
}

/// <summary>
/// A Kestrel HTTPS server on 127.0.0.1 with a free port, answering every request with one handler.
/// <code>await using var server = await LoopbackHttpsServer.StartAsync(ctx => ctx.Response.WriteAsync("hi"));</code>
/// Starting one also makes the engine trust the test root. Handlers that hang or stream without end
/// should stop on <see cref="Stopping"/> (see <see cref="HangAsync"/>), so disposal is quick.
/// </summary>
public sealed class LoopbackHttpsServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly X509Certificate2 _certificate;
    private readonly CancellationTokenSource _stopping = new();

    private LoopbackHttpsServer(WebApplication app, X509Certificate2 certificate, Uri baseUri)
    {
        _app = app;
        _certificate = certificate;
        BaseUri = baseUri;
    }

    /// <summary>"https://127.0.0.1:port/".</summary>
    public Uri BaseUri { get; }

    public int Port => BaseUri.Port;

    /// <summary>Cancelled when the server is being disposed.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>Starts a server; <paramref name="certificate"/> defaults to <see cref="TestCertificates.Server"/>.</summary>
    public static async Task<LoopbackHttpsServer> StartAsync(RequestDelegate handler, X509Certificate2? certificate = null)
    {
        if (handler == null) throw new ArgumentNullException(nameof(handler));
        TestCertificates.TrustRoot();
        X509Certificate2 serverCertificate = TestCertificates.CopyForServer(certificate ?? TestCertificates.Server);

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(serverCertificate));
        });
        WebApplication app = builder.Build();
        app.Run(handler);
        await app.StartAsync().ConfigureAwait(false);

        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        return new LoopbackHttpsServer(app, serverCertificate, new Uri("https://127.0.0.1:" + bound.Port + "/"));
    }

    /// <summary>The absolute URL of <paramref name="path"/> (without a leading '/') on this server.</summary>
    public string Url(string path = "") => new Uri(BaseUri, path).ToString();

    /// <summary>Keeps a request open until the client gives up or the server stops; sends nothing.</summary>
    public async Task HangAsync(HttpContext context)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, Stopping);
        try
        {
            await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Sends <paramref name="piece"/> over and over until the client gives up or the server stops.</summary>
    public async Task StreamForeverAsync(HttpContext context, byte[] piece)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, Stopping);
        try
        {
            while (true)
            {
                await context.Response.Body.WriteAsync(piece, either.Token).ConfigureAwait(false);
            }
        }
        catch (System.Exception ex) when (ex is OperationCanceledException || ex is IOException)
        {
        }
    }

    /// <summary>A loopback port with nothing listening, for refused-connection cases.</summary>
    public static int UnusedPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _certificate.Dispose();
        _stopping.Dispose();
    }
}
