using Velmora.Server;

namespace Velmora.Services.Tests.Support;

/// <summary>One real services server on a free loopback port with a temporary SQLite file, shared by the tests of a collection.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-services-test-" + Guid.NewGuid().ToString("N"));

    public VelmoraServer Server { get; private set; } = null!;
    public Uri Address => Server.BaseAddress;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        Server = await VelmoraServerHost.StartAsync(new ServerOptions
        {
            DataFolder = folder,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }.WithManyClientsLimits());
        // bKash takes deposits here, as in a deployment that has set its receiving number; Nagad and Rocket do not.
        await Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
            .GetRequiredService<Velmora.Server.Backend.ServerSettings>(Server.Services).WriteAsync(Velmora.Server.Backend.ServerSettings.NumBkash, BkashNumber);
    }

    public const string BkashNumber = "01900-000000";

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "services server";
}
