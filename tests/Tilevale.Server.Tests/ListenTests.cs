/*
 * Starts the game server on chosen addresses, in this process through GameServer.StartAsync and as
 * a separate host through ServerProcess, and checks where it serves and where it refuses to start.
 * SelfSigned makes the certificate, Trusting builds a client that accepts only that one, and
 * Registration builds a signed request whose OK answer proves that the whole path works, not just
 * the TLS handshake. The temporary directory holds the host's settings, database and certificate
 * file, and goes when the test ends.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>
/// The standalone host beyond this machine: a listen address and a certificate. Plain http stays on the
/// loopback address; any other address is served over https only.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public class ListenTests : IDisposable
{
    private const string Password = "test-only-pfx-password";
    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-listen-").FullName;

    /// <summary>
    /// A file still held open makes the delete throw IOException. It is swallowed so that cleaning
    /// up cannot fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The certificate goes through PKCS#12 bytes so that the returned one carries its own
        // private key; key and made are both disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12, Password), Password);
    }

    /// <summary>A client that trusts exactly this certificate.</summary>
    private static HttpClient Trusting(X509Certificate2 certificate) =>
        new(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c != null && c.GetCertHashString() == certificate.GetCertHashString() },
        }) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A registration of a fresh device key for the id, signed with it.</summary>
    private static HttpRequestMessage Registration(string url, string playerId)
    {
        string key = WireAuth.NewDeviceKey(), json = WireClient.RegistrationOf(playerId, key);
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(WireCipher.Wrap(json, TestKeys.NetworkKey, TestKeys.CipherIv)) };
        // The proof is applied over the plain json, while the body carries the same text wrapped.
        // Both must come from this one string, and the url must end in the route named here.
        new Proof(playerId, key, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce()).Apply(request, WireRoutes.Register, json);
        return request;
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("192.0.2.1")]
    public async Task PlainHttpIsRefusedOnAnyAddressButTheLoopback(string address)
    {
        var e = await Assert.ThrowsAsync<ArgumentException>(() => GameServer.StartAsync(new GameServerOptions
        {
            NetworkKey = TestKeys.NetworkKey, CipherIv = TestKeys.CipherIv, ListenAddress = IPAddress.Parse(address),
        }));
        Assert.Contains("needs a certificate", e.Message);
    }

    [Fact]
    public async Task WithACertificateEveryInterfaceIsServedOverHttpsOnly()
    {
        using var certificate = SelfSigned();
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            NetworkKey = TestKeys.NetworkKey, CipherIv = TestKeys.CipherIv, ListenAddress = IPAddress.Any, Certificate = certificate,
        });
        Assert.Equal("https://127.0.0.1:" + server.Port, server.BaseUrl);
        using var https = Trusting(certificate);
        var reply = await https.SendAsync(Registration(server.BaseUrl + "/" + WireRoutes.Register, "tls-1"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // The same port never answers plain http.
        using var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // ThrowsAny also accepts types derived from HttpRequestException, as only the failure
        // matters here.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => plain.SendAsync(Registration($"http://127.0.0.1:{server.Port}/{WireRoutes.Register}", "tls-2")));
    }

    [Fact]
    public async Task TheHostListensWhereItIsToldWithItsCertificate()
    {
        using var certificate = SelfSigned();
        string pfx = Path.Combine(dir, "server.pfx");
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pkcs12, Password));
        string settings = ServerProcess.WriteSettings(dir);
        // The host gets the certificate's path as an argument but its password through an
        // environment variable.
        await using var host = await ServerProcess.Start(Path.Combine(dir, "tls.db"), settings, ["--listen", "0.0.0.0", "--cert", pfx],
            new Dictionary<string, string> { [Tilevale.LocalServer.Program.CertificatePasswordVariable] = Password });
        Assert.Contains(host.Output, l => l.StartsWith("local game server on https://127.0.0.1:" + host.Port, StringComparison.Ordinal));
        using var https = Trusting(certificate);
        var reply = await https.SendAsync(Registration($"https://127.0.0.1:{host.Port}/{WireRoutes.Register}", "tls-3"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // The password never reaches the log.
        Assert.DoesNotContain(host.Output, l => l.Contains(Password));
    }

    /// <summary>
    /// In order: a public address without a certificate, a certificate path that does not exist,
    /// text that is no IP address, and a key file given without its certificate. The last two are
    /// answered with the usage text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--listen", "0.0.0.0" }, "needs a certificate")]
    [InlineData(new[] { "--listen", "0.0.0.0", "--cert", "missing.pfx" }, "certificate file not found")]
    [InlineData(new[] { "--listen", "not-an-address" }, "usage:")]
    [InlineData(new[] { "--cert-key", "key.pem" }, "usage:")]
    public async Task TheHostRefusesAListenItCannotServeSafely(string[] extra, string message)
    {
        string settings = ServerProcess.WriteSettings(dir);
        // A host that does not come up surfaces as InvalidOperationException from
        // ServerProcess.Start, with the host's own words in its message.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.Start(Path.Combine(dir, "refused.db"), settings, extra));
        Assert.Contains(message, e.Message);
    }
}
