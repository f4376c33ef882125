namespace Velmora.Server.Realtime;

/// <summary>
/// A hosted service made beside the host's own start rather than before it: the host makes every hosted service
/// before it starts any, and the rooms' silo takes long to make, which would hold back the HTTP server started
/// beside it. <see cref="Prepare"/> begins making it at once, on a thread of its own (the pool's threads are busy
/// at start, and the making takes long); starting it waits for that.
/// </summary>
internal sealed class DeferredHostedService(Func<IHostedService> make) : IHostedService
{
    private readonly object gate = new();
    private Task<IHostedService>? made;

    public void Prepare()
    {
        lock (gate) made ??= Task.Factory.StartNew(make, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // A stop asked for while it starts does not cut the start short: the service comes up, and the stop that
    // follows (which waits for the start) takes it down in order.
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        Prepare();
        var inner = await made!;
        await inner.StartAsync(CancellationToken.None);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (made is not { IsCompletedSuccessfully: true } done) return;
        await done.Result.StopAsync(cancellationToken);
    }

    /// <summary>Replaces the registrations of hosted services of <paramref name="assembly"/> by deferred ones.</summary>
    public static void DeferAll(IServiceCollection services, System.Reflection.Assembly assembly)
    {
        for (var i = 0; i < services.Count; i++)
        {
            var d = services[i];
            if (d.ServiceType != typeof(IHostedService) || d.ImplementationType is not { } type || type.Assembly != assembly) continue;
            services[i] = ServiceDescriptor.Singleton<IHostedService>(sp =>
                new DeferredHostedService(() => (IHostedService)ActivatorUtilities.CreateInstance(sp, type)));
        }
    }

    /// <summary>Begins making every deferred service of <paramref name="services"/>, while the host gets ready.</summary>
    public static void PrepareAll(IServiceProvider services)
    {
        foreach (var hosted in services.GetServices<IHostedService>())
            if (hosted is DeferredHostedService deferred) deferred.Prepare();
    }
}
