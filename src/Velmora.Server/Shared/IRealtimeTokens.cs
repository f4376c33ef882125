namespace Velmora.Server.Shared;

/// <summary>
/// Checks a token that the account service issued for the realtime and chat services.
/// The account module implements it; the realtime and chat hubs ask it on every connection.
/// </summary>
public interface IRealtimeTokens
{
    Task<bool> IsValidAsync(string accountId, string token, CancellationToken cancellationToken = default);
}
