using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Tilevale.Framework.Orvane.Download;

/// <summary>
/// The certificate check of the framework's downloads (and of the content-bundle downloads): the platform's
/// standard validation, chain of trust and host name; any failure fails the request.
/// </summary>
public static class OrvDownloadCertHandler
{
    public static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    /// <summary>A handler with the standard check, automatic decompression and at most five redirects.</summary>
    public static HttpMessageHandler CreateHandler() => new SocketsHttpHandler
    {
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
        AutomaticDecompression = DecompressionMethods.All,
        MaxAutomaticRedirections = 5,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    private static readonly Lazy<HttpClient> SharedClient =
        new(() => new HttpClient(CreateHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>The one client of these downloads; each request brings its own time-out.</summary>
    public static HttpClient Client => SharedClient.Value;

    /// <summary>A failure described without the address it concerned (addresses are deployment settings).</summary>
    public static string Describe(Exception e) => e switch
    {
        DownloadFailedException d => d.Message,
        HttpRequestException h => "network error " + h.HttpRequestError + (h.StatusCode is { } s ? " HTTP " + (int)s : ""),
        OperationCanceledException => "time-out",
        _ => e.GetType().Name + ": " + e.Message,
    };
}

/// <summary>A download that the game refused or the server answered with a failure.</summary>
public sealed class DownloadFailedException : Exception
{
    public DownloadFailedException(string message) : base(message) { }
}
