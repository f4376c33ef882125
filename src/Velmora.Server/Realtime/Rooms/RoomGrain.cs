using Velmora.Server.Realtime.Clustering;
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
// A room lives on the process of the player who makes it (or, taken up, of the first one back after its process died).
[Orleans.Placement.PreferLocalPlacement]
internal sealed class RoomGrain(TimeProvider time, LocalRoomLinks localLinks, ILocalSiloDetails silo, ILogger<RoomGrain> logger,
    IServiceProvider services) : Grain, IRoomGrain
{
    /// <summary>Commands stored at least every this many, besides the start, every place and the end.</summary>
    private const int ProgressEvery = 256;

    private readonly RoomModel room = new(services.GetService<MatchReferees>());
    private readonly IMatchBook? book = services.GetService<IMatchBook>();
    private readonly RoomTakeUp takeUp = services.GetService<RoomTakeUp>() ?? RoomTakeUp.Off;
    private MatchReferee? booked;
    private bool ended;
    private int storedCommands, storedPlaces;
    private IGrainTimer? expiryTimer;
    private long listingVersion;
    private RoomListingView? lastListing;
    private bool counted; // among this process's rooms
    private readonly ProcessLoad? load = services.GetService<ProcessLoad>();
    private readonly LobbyKeeper? keeper = services.GetService<LobbyKeeper>();

    private string Name => this.GetPrimaryKeyString();
    private DateTimeOffset Now => time.GetUtcNow();

    public Task<JoinResult> Create(RoomSpec definition, string userId, RoomConnection observer) =>
        Apply(() => room.Create(definition with { Name = Name }, userId, observer, Now));

    public Task<JoinResult> Join(string userId, RoomConnection observer) => Apply(() => room.Join(userId, observer, Now));

    public Task<JoinResult> JoinIfMatching(string userId, RoomConnection observer, Dictionary<string, object?> expected) =>
        Apply(() => room.JoinIfMatching(userId, observer, expected, Now));

    public async Task<JoinResult> Rejoin(string userId, RoomConnection observer, long? received)
    {
        // A seat whose match was settled when its process died is told what was done with it.
        if (!room.Exists && book is not null && await SettledText(userId) is { } settled)
        {
            DeactivateOnIdle();
            return JoinResult.Failed(Velmora.Protocol.Realtime.RealtimeErrors.RoomNotFound, settled);
        }
        return await Apply(() => room.Rejoin(userId, observer, Now, received));
    }

    private async Task<string?> SettledText(string userId)
    {
        try
        {
            return await book!.SettledWithoutEndAsync(Name, userId, CancellationToken.None);
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "room {Room}: could not read how its match was settled", Name);
            return null;
        }
    }

    public Task<RoomListingView?> Describe()
    {
        if (!room.Exists)
        {
            DeactivateOnIdle();
            return Task.FromResult<RoomListingView?>(null);
        }
        return Task.FromResult<RoomListingView?>(Listing());
    }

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
        // The stakes are charged before the start goes out (each device charges itself when it arrives).
        await StartMatch();
        await StoreAndSend(closing: null);
        return error;
    }

    public async Task<string?> RemoteCall(int actor, Guid memberToken, long seq, string name, int first, int second)
    {
        var error = room.RemoteCall(actor, memberToken, seq, name, first, second);
        if (takeUp.Enabled) await BookMatch(closing: null);
        SendPushes();
        return error;
    }

    /// <summary>
    /// Sends the change's pushes and tells the match book. A room another process may take up is stored before its
    /// change goes out: a device that saw a roll or a move the stored room does not have would play a board the
    /// room taken up never reaches (its roll offered again would be drawn again). Otherwise what the match book
    /// stores as the match goes on waits until the change is relayed.
    /// </summary>
    private async Task StoreAndSend(MatchEnding? closing)
    {
        if (takeUp.Enabled) await BookMatch(closing);
        SendPushes();
        if (!takeUp.Enabled) await BookMatch(closing);
    }

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        await base.OnActivateAsync(cancellationToken);
        if (takeUp.Enabled && book is not null) await TakeUp(cancellationToken);
    }

    /// <summary>A staked match whose process died comes back here, from what that process stored before each change went out.</summary>
    private async Task TakeUp(CancellationToken cancellation)
    {
        StoredRoomMatch? stored;
        try
        {
            stored = await book!.TakeUpAsync(Name, ClusterView.HostIsAlive(services), cancellation);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "room {Room}: its stored match could not be read", Name);
            return;
        }
        if (stored is null) return;
        var judges = services.GetRequiredService<IMatchJudges>();
        var referee = MatchReferee.Resume(stored.Setup, judges.Start(stored.Setup), stored.Commands, stored.DiceState,
            services.GetService<MatchReferees>()?.OtherPlayerWait);
        if (referee is null)
        {
            logger.LogError("room {Room}: the stored commands of match {Match} do not replay; it is settled", Name, stored.Setup.MatchId);
            return;
        }
        var snapshot = services.GetRequiredService<Orleans.Serialization.Serializer>().Deserialize<StoredRoom>(stored.Room);
        room.Restore(snapshot!, referee, ClusterView.SiloIsAlive(services), Now);
        booked = referee;
        (storedCommands, storedPlaces) = (referee.Log.Commands.Count, referee.Judge.PlacesTaken);
        logger.LogWarning("room {Room} taken up with match {Match} after {Commands} commands", Name, stored.Setup.MatchId, storedCommands);
        await AfterChange();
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
        if (!counted)
        {
            counted = true;
            load?.RoomOpened();
        }
        var gone = room.Expire(Now);
        await StoreAndSend(closing: gone ? MatchEnding.RoomEmptied : null);
        ScheduleExpiry();
        if (gone) await Closed();
        else await PublishListing();
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // A silo shutting down takes its rooms along: a match still running there is settled now, unless another
        // process of the cluster is to take it up.
        await BookMatch(closing: takeUp.Enabled ? null : MatchEnding.ServerStopped);
        Uncount();
        keeper?.RoomGone(Name);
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
            var start = await book.StartedAsync(referee, CancellationToken.None);
            if (start.IsCalledOff)
            {
                logger.LogWarning("Match {Match} of room {Room} is called off at its start: {Players} could not pay", referee.Setup.MatchId, Name,
                    string.Join(", ", start.Refused.Select(r => r.UserId)));
                ended = true;
                room.CallOff(start);
                SendPushes();
            }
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
            if (!takeUp.Enabled && commands - storedCommands < ProgressEvery && places == storedPlaces) return;
            (storedCommands, storedPlaces) = (commands, places);
            var snapshot = takeUp.Enabled ? services.GetRequiredService<Orleans.Serialization.Serializer>().SerializeToArray(room.Snapshot()) : null;
            await book.ProgressAsync(referee, CancellationToken.None, snapshot);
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
        var listing = Listing();
        if (lastListing is not null && SameListing(lastListing, listing)) return;
        listing = listing with { Version = ++listingVersion };
        lastListing = listing;
        keeper?.RoomListed(Name);
        await Lobby.Publish(listing);
    }

    public Task PublishListingAgain()
    {
        lastListing = null;
        return PublishListing();
    }

    private RoomListingView Listing() =>
        new(Name, room.PlayerCount, room.Spec!.MaxPlayers, room.IsOpen, room.IsVisible, room.LobbyProperties(), room.CreatedAt, 0);

    private static bool SameListing(RoomListingView a, RoomListingView b) =>
        a.PlayerCount == b.PlayerCount && a.IsOpen == b.IsOpen && a.IsVisible == b.IsVisible && a.Created == b.Created
        && a.Properties.Count == b.Properties.Count
        && a.Properties.All(p => b.Properties.TryGetValue(p.Key, out var v) && Equals(v, p.Value));

    private void Uncount()
    {
        if (!counted) return;
        counted = false;
        load?.RoomClosed();
    }

    private async Task Closed()
    {
        Uncount();
        expiryTimer?.Dispose();
        expiryTimer = null;
        logger.LogInformation("room {Room} closed", Name);
        keeper?.RoomGone(Name);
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
