using Microsoft.Extensions.Logging;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Match;

/// <summary>
/// When the match opens: the small menu offers to add the other player only in a room's match, and only when
/// that player is not a friend yet.
/// </summary>
public static class CheckIfPlayerIsFriend
{
    public static void Check(BoardContext board, PlayFabAddFriend menu, IAccountService? account, ILogger log)
    {
        if (board.Manager.offlineMode || account is null || menu.FirstOtherPlayer() is not { } other)
        {
            menu.HideAddFriend();
            return;
        }
        account.GetFriendsList(false, friends =>
        {
            if (!friends.Any(f => f.FriendPlayFabId == other)) return;
            log.LogInformation("Already friends");
            menu.HideAddFriend();
        }, error => log.LogWarning("Playfab Error: {Message}", error.ErrorMessage));
    }
}
