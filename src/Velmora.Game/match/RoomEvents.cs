using System.Globalization;
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;

namespace Velmora.Game.Match;

/// <summary>The code of every room event the devices of a room send each other; those the room's referee reads are its own.</summary>
public static class RoomEventCode
{
    /// <summary>A player's roll: <see cref="DiceRoll"/>.</summary>
    public const byte DiceRolled = MatchEventCode.DiceRolled;
    /// <summary>A player's move: <see cref="PawnMove"/>.</summary>
    public const byte PawnMoved = MatchEventCode.PawnMoved;
    /// <summary>A pawn goes back to its yard: <see cref="PawnHome"/>. Nothing sends it; it is still understood.</summary>
    public const byte PawnSentHome = 52;
    /// <summary>The master of a private room opens the match scene; no payload.</summary>
    public const byte StartPrivateMatch = MatchEventCode.StartPrivateMatch;
    /// <summary>A player's turn ended: the sender's seat.</summary>
    public const byte TurnFinished = MatchEventCode.TurnFinished;
    /// <summary>The room's master is seating bots; no payload.</summary>
    public const byte AddBots = MatchEventCode.AddBots;
    /// <summary>The master of a random-match room opens the match scene; no payload.</summary>
    public const byte StartRandomMatch = MatchEventCode.StartRandomMatch;
    /// <summary>A chat phrase: <see cref="ChatLine"/>.</summary>
    public const byte ChatMessage = 175;
    /// <summary>An emoji: <see cref="EmojiSent"/>.</summary>
    public const byte Emoji = 176;
    /// <summary>A friend request: <see cref="FriendRequest"/>.</summary>
    public const byte FriendRequest = 177;
    /// <summary>A player took a place: the sender's id.</summary>
    public const byte PlayerFinished = MatchEventCode.PlayerFinished;
    /// <summary>A seat away too long: the away player's id. Asked by a device, decided and sent by the room's referee.</summary>
    public const byte SeatTakenOut = MatchEventCode.SeatTakenOut;
    /// <summary>The sender's whole board, for a device that came back: <see cref="RoomEvents.BoardCatchUp"/>.</summary>
    public const byte BoardCatchUp = MatchEventCode.BoardCatchUp;
    /// <summary>The sender's match scene is up: the integer 0.</summary>
    public const byte SceneReady = 179;
    /// <summary>The in-match friend button was pressed: the integer 1. Nobody acts on it.</summary>
    public const byte FriendButton = 192;
    /// <summary>The room owner's match scene started; no payload. Nobody acts on it.</summary>
    public const byte OwnerSceneStarted = 198;
}

/// <summary>A roll: the dice value (1 to 6) and the roller's seat.</summary>
public readonly record struct DiceRoll(int Steps, int Seat);

/// <summary>A move: the pawn (0 to 3 within its seat), the seat, and the full dice value before a joined pair halves it.</summary>
public readonly record struct PawnMove(int Pawn, int Seat, int Steps);

/// <summary>A pawn sent back to its yard: seat first, then the pawn.</summary>
public readonly record struct PawnHome(int Seat, int Pawn);

/// <summary>A chat phrase and its sender's id.</summary>
public readonly record struct ChatLine(string Message, string SenderId);

/// <summary>An emoji by its index and its sender's id.</summary>
public readonly record struct EmojiSent(int Index, string SenderId);

/// <summary>A friend request: who sends it, under which name, and to whom.</summary>
public readonly record struct FriendRequest(string SenderId, string SenderName, string TargetId);

/// <summary>An event ready to raise: its code and its payload (null, an int or a text).</summary>
public readonly record struct OutgoingEvent(byte Code, object? Content);

/// <summary>
/// The wire form of every room event: one encoder per event, which every sender uses, and one try-decoder per
/// payload, which every listener uses. Fields of a text payload are joined by ";" and integers are written in
/// decimal; a payload that does not decode is the listener's to drop.
/// </summary>
public static class RoomEvents
{
    public static OutgoingEvent DiceRolled(DiceRoll roll) => new(RoomEventCode.DiceRolled, Join(roll.Steps, roll.Seat));
    /// <summary>A roll asked of a room that draws the rolls: no value, the seat only ("0;seat").</summary>
    public static OutgoingEvent RollRequest(int seat) => new(RoomEventCode.DiceRolled, "0;" + Num(seat));
    public static OutgoingEvent PawnMoved(PawnMove move) => new(RoomEventCode.PawnMoved, Join(move.Pawn, move.Seat, move.Steps));
    public static OutgoingEvent PawnSentHome(PawnHome home) => new(RoomEventCode.PawnSentHome, Join(home.Seat, home.Pawn));
    public static OutgoingEvent StartPrivateMatch() => new(RoomEventCode.StartPrivateMatch, null);
    public static OutgoingEvent TurnFinished(int seat) => new(RoomEventCode.TurnFinished, seat);
    public static OutgoingEvent AddBots() => new(RoomEventCode.AddBots, null);
    public static OutgoingEvent StartRandomMatch() => new(RoomEventCode.StartRandomMatch, null);
    public static OutgoingEvent ChatMessage(ChatLine line) => new(RoomEventCode.ChatMessage, line.Message + ";" + line.SenderId);
    public static OutgoingEvent Emoji(EmojiSent emoji) => new(RoomEventCode.Emoji, Num(emoji.Index) + ";" + emoji.SenderId);
    public static OutgoingEvent FriendRequest(FriendRequest request) =>
        new(RoomEventCode.FriendRequest, request.SenderId + ";" + request.SenderName + ";" + request.TargetId);
    public static OutgoingEvent PlayerFinished(string id) => new(RoomEventCode.PlayerFinished, id);
    public static OutgoingEvent SeatTakenOut(string id) => new(RoomEventCode.SeatTakenOut, id);
    public static OutgoingEvent SceneReady() => new(RoomEventCode.SceneReady, 0);

    /// <summary>A board as the catch-up carries it: its text on one line.</summary>
    public static OutgoingEvent BoardCatchUp(in Velmora.Rules.BoardState board) =>
        new(RoomEventCode.BoardCatchUp, Velmora.Rules.BoardText.Write(board).Replace('\n', '|'));

    /// <summary>A catch-up's board; false (with the reason) for anything that is not one.</summary>
    public static bool TryBoardCatchUp(object? content, out Velmora.Rules.BoardState board, out string problem)
    {
        board = default;
        problem = "no board text";
        return content is string text && Velmora.Rules.BoardText.TryRead(text, out board, out problem);
    }
    public static OutgoingEvent FriendButton() => new(RoomEventCode.FriendButton, 1);
    public static OutgoingEvent OwnerSceneStarted() => new(RoomEventCode.OwnerSceneStarted, null);

    /// <summary>
    /// Raises the event to the other players of the room; outside a room nothing is sent. While a lost connection
    /// is being made again the event waits with the client and goes out after the rejoin, in order.
    /// </summary>
    public static void Raise(this IRealtimeClient realtime, OutgoingEvent e)
    {
        if (realtime.InRoom || realtime.AwaitingRejoin) realtime.RaiseEvent(e.Code, e.Content);
    }

    /// <summary>The name (account id) of the player whose device sent the event; null when it is not in the room.</summary>
    public static string? SenderName(this IRealtimeClient realtime, RoomEvent e)
    {
        foreach (var p in realtime.Players)
            if (p.ActorNumber == e.SenderActor) return p.NickName;
        return null;
    }

    public static bool TryDiceRoll(object? content, out DiceRoll roll)
    {
        roll = default;
        if (!MatchEventWire.TryFields(content, 2, out var f) || !IsDiceValue(f[0]) || f[1] < 0) return false;
        roll = new DiceRoll(f[0], f[1]);
        return true;
    }

    public static bool TryPawnMove(object? content, out PawnMove move)
    {
        move = default;
        if (!MatchEventWire.TryFields(content, 3, out var f) || f[0] < 0 || f[1] < 0 || !IsDiceValue(f[2])) return false;
        move = new PawnMove(f[0], f[1], f[2]);
        return true;
    }

    public static bool TryPawnHome(object? content, out PawnHome home)
    {
        home = default;
        if (!MatchEventWire.TryFields(content, 2, out var f) || f[0] < 0 || f[1] < 0) return false;
        home = new PawnHome(f[0], f[1]);
        return true;
    }

    /// <summary>A seat number (172) or another single integer (179, 192), sent as a number or as its text.</summary>
    public static bool TryInt(object? content, out int value)
    {
        switch (content)
        {
            case int i: value = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            case string s: return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            default: value = 0; return false;
        }
    }

    /// <summary>
    /// The sender's id is the last field and the phrase all before it, so that a phrase which itself holds a ";"
    /// (the emoticon ";D") arrives whole.
    /// </summary>
    public static bool TryChatLine(object? content, out ChatLine line)
    {
        line = default;
        if (content is not string text) return false;
        var cut = text.LastIndexOf(';');
        if (cut < 0) return false;
        line = new ChatLine(text[..cut], text[(cut + 1)..]);
        return true;
    }

    public static bool TryEmoji(object? content, out EmojiSent emoji)
    {
        emoji = default;
        if (content is not string text || text.Split(';') is not [var number, var sender, ..]) return false;
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var index)) return false;
        emoji = new EmojiSent(index, sender);
        return true;
    }

    public static bool TryFriendRequest(object? content, out FriendRequest request)
    {
        request = default;
        if (content is not string text || text.Split(';') is not [var from, var name, var target]) return false;
        request = new FriendRequest(from, name, target);
        return true;
    }

    /// <summary>The id of a player who took a place.</summary>
    public static bool TryPlayerId(object? content, out string id)
    {
        id = content as string ?? "";
        return id.Length > 0;
    }

    private static bool IsDiceValue(int v) => v is >= 1 and <= 6;

    private static string Join(params int[] fields) => string.Join(';', fields.Select(Num));

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
