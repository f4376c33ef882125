using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;

namespace Velmora.Game.Match;

/// <summary>
/// Says on the match screen what became of a match whose room is gone while this device tried to take its seat back:
/// the server that held it stopped and no other took it up. A staked match was settled by the server, which says
/// how (the stake given back, or the place paid); one without a stake is simply lost. The countdowns stop, and
/// the panel's button goes back to the menu.
/// </summary>
public sealed class MatchGoneNotice
{
    public const string UnstakedText = "The server of this match stopped and no other could take it up. A match without a stake is not kept: it is lost, and no coins moved.";
    public const string StakedText = "The server of this match stopped and no other could take it up. Your stake is given back, or your place paid, as soon as the match is settled.";
    public const string ButtonText = "Back to menu";

    private readonly BoardContext board;
    private readonly GameGUIController match;
    private readonly Node panel;
    private readonly TextNode text;
    private readonly ILogger log;

    public MatchGoneNotice(BoardContext board, GameGUIController match, Node panel, TextNode text, ButtonNode button, ILogger log)
    {
        this.board = board;
        this.match = match;
        this.panel = panel;
        this.text = text;
        this.log = log;
        board.Realtime.JoinRoomFailed += OnJoinRoomFailed;
        button.Clicked += Leave;
    }

    public bool Shown => panel.ActiveSelf;

    public void Detach() => board.Realtime.JoinRoomFailed -= OnJoinRoomFailed;

    /// <summary>The words for a seat whose room is gone: the server's own account of its settlement where it gave one.</summary>
    public static string TextFor(string? serverMessage, int stake) =>
        MatchGoneTexts.IsSettlement(serverMessage) ? serverMessage! : stake > 0 ? StakedText : UnstakedText;

    private void OnJoinRoomFailed(RealtimeFailure failure)
    {
        // Only a seat taken back during the match: the room is gone, or it no longer holds this player.
        if (failure.ReturnCode is not (RealtimeFailure.RoomGone or RealtimeFailure.SeatGone) || match.FinishWindowActive || panel.ActiveSelf) return;
        var words = TextFor(failure.Message, board.Manager.payoutCoins);
        log.LogInformation("The room of this match is gone: {Text}", words);
        match.Connection.StopWatching();
        match.PauseTimers();
        text.Text = words;
        panel.SetActive(true);
        panel.SetAsLastSibling();
    }

    private void Leave()
    {
        panel.SetActive(false);
        match.LeaveLostMatch();
    }
}
