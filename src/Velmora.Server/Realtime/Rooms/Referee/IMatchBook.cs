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
}

/// <summary>
/// Where refereed matches meet the ledger: the stakes charged at the start, the commands stored as the match goes,
/// and one result that pays the prizes, or settles a match that cannot end, in the same transaction.
/// </summary>
public interface IMatchBook
{
    /// <summary>Charges each human seat its stake, once per player per match, and stores the match.</summary>
    Task StartedAsync(MatchReferee referee, CancellationToken cancellationToken);

    /// <summary>Stores the commands applied so far, so that a server that stops leaves what the rules saw.</summary>
    Task ProgressAsync(MatchReferee referee, CancellationToken cancellationToken);

    /// <summary>Writes the result and pays it (or settles an unfinished match); a match is ended once.</summary>
    Task EndedAsync(MatchReferee referee, MatchEnding ending, CancellationToken cancellationToken);
}
