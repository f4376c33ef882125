using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Board;
using Velmora.Game.Menu;
using Velmora.Protocol.Realtime;

namespace Velmora.Game.Match;

/// <summary>
/// A match the room's server called off at its start, as a seat could not pay its stake: every device of the room
/// stops it, says on the match screen whose stake was missing and what became of the player's own, and takes the
/// player back to the menu from there. The coins are the server's: a stake it took comes back through the credit
/// poll, and one it did not take is not kept out of the local balance.
/// </summary>
public sealed class CalledOffMatch : Behaviour
{
    public const string Title = "Match called off";
    public const string BackLabel = "Back to the menu";

    private readonly BoardContext board;
    private readonly GameGUIController match;
    private readonly MatchSettlement? settlement;
    private readonly MessageDialog dialog;

    public CalledOffMatch(Node root, BoardContext board, GameGUIController match, MatchSettlement? settlement) : base(board.Loop)
    {
        this.board = board;
        this.match = match;
        this.settlement = settlement;
        dialog = MessageDialog.Build(root, "CalledOffDialog", Title);
        if (dialog.OkButton.Find<TextNode>("Label") is { } label) label.Text = BackLabel;
        dialog.OkButton.Clicked += () => match.LeaveGame(true);
        board.Realtime.RoomNoticed += OnNoticed;
    }

    /// <summary>The match was called off; what the screen says of it.</summary>
    public string? Notice { get; private set; }

    public bool IsShown => dialog.Root.ActiveSelf;

    protected override void OnDestroy() => board.Realtime.RoomNoticed -= OnNoticed;

    private void OnNoticed(string error, string message)
    {
        if (Notice is not null || error is not (RealtimeErrors.MatchCalledOff or RealtimeErrors.StakeRefused)) return;
        Log.LogWarning("The match was called off at its start: {Notice}", message);
        Notice = message;
        settlement?.CalledOff(stakeTaken: error == RealtimeErrors.MatchCalledOff);
        match.StopTimers();
        match.CancelInvoke("WaitForPlayers");
        dialog.Show(message);
    }
}
