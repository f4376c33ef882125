using Velmora.Protocol.Accounts;
using Velmora.Protocol.Backend;

namespace Velmora.Server;

/// <summary>A running server. Dispose it (or call <see cref="StopAsync"/>) to stop listening and close the database.</summary>
public sealed class VelmoraServer : IAsyncDisposable
{
    private readonly WebApplication app;
    // The host's start, which may still run (the rooms start after the server answers): a stop waits for it.
    private readonly Task started;
    private int stopped;

    internal VelmoraServer(WebApplication app, Uri baseAddress, Task? started = null)
    {
        this.app = app;
        BaseAddress = baseAddress;
        this.started = started ?? Task.CompletedTask;
    }

    /// <summary>The server's own address, ending in "/", for example http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The operator backend's base URL, the game's baseURL: the scripts sit right under it.</summary>
    public Uri BackendAddress => new(BaseAddress, BackendPaths.BasePath);

    /// <summary>The account service's base URL.</summary>
    public Uri AccountAddress => new(BaseAddress, AccountPaths.BasePath);

    public IServiceProvider Services => app.Services;

    /// <summary>Completes when the server stops, by <see cref="StopAsync"/> or by Ctrl+C of a stand-alone server.</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        // Stopped in the middle of its start, the host would log the start as failed: the rooms finish starting first.
        try { await started.WaitAsync(TimeSpan.FromSeconds(30)); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException) { }
        catch (Exception) { /* logged where the start failed */ }
        await app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }
}
