using Velmora.Server.Realtime.Rooms;
using Velmora.Server.Shared;

namespace Velmora.Server.Realtime.Connections;

internal enum SessionKind { Realtime, Chat }

/// <summary>Accepts WebSocket connections and runs a session on each until it ends.</summary>
internal sealed class WebSocketEndpoint(IRealtimeTokens tokens, IGrainFactory grains, LocalRoomLinks localLinks, ILocalSiloDetails silo,
    TimeProvider time, ILoggerFactory loggers, IHostApplicationLifetime lifetime)
{
    private readonly ILogger realtimeLogger = loggers.CreateLogger<RealtimeSession>();
    private readonly ILogger chatLogger = loggers.CreateLogger<ChatSession>();

    public async Task ServeAsync(HttpContext context, SessionKind kind)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This address takes WebSocket connections only.");
            return;
        }
        using var webSocket = await context.WebSockets.AcceptWebSocketAsync();
        var logger = kind == SessionKind.Realtime ? realtimeLogger : chatLogger;
        var socket = new FrameSocket(webSocket, logger);
        ProtocolSession session = kind == SessionKind.Realtime
            ? new RealtimeSession(socket, tokens, grains, localLinks, silo.SiloAddress, time, logger)
            : new ChatSession(socket, tokens, grains, logger);
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        await session.RunAsync(ended.Token);
    }
}
