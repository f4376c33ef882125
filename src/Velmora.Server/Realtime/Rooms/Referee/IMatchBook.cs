namespace Velmora.Server.Realtime.Rooms.Referee;

/// <summary>How a refereed match came to its end.</summary>
public enum MatchEnding
{
    /// <summary>The rules ended it: the result pays by the finishing order.</summary>
    Finished,
    /// <summary>Its room emptied before the end.</summary>
    RoomEmptied,
    /// <summary>The server stopped before the end (found again at the next start).</summary>
    ServerStopped,
    /// <summary>A seat could not pay its stake at the start: nobody plays it, every stake charged goes back.</summary>
    CalledOff,
}

/// <summary>
/// Where refereed matches meet the ledger: the stakes charged at the start, the commands stored as the match goes,
/// and one result that pays the prizes, or settles a match that cannot end, in the same transaction.
/// </summary>
public interface IMatchBook
{
    /// <summary>
    /// Charges each human seat its stake, once per player per match, and stores the match. A seat that may not play
    /// for the stake or whose balance cannot pay it is not charged, and then the match is called off in the same
    /// transaction (every stake charged goes back): a match never pays prizes that the stakes taken cannot fund.
    /// </summary>
    Task<MatchStart> StartedAsync(MatchReferee referee, CancellationToken cancellationToken);

    /// <summary>
    /// Stores the commands applied so far, so that a server that stops leaves what the rules saw; with the room as
    /// it stands (<paramref name="room"/>, when rooms are taken up by another process), so that its match can go on.
    /// </summary>
    Task ProgressAsync(MatchReferee referee, CancellationToken cancellationToken, byte[]? room = null);

    /// <summary>
    /// The open match of a room whose process is gone, claimed for this process; null when there is none (or
    /// another process claimed it first).
    /// </summary>
    /// <summary>What was done with this player's match in the room when its process stopped and no other took it up; null when nothing was.</summary>
    Task<string?> SettledWithoutEndAsync(string room, string userId, CancellationToken cancellationToken) => Task.FromResult<string?>(null);

    Task<StoredRoomMatch?> TakeUpAsync(string room, Func<string, bool> hostIsAlive, CancellationToken cancellationToken) =>
        Task.FromResult<StoredRoomMatch?>(null);

    /// <summary>Writes the result and pays it (or settles an unfinished match); a match is ended once.</summary>
    Task EndedAsync(MatchReferee referee, MatchEnding ending, CancellationToken cancellationToken);
}

/// <summary>A seat the match's start did not charge, and why, in words for its player.</summary>
public sealed record SeatRefusal(string UserId, string Reason);

/// <summary>
/// What the start of a match did: the seats it could not charge and, when there are any (the match is called off),
/// what each other player is told of it, by user id.
/// </summary>
public sealed record MatchStart(IReadOnlyList<SeatRefusal> Refused, IReadOnlyDictionary<string, string> CalledOffNotices)
{
    public static readonly MatchStart Charged = new([], new Dictionary<string, string>());
    public bool IsCalledOff => Refused.Count > 0;
}

/// <summary>A match taken up from what its dead process stored: its setup, its commands and its room.</summary>
public sealed record StoredRoomMatch(MatchSetup Setup, IReadOnlyList<LoggedCommand> Commands, string DiceState, byte[] Room, string FromHost);
