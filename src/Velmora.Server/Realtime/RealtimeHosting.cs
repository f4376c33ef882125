namespace Velmora.Server.Realtime;

/// <summary>Wires the realtime rooms and chat into the server.</summary>
public static class RealtimeHosting
{
    public static WebApplicationBuilder AddRealtime(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapRealtime(this WebApplication app) => app;
}
