using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>The line under the prize bar: whose turn it is, why a roll moved nothing, who won.</summary>
public sealed class MatchStatusLine
{
    private readonly TextNode line;
    private readonly MatchSeats seats;

    // Each seat's last name and its text, compared by reference: a seat keeps its name string turn after turn.
    private readonly string?[] seatTurnNames = new string?[4];
    private readonly string?[] seatTurnTexts = new string?[4];

    // The last few "<name>'s turn" texts, so that a turn builds no new string for a name it has shown before.
    private readonly Dictionary<string, string> turnTexts = new();

    public MatchStatusLine(TextNode text, MatchSeats seats)
    {
        line = text;
        this.seats = seats;
    }

    public void ShowYourTurn() => line.Text = MatchLiveliness.YourTurn;

    public void ShowChoice() => line.Text = "Tap a pawn to move it";

    public void ShowWhoseTurn(int seat)
    {
        var current = seats.List[seat];
        line.Text = current.id == seats.MyId ? "Your turn" : SeatTurnText(seat, current.name);
    }

    // A match wastes many rolls; each text is built once per seat, value and kind.
    private readonly string?[] wastedTexts = new string?[4 * 7 * 2];

    public void ShowWastedRoll(int seat, int value, bool thirdSix)
    {
        var index = ((seat * 7) + value) * 2 + (thirdSix ? 1 : 0);
        if ((uint)seat >= 4 || (uint)value >= 7) line.Text = WastedRollText(seat, value, thirdSix);
        else line.Text = wastedTexts[index] ??= WastedRollText(seat, value, thirdSix);
    }

    public void ShowWinner(PlayerObject winner) => line.Text = winner.id == seats.MyId ? "You win!" : winner.name + " wins";

    /// <summary>A seat the room took out for being away too long, and who won by it when that ended the match.</summary>
    public void ShowTakenOut(PlayerObject seat, PlayerObject? winner)
    {
        var mine = seat.id == seats.MyId;
        if (winner is null) line.Text = (mine ? "You are" : seat.name + " is") + " out: away too long";
        else line.Text = (mine ? "You were" : seat.name + " was") + " away: " + (winner.id == seats.MyId ? "you win!" : winner.name + " wins");
    }

    /// <summary>Why a roll moved nothing, shown while the turn passes.</summary>
    public string WastedRollText(int seat, int value, bool thirdSix)
    {
        var mine = seat == seats.MyIndex;
        var who = mine ? "You" : (uint)seat < (uint)seats.Count ? seats.List[seat].name : "";
        if (thirdSix) return (mine ? "Three sixes in a row" : who + " rolled three sixes") + ": the turn passes";
        var rolled = value.ToString(CultureInfo.InvariantCulture);
        return mine ? "No pawn can move with a " + rolled + ": the turn passes" : who + " rolled " + rolled + ": no move";
    }

    private string SeatTurnText(int seat, string name)
    {
        if ((uint)seat >= (uint)seatTurnNames.Length) return TurnText(name);
        if (!ReferenceEquals(seatTurnNames[seat], name))
        {
            seatTurnNames[seat] = name;
            seatTurnTexts[seat] = TurnText(name);
        }
        return seatTurnTexts[seat]!;
    }

    private string TurnText(string name)
    {
        if (!turnTexts.TryGetValue(name, out var text))
        {
            if (turnTexts.Count >= 8) turnTexts.Clear();
            turnTexts[name] = text = name + "'s turn";
        }
        return text;
    }
}
