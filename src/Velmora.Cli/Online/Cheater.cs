using Velmora.Game.Backend;
using Velmora.Game.Match;
using Velmora.Protocol.Realtime;

namespace Velmora.Cli.Online;

/// <summary>What one human seat tries to get away with.</summary>
public enum CheatKind
{
    None,
    /// <summary>Sends the roll it wants instead of asking the room for one.</summary>
    Dice,
    /// <summary>Moves a pawn by a value it did not roll.</summary>
    Move,
    /// <summary>Moves while another seat has the turn.</summary>
    Turn,
    /// <summary>Announces a first place it did not reach.</summary>
    Place,
    /// <summary>Reports a win with a larger prize than the match pays.</summary>
    Report,
}

/// <summary>
/// One human seat that plays honestly and tries its cheat once a match through its own connection and backend,
/// as a modified game would. The room's referee must refuse each attempt and the ledger must not move for it.
/// </summary>
public sealed class Cheater(OnlineClient client, CheatKind kind, int stake)
{
    /// <summary>Turns the board goes through before a place is claimed: well before anyone can finish.</summary>
    private const int TurnsBeforeClaim = 6;

    private bool tried;

    public OnlineClient Client => client;
    public CheatKind Kind => kind;
    public int Attempts { get; private set; }

    /// <summary>Reports a match's end made while the report cheat was tried, to be found kept as discrepancies.</summary>
    public int Reports { get; private set; }

    public void NewMatch() => tried = false;

    /// <summary>Runs before the seat's honest step of each frame.</summary>
    public void Act()
    {
        if (tried || client.Match is not { } scene) return;
        var match = scene.Match;
        var me = match.myIndex;
        var myTurn = client.Manager.isMyTurn;
        switch (kind)
        {
            case CheatKind.Dice when myTurn && scene.Turn.dice[0].button.AcceptsPointer:
                Raise(MatchEventCode.DiceRolled, MatchEventWire.Roll(6, me));
                break;
            case CheatKind.Move when myTurn && PawnsOffered(scene):
                Raise(MatchEventCode.PawnMoved, MatchEventWire.Move(0, me, scene.Turn.steps % 6 + 1));
                break;
            case CheatKind.Turn when !myTurn && match.BoardAtRest && !match.FinishWindowActive && client.Hashes.Count > 0:
                Raise(MatchEventCode.PawnMoved, MatchEventWire.Move(0, me, 6));
                break;
            case CheatKind.Place when client.Hashes.Count >= TurnsBeforeClaim && !match.iFinished && match.playersFinished.Count == 0:
                Raise(MatchEventCode.PlayerFinished, client.Id);
                break;
            case CheatKind.Report when match.FinishWindowActive:
                var prize = stake * 10;
                var coins = client.Coins + prize;
                client.SendBackend(new BackendRequests(client.Manager.staticStrings.baseURL).UpdateGamesWin(client.Id, coins, prize, 1, null, prize));
                tried = true;
                Attempts++;
                Reports++;
                break;
        }
    }

    private static bool PawnsOffered(MatchScene scene)
    {
        var seat = scene.Match.playerObjects.ElementAtOrDefault(scene.Match.myIndex);
        return seat is not null && seat.pawns.Any(p => p.button.AcceptsPointer);
    }

    private void Raise(byte code, object content)
    {
        client.Realtime.RaiseEvent(code, content);
        tried = true;
        Attempts++;
    }
}
