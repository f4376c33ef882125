using Velmora.Server.Realtime.Lobby;
using Velmora.Server.Realtime.Rooms.Referee;

namespace Velmora.Server.Realtime.Rooms;

/// <summary>
/// One room of the cluster, named by its key. Orleans runs its calls one at a time, so <see cref="RoomModel"/>
/// needs no locks. The grain sends the model's pushes, keeps the lobby's listing current and wakes itself for
/// time-to-live ends. A room's state lives only in memory, like a match in progress; a staked match's referee
/// stores what the match book needs to settle it when the room or the server goes before its end.
/// </summary>
[KeepAlive]
internal sealed class RoomGrain(TimeProvider time, LocalRoomLinks localLinks, ILocalSiloDetails silo, ILogger<RoomGrain> logger,
    IServiceProvider services) : Grain, IRoomGrain
{
    /// <summary>Commands stored at least every this many, besides the start, every place and the end.</summary>
    private const int ProgressEvery = 256;

    private readonly RoomModel room = new(services.GetService<MatchReferees>());
    private readonly IMatchBook? book = services.GetService<IMatchBook>();
    private MatchReferee? booked;
    private bool ended;
    private int storedCommands, storedPlaces;
    private IGrainTimer? expiryTimer;
    private long listingVersion;
    private RoomListingView? lastListing;

    private string Name => this.GetPrimaryKeyString();
    private DateTimeOffset Now => time.GetUtcNow();

    public Task<JoinResult> Create(RoomSpec definition, string userId, RoomConnection observer) =>
        Apply(() => room.Create(definition with { Name = Name }, userId, observer, Now));

    public Task<JoinResult> Join(string userId, RoomConnection observer) => Apply(() => room.Join(userId, observer, Now));

    public Task<JoinResult> JoinIfMatching(string userId, RoomConnection observer, Dictionary<string, object?> expected) =>
        Apply(() => room.JoinIfMatching(userId, observer, expected, Now));

    public Task<JoinResult> Rejoin(string userId, RoomConnection observer, long? received) =>
        Apply(() => room.Rejoin(userId, observer, Now, received));

    public Task Leave(int actor, Guid memberToken) => Apply(() => room.Leave(actor, memberToken, Now));

    public Task Drop(int actor, Guid memberToken) => Apply(() => room.Drop(actor, memberToken, Now));

    public Task<string?> SetFlags(int actor, Guid memberToken, bool? isOpen, bool? isVisible) =>
        Apply(() => room.SetFlags(actor, memberToken, isOpen, isVisible));

    public Task<string?> SetProperties(int actor, Guid memberToken, Dictionary<string, object?> properties) =>
        Apply(() => room.SetProperties(actor, memberToken, properties));

    public async Task<string?> RaiseEvent(int actor, Guid memberToken, long seq, byte code, object? content)
    {
        var error = room.RaiseEvent(actor, memberToken, seq, code, content, Now);
        LogRefusals();
        // The stakes are charged before the start goes out (each device charges itself when it arrives); what the
        // match book stores as the match goes on waits until the event is relayed.
        await StartMatch();
        SendPushes();
        await BookMatch(closing: null);
        return error;
    }

    public Task<string?> RemoteCall(int actor, Guid memberToken, long seq, string name, int first, int second)
    {
        var error = room.RemoteCall(actor, memberToken, seq, name, first, second);
        SendPushes();
        return Task.FromResult(error);
    }

    private async Task Apply(Action change)
    {
        change();
        await AfterChange();
    }

    private async Task<T> Apply<T>(Func<T> change)
    {
        var result = change();
        await AfterChange();
        return result;
    }

    private async Task AfterChange()
    {
        if (!room.Exists)
        {
            // A join of a room that does not exist (or no longer does): nothing to keep, so nothing stays in memory.
            logger.LogDebug("no room {Room}", Name);
            DeactivateOnIdle();
            return;
        }
        var gone = room.Expire(Now);
        SendPushes();
        await BookMatch(closing: gone ? MatchEnding.RoomEmptied : null);
        ScheduleExpiry();
        if (gone) await Closed();
        else await PublishListing();
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // A silo shutting down takes its rooms along: a match still running there is settled now.
        await BookMatch(closing: MatchEnding.ServerStopped);
        await base.OnDeactivateAsync(reason, cancellationToken);
    }

    private void LogRefusals()
    {
        foreach (var refusal in room.Refusals)
            logger.LogWarning("Refused event {Code} of seat {Seat} ({Player}) in room {Room}: {Reason}", refusal.Code, refusal.Seat, refusal.UserId, Name, refusal.Reason);
        room.Refusals.Clear();
    }

    private async Task StartMatch()
    {
        if (book is null || room.Referee is not { } referee || booked == referee) return;
        booked = referee;
        (storedCommands, storedPlaces) = (0, 0);
        try
        {
            await book.StartedAsync(referee, CancellationToken.None);
        }
        catch (Exception e)
        {
            logger.LogError(e, "The match book could not start match {Match} of room {Room}", referee.Setup.MatchId, Name);
        }
    }

    /// <summary>Tells the match book what the referee saw since the last call: progress, the end.</summary>
    private async Task BookMatch(MatchEnding? closing)
    {
        if (book is null || room.Referee is not { } referee || ended) return;
        await StartMatch();
        try
        {
            if (referee.IsOver || closing is not null)
            {
                ended = true;
                await book.EndedAsync(referee, referee.IsOver ? MatchEnding.Finished : closing!.Value, CancellationToken.None);
                return;
            }
            var commands = referee.Log.Commands.Count;
            var places = referee.Judge.PlacesTaken;
            if (commands - storedCommands < ProgressEvery && places == storedPlaces) return;
            (storedCommands, storedPlaces) = (commands, places);
            await book.ProgressAsync(referee, CancellationToken.None);
        }
        catch (Exception e)
        {
            // What was not written is settled from what was, at the latest when the server starts again.
            logger.LogError(e, "The match book could not record match {Match} of room {Room}", referee.Setup.MatchId, Name);
        }
    }

    private void SendPushes()
    {
        foreach (var push in room.Outbox)
        {
            try
            {
                if (push.To.Silo.Equals(silo.SiloAddress) && localLinks.TryGet(push.To.LinkId, out var local))
                    local.OnRoomPush(push.Delivery, push.Push);
                else
                    push.To.Observer.OnRoomPush(push.Delivery, push.Push).Ignore();
            }
            catch (Exception e)
            {
                logger.LogDebug(e, "push to a member of room {Room} failed", Name);
            }
        }
        room.Outbox.Clear();
    }

    private async Task PublishListing()
    {
        if (!room.Exists) return;
        var listing = new RoomListingView(Name, room.PlayerCount, room.Spec!.MaxPlayers, room.IsOpen, room.IsVisible,
            room.LobbyProperties(), room.CreatedAt, 0);
        if (lastListing is not null && SameListing(lastListing, listing)) return;
        listing = listing with { Version = ++listingVersion };
        lastListing = listing;
        await Lobby.Publish(listing);
    }

    private static bool SameListing(RoomListingView a, RoomListingView b) =>
        a.PlayerCount == b.PlayerCount && a.IsOpen == b.IsOpen && a.IsVisible == b.IsVisible && a.Created == b.Created
        && a.Properties.Count == b.Properties.Count
        && a.Properties.All(p => b.Properties.TryGetValue(p.Key, out var v) && Equals(v, p.Value));

    private async Task Closed()
    {
        expiryTimer?.Dispose();
        expiryTimer = null;
        logger.LogInformation("room {Room} closed", Name);
        DeactivateOnIdle();
        var listing = lastListing;
        lastListing = null;
        if (listing is not null) await Lobby.Remove(Name, listing.Created, ++listingVersion);
    }

    private void ScheduleExpiry()
    {
        var deadline = room.NextDeadline();
        if (deadline is null)
        {
            expiryTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        var due = deadline.Value - Now;
        if (due < TimeSpan.Zero) due = TimeSpan.Zero;
        if (expiryTimer is null)
            expiryTimer = this.RegisterGrainTimer(OnExpiryDue, new GrainTimerCreationOptions(due, Timeout.InfiniteTimeSpan));
        else
            expiryTimer.Change(due, Timeout.InfiniteTimeSpan);
    }

    private Task OnExpiryDue(CancellationToken cancellation) => AfterChange();

    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(0);
}
