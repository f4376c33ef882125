using System.Globalization;
using System.Text;

namespace Velmora.Rules;

/// <summary>
/// A board as short text, for a catch-up sent to a device that came back, for storage, and for writing boards in
/// tests. The first line holds the match, one line per seat its pawns:
/// <code>
/// board 1 seats 2 mode Classic kind TwoPlayer turn 0 phase AwaitingRoll value 0 sixes 0 bot 0 flags 4 places -
/// seat 0 human open playing missed 0 : 12@3 12@4j1* -1 56@1
/// seat 1 bot locked playing missed 0 : -1 -1 -1 -1
/// </code>
/// A pawn is its path position (−1 off the board), then optionally "@" and when it came to rest (earlier rests come
/// first on a square), "j" and the pawn it is joined with, and "*" when it leads the joint. Lines may also be
/// separated by "|". Anything left out takes its default: seats playing, homes as the mode starts them, a fresh
/// turn at seat 0, and pawns resting in the order they are written.
/// </summary>
public static class BoardText
{
    public static string Write(in BoardState board)
    {
        var t = new StringBuilder(256);
        t.Append("board 1 seats ").Append(N(board.SeatCount)).Append(" mode ").Append(board.Mode).Append(" kind ").Append(board.Kind)
            .Append(" turn ").Append(N(board.CurrentSeat)).Append(" phase ").Append(board.Phase).Append(" value ").Append(N(board.Value))
            .Append(" sixes ").Append(N(board.SixesInARow)).Append(" bot ").Append(N(board.BotCounter))
            .Append(" flags ").Append(N((int)board.flags)).Append(" places ");
        if (board.PlacesTaken == 0) t.Append('-');
        for (var i = 1; i <= board.PlacesTaken; i++)
        {
            if (i > 1) t.Append(',');
            t.Append(N(board.SeatAtPlace(i)));
        }
        for (var seat = 0; seat < board.SeatCount; seat++)
        {
            t.Append('\n').Append("seat ").Append(N(seat)).Append(board.IsBot(seat) ? " bot" : " human")
                .Append(board.CanEnterHome(seat) ? " open " : " locked ").Append(board.Status(seat).ToString().ToLowerInvariant())
                .Append(" missed ").Append(N(board.MissedTurns(seat)));
            if ((board.seatFlags[seat] & BoardState.SeatLastSix) != 0) t.Append(" lastsix");
            if (board.CornerOfSeat(seat) != BoardGeometry.CornerOf(seat, board.SeatCount)) t.Append(" corner ").Append(N(board.CornerOfSeat(seat)));
            t.Append(" :");
            for (var pawn = 0; pawn < 4; pawn++)
            {
                var p = seat * 4 + pawn;
                t.Append(' ').Append(N(board.position[p]));
                if (board.position[p] >= 0) t.Append('@').Append(N(board.stamp[p]));
                if (board.partner[p] >= 0) t.Append('j').Append(N(board.partner[p] & 3));
                if (board.main[p] != 0) t.Append('*');
            }
        }
        return t.ToString();
    }

    /// <summary>Reads a board; false with the reason when the text is not one.</summary>
    public static bool TryRead(string text, out BoardState board, out string problem)
    {
        board = default;
        problem = "";
        if (string.IsNullOrWhiteSpace(text) || text.Length > 4096)
        {
            problem = "no board text";
            return false;
        }
        var lines = text.Split(['\n', '|'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var head = lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int seats = 0, turn = 0, value = 0, sixes = 0, bot = 0, flags = (int)BoardState.StateFlags.FreshTurn;
        var mode = MatchMode.Classic;
        var kind = MatchKind.TwoPlayer;
        var phase = TurnPhase.AwaitingRoll;
        var kindGiven = false;
        var places = "-";
        if (head.Length == 0 || head[0] != "board")
        {
            problem = "the first line is not a board";
            return false;
        }
        for (var i = 1; i + 1 < head.Length; i += 2)
        {
            var v = head[i + 1];
            var ok = head[i] switch
            {
                "board" => true,
                "1" => true,
                "seats" => Int(v, out seats),
                "mode" => Enum.TryParse(v, out mode) && Enum.IsDefined(mode),
                "kind" => kindGiven = Enum.TryParse(v, out kind) && Enum.IsDefined(kind),
                "turn" => Int(v, out turn),
                "phase" => Enum.TryParse(v, out phase) && Enum.IsDefined(phase),
                "value" => Int(v, out value),
                "sixes" => Int(v, out sixes),
                "bot" => Int(v, out bot),
                "flags" => Int(v, out flags),
                "places" => (places = v).Length > 0,
                _ => false,
            };
            // "board 1": the version, read as a pair of its own.
            if (i == 1 && head[i] == "1") { i--; continue; }
            if (!ok)
            {
                problem = "bad field " + head[i];
                return false;
            }
        }
        if (seats == 0) seats = lines.Length - 1;
        if (seats is < 2 or > 4 || lines.Length - 1 != seats)
        {
            problem = "a board has 2 to 4 seat lines";
            return false;
        }
        if (!kindGiven) kind = seats == 4 ? MatchKind.FourPlayer : MatchKind.TwoPlayer;
        if (turn < 0 || turn >= seats || value is < 0 or > 6 || sixes is < 0 or > 3 || bot < 0 || flags is < 0 or > 15)
        {
            problem = "a field out of range";
            return false;
        }

        var b = BoardState.New(seats, mode, kind, turn);
        b.phase = phase;
        b.value = (byte)value;
        b.sixes = (byte)sixes;
        b.botCounter = bot;
        b.flags = (BoardState.StateFlags)flags;
        ushort written = 0;
        for (var seat = 0; seat < seats; seat++)
        {
            var parts = lines[seat + 1].Split(':', 2);
            var words = parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || words.Length < 2 || words[0] != "seat" || !Int(words[1], out var number) || number != seat)
            {
                problem = "seat line " + N(seat) + " is not one";
                return false;
            }
            for (var w = 2; w < words.Length; w++)
            {
                switch (words[w])
                {
                    case "bot": b.SetBot(seat, true); break;
                    case "human": b.SetBot(seat, false); break;
                    case "open": b.seatFlags[seat] |= BoardState.SeatOpen; break;
                    case "locked": b.seatFlags[seat] &= unchecked((byte)~BoardState.SeatOpen); break;
                    case "lastsix": b.seatFlags[seat] |= BoardState.SeatLastSix; break;
                    case "playing": b.status[seat] = (byte)SeatStatus.Playing; break;
                    case "placed": b.status[seat] = (byte)SeatStatus.Placed; break;
                    case "out": b.status[seat] = (byte)SeatStatus.Out; break;
                    case "corner" when w + 1 < words.Length && Int(words[w + 1], out var c) && c is >= 0 and < 4:
                        b.corner[seat] = (byte)c;
                        w++;
                        break;
                    case "missed" when w + 1 < words.Length && Int(words[w + 1], out var m) && m is >= 0 and < 100:
                        b.missed[seat] = (byte)m;
                        w++;
                        break;
                    default:
                        problem = "bad word " + words[w] + " for seat " + N(seat);
                        return false;
                }
            }
            var pawns = parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (pawns.Length != 4)
            {
                problem = "seat " + N(seat) + " needs four pawns";
                return false;
            }
            for (var pawn = 0; pawn < 4; pawn++)
            {
                if (!TryPawn(pawns[pawn], out var position, out var stamp, out var partner, out var leads))
                {
                    problem = "bad pawn " + pawns[pawn];
                    return false;
                }
                var p = seat * 4 + pawn;
                b.position[p] = (sbyte)position;
                b.stamp[p] = position < 0 ? (ushort)0 : stamp ?? ++written;
                if (stamp is { } s && s > written) written = s;
                b.partner[p] = (sbyte)(partner < 0 ? -1 : seat * 4 + partner);
                b.main[p] = (sbyte)(leads ? 1 : 0);
            }
        }
        // A joint is two pawns of one seat on one square naming each other, one of them leading.
        for (var p = 0; p < seats * 4; p++)
        {
            var q = b.partner[p];
            if (q < 0) continue;
            if (b.partner[q] != p || b.position[q] != b.position[p] || b.position[p] < 0 || b.main[p] == b.main[q])
            {
                problem = "pawn " + N(p & 3) + " of seat " + N(p >> 2) + " names a joint that is not one";
                return false;
            }
        }
        if (places != "-")
        {
            foreach (var item in places.Split(','))
            {
                if (!Int(item, out var s) || s < 0 || s >= seats || b.placedCount >= seats)
                {
                    problem = "bad places";
                    return false;
                }
                b.places[b.placedCount++] = (byte)s;
            }
        }
        b.Recount();
        if (b.phase == TurnPhase.AwaitingMove)
        {
            if (value == 0)
            {
                problem = "a move is awaited with no value rolled";
                return false;
            }
            b.Offer();
        }
        board = b;
        return true;
    }

    /// <summary>Reads a board that must be one (tests, stored boards).</summary>
    public static BoardState Read(string text) =>
        TryRead(text, out var board, out var problem) ? board : throw new FormatException(problem + ": " + text);

    private static bool TryPawn(string token, out int position, out ushort? stamp, out int partner, out bool leads)
    {
        stamp = null;
        partner = -1;
        leads = token.EndsWith('*');
        if (leads) token = token[..^1];
        var j = token.IndexOf('j');
        if (j >= 0)
        {
            if (!Int(token[(j + 1)..], out partner) || partner is < 0 or > 3) { position = 0; return false; }
            token = token[..j];
        }
        var at = token.IndexOf('@');
        if (at >= 0)
        {
            if (!ushort.TryParse(token[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var s)) { position = 0; return false; }
            stamp = s;
            token = token[..at];
        }
        return Int(token, out position) && position >= -1 && position <= BoardGeometry.FinishPosition;
    }

    private static bool Int(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
