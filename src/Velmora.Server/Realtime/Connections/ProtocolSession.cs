using System.Net.WebSockets;
using System.Text.Json;
using Velmora.Protocol.Realtime;
using Velmora.Server.Shared;

namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// What the realtime and chat connections share: authentication first, then one frame at a time. A frame that is
/// not the protocol is answered with an error and changes nothing; only a frame that cannot be read at all
/// (a broken WebSocket) ends the connection, and so does a connection that has not authenticated in time.
/// </summary>
internal abstract class ProtocolSession(FrameSocket socket, IRealtimeTokens tokens, SessionLimits limits, SessionAdmission admission, ILogger logger)
{
    private readonly CancellationTokenSource takenOver = new();
    private Task sender = Task.CompletedTask;
    private volatile bool replaced;

    protected Guid SessionId { get; } = Guid.NewGuid();
    protected string? UserId { get; private set; }
    protected FrameSocket Socket => socket;
    protected ILogger Logger => logger;
    protected SessionLimits Limits => limits;

    public async Task RunAsync(CancellationToken cancellation)
    {
        var sender = this.sender = socket.RunSenderAsync(cancellation);
        using var running = CancellationTokenSource.CreateLinkedTokenSource(cancellation, takenOver.Token);
        cancellation = running.Token;
        var authenticationDeadline = limits.AuthenticationDeadline;
        var unauthenticated = CancellationTokenSource.CreateLinkedTokenSource(cancellation, authenticationDeadline.Token);
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                var kind = await socket.ReceiveAsync(unauthenticated?.Token ?? cancellation);
                if (kind == FrameKind.Closed) break;
                await HandleFrameAsync(kind);
                if (UserId is not null && unauthenticated is not null)
                {
                    // Authenticated: the deadline's timer and its link go, rather than wait for the connection's end.
                    unauthenticated.Dispose();
                    unauthenticated = null;
                    limits.EndAuthenticationDeadline();
                }
                if (limits.TakePause() is { } pause && pause > TimeSpan.Zero) await Task.Delay(pause, limits.Time, cancellation);
            }
        }
        catch (OperationCanceledException) when (authenticationDeadline.IsCancellationRequested && UserId is null)
        {
            logger.LogDebug("closed a connection that did not authenticate within {Seconds} s", limits.AuthenticationTimeout.TotalSeconds);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or BadHttpRequestException)
        {
            logger.LogDebug("connection of {User} ended: {Reason}", UserId ?? "(unauthenticated)", e.Message);
        }
        finally
        {
            unauthenticated?.Dispose();
            try
            {
                if (UserId is not null)
                {
                    admission.Accounts.Release(admission.Kind, UserId, this);
                    await OnClosedAsync();
                }
            }
            catch (Exception e)
            {
                logger.LogWarning(e, "cleaning up after the connection of {User} failed", UserId);
            }
            await socket.CloseAsync(sender);
        }
    }

    private async Task HandleFrameAsync(FrameKind kind)
    {
        if (kind == FrameKind.TooLarge)
        {
            socket.Send(new ErrorNotice { Error = RealtimeErrors.FrameTooLarge, Message = $"A frame may hold at most {RealtimeLimits.MaxFrameBytes} bytes; this one was not read." });
            return;
        }
        if (kind == FrameKind.Binary)
        {
            socket.Send(new ErrorNotice { Error = RealtimeErrors.BadFrame, Message = "Frames must be JSON text." });
            return;
        }
        ClientMessage message;
        try
        {
            message = RealtimeJson.ReadClient(socket.LastFrame.Span);
        }
        catch (Exception e)
        {
            // Whatever the reader makes of a broken frame, it is the sender's error, answered and survived.
            var text = e is JsonException or NotSupportedException
                ? $"The frame is not a message of this protocol: {e.Message}"
                : "The frame is not a message of this protocol.";
            var id = RealtimeJson.TryReadId(socket.LastFrame.Span);
            socket.Send(id is > 0 ? Fail(id.Value, RealtimeErrors.BadFrame, text) : new ErrorNotice { Error = RealtimeErrors.BadFrame, Message = text });
            return;
        }

        try
        {
            var answer = await AnswerAsync(message);
            if (answer is not null) socket.Send(answer);
        }
        catch (Exception e)
        {
            logger.LogError(e, "request {Op} of {User} failed", message.GetType().Name, UserId);
            socket.Send(FailFor(message, RealtimeErrors.ServiceUnavailable, "The service could not complete the request; try again."));
        }
    }

    private async Task<ServerMessage?> AnswerAsync(ClientMessage message)
    {
        if (replaced) return FailFor(message, RealtimeErrors.SignedInElsewhere, ReplacedText);
        if (message is Authenticate auth) return await AuthenticateAsync(auth);
        if (UserId is null) return FailFor(message, RealtimeErrors.NotAuthenticated, "Authenticate first with the account id and its realtime token.");
        return await HandleAsync(message);
    }

    private async Task<ServerMessage> AuthenticateAsync(Authenticate auth)
    {
        if (UserId is not null) return Fail(auth.Id, RealtimeErrors.AlreadyAuthenticated, "This connection is already authenticated.");
        if (string.IsNullOrEmpty(auth.UserId) || string.IsNullOrEmpty(auth.Token)
            || auth.UserId.Length > RealtimeLimits.MaxUserIdLength || auth.Token.Length > RealtimeLimits.MaxTokenLength
            || !await tokens.IsValidAsync(auth.UserId, auth.Token))
        {
            logger.LogInformation("refused a connection for {User}: wrong or missing token", auth.UserId.Length <= RealtimeLimits.MaxUserIdLength ? auth.UserId : "(overlong id)");
            return Fail(auth.Id, RealtimeErrors.AuthenticationFailed, "The account id or its token is wrong.");
        }
        UserId = auth.UserId;
        admission.Place.Authenticated();
        admission.Accounts.Claim(admission.Kind, UserId, this)?.TakeOver();
        await OnAuthenticatedAsync();
        return Ok(auth.Id);
    }

    /// <summary>
    /// A newer connection of the same account took this one's place: it answers nothing more, is told so and
    /// closed politely once the notice is out (or at once, two seconds later, if the client does not close).
    /// </summary>
    private void TakeOver()
    {
        replaced = true;
        logger.LogInformation("a newer connection of {User} takes over from this one", UserId);
        socket.Send(new ErrorNotice { Error = RealtimeErrors.SignedInElsewhere, Message = ReplacedText });
        _ = CloseForNewerAsync();
    }

    private async Task CloseForNewerAsync()
    {
        await socket.CloseAsync(sender);
        takenOver.CancelAfter(TimeSpan.FromSeconds(2));
    }

    private const string ReplacedText = "This account connected again elsewhere; this connection is closed.";

    protected abstract Task OnAuthenticatedAsync();

    /// <summary>Answers an authenticated request; null when the answer was already sent.</summary>
    protected abstract Task<ServerMessage?> HandleAsync(ClientMessage message);

    protected abstract Task OnClosedAsync();

    protected static Reply Ok(int id) => new() { Id = id, Ok = true };

    protected static Reply Fail(int id, string error, string message) => new() { Id = id, Ok = false, Error = error, Message = message };

    protected static ServerMessage FailFor(ClientMessage message, string error, string text) => message switch
    {
        RaiseEvent e => new Ack { Seq = e.Seq, Error = error, Message = text },
        SendRemoteCall c => new Ack { Seq = c.Seq, Error = error, Message = text },
        _ => Fail(message.Id, error, text),
    };
}
