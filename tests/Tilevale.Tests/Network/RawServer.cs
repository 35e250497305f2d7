/*
 * Runs an in-process Kestrel server whose terminal handler hands the HttpContext of a request to
 * the caller's function and writes the returned string as the response body. StartAsync builds,
 * starts and wraps the application, so a caller holds an instance once the server is already
 * listening; DisposeAsync stops and then releases it.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tilevale.Tests.Network;

/// <summary>A bare loopback server answering every request with the given text, to look at raw requests.</summary>
public sealed class RawServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private RawServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<RawServer> StartAsync(Func<HttpContext, string> answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the operating system pick a free port, so servers running side by side do
        // not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(ctx => ctx.Response.WriteAsync(answer(ctx)));
        await app.StartAsync();
        // Read after the start, because the addresses feature then carries the port that was
        // really bound instead of 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RawServer(app, "http://127.0.0.1:" + new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
