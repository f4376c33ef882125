namespace Velmora.Protocol.Realtime;

/// <summary>
/// What a player is told of a staked match whose server stopped and that no other server took up: the server
/// settled it and says how, beginning with <see cref="SettledPrefix"/>, when the player's device tries its seat again.
/// </summary>
public static class MatchGoneTexts
{
    public const string SettledPrefix = "The server of this match stopped and no other could take it up: ";

    public static bool IsSettlement(string? message) => message?.StartsWith(SettledPrefix, StringComparison.Ordinal) == true;
}
