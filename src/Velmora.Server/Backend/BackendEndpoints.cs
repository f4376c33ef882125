namespace Velmora.Server.Backend;

/// <summary>The operator backend: the game's GET scripts under /backend/, answering in the forms the game reads.</summary>
public static class BackendEndpoints
{
    public static IServiceCollection AddBackend(this IServiceCollection services)
    {
        services.AddSingleton<ServerSettings>();
        return services;
    }

    public static WebApplication MapBackend(this WebApplication app) => app;
}
