using System.Net;
using Velmora.Server.Realtime.Rooms;
using Velmora.Server.Shared;

namespace Velmora.Server.Realtime.Connections;

internal enum SessionKind { Realtime, Chat }

/// <summary>Admits WebSocket connections within the connection caps and runs a session on each until it ends.</summary>
internal sealed class WebSocketEndpoint(IRealtimeTokens tokens, IGrainFactory grains, LocalRoomLinks localLinks, ILocalSiloDetails silo,
    ConnectionGate connections, AccountConnections accounts, RealtimeLimitOptions limits, TimeProvider time, ILoggerFactory loggers,
    IHostApplicationLifetime lifetime, RealtimeReadiness readiness, IStakeGate? stakes = null, Lobby.LobbyKeeper? lobbyKeeper = null)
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
        if (!readiness.IsStarted && !await readiness.WaitAsync(context.RequestAborted))
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "5";
            await context.Response.WriteAsync("The rooms are not up yet; try again in a moment.");
            return;
        }
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        using var place = connections.TryAdmit(address, out var refusal);
        if (place is null)
        {
            // Refused before the upgrade: the answer is plain HTTP and the socket closes at once.
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "5";
            context.Response.Headers.Connection = "close";
            await context.Response.WriteAsync(refusal!);
            return;
        }
        {
            // The time to authenticate runs from here, before the client learns that the connection is open.
            using var sessionLimits = new SessionLimits(limits, time);
            using var webSocket = await context.WebSockets.AcceptWebSocketAsync();
            var logger = kind == SessionKind.Realtime ? realtimeLogger : chatLogger;
            var admission = new SessionAdmission(place, accounts, kind);
            var socket = new FrameSocket(webSocket, new SendQueue(limits.MaxQueuedFrames, limits.MaxQueuedBytes), logger);
            ProtocolSession session = kind == SessionKind.Realtime
                ? new RealtimeSession(socket, tokens, grains, localLinks, silo.SiloAddress, sessionLimits, admission, logger, stakes, lobbyKeeper)
                : new ChatSession(socket, tokens, grains, sessionLimits, admission, logger);
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            await session.RunAsync(ended.Token);
        }
    }
}
