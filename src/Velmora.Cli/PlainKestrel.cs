/*
 * Serves as a baseline for load measurements: a web server that does next to no work per request,
 * so that what remains is the cost of Kestrel and the client. StartAsync builds and starts it and
 * hands back the instance with the full address to call; disposing it stops the server.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmora.Cli;

/// <summary>The yardstick of the backend load: Kestrel on a free loopback port answering one GET with "0", nothing else.</summary>
public sealed class PlainKestrel : IAsyncDisposable
{
    private readonly WebApplication app;

    private PlainKestrel(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<PlainKestrel> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/plain", () => "0");
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address is known only once
        // StartAsync has returned.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new PlainKestrel(app, new Uri(address, "plain"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
