namespace Velmora.Server.Shared;

/// <summary>
/// Whether a player may take a seat in a match for a stake: their break, limits and age confirmation, and the
/// operator's regions. The fair-play module implements it; the realtime service asks it before a staked room is
/// created or joined at random.
/// </summary>
public interface IStakeGate
{
    /// <summary>Null when the player may play for <paramref name="stake"/>; else the reason, for the player.</summary>
    Task<string?> RefusalAsync(string accountId, int stake, CancellationToken cancellationToken = default);
}
