namespace Velmora.Server.Realtime;

/// <summary>
/// A hosted service made when it starts rather than when the host starts: the host makes every hosted service
/// before it starts any, and the rooms' silo takes long to make, which would hold back the HTTP server started beside it.
/// </summary>
internal sealed class DeferredHostedService(Func<IHostedService> make) : IHostedService
{
    private IHostedService? inner;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await Task.Yield();
        inner = make();
        await inner.StartAsync(cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => inner?.StopAsync(cancellationToken) ?? Task.CompletedTask;

    /// <summary>Replaces the registrations of hosted services of <paramref name="assembly"/>  by deferred ones.</summary>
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
}
