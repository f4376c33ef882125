/*
 * Pins the wire form of the room events: the numeric code, the content, and which contents the
 * decoders accept. The round trip goes from value to event to decoded value and back to an event,
 * and the two contents must match. Further tests cover events without content, malformed content
 * and the looser readings of numbers and chat text. Devices exchange these forms, so a changed
 * code or field order breaks play between them.
 */
using Velmora.Game.Match;

namespace Velmora.Game.Tests.Match;

public class RoomEventsTests
{
    /// <summary>Every event with a payload: what it encodes to, and that decoding gives back what was encoded.</summary>
    public static TheoryData<string, OutgoingEvent, byte, object?, Func<object?, object?>> RoundTrips => new()
    {
        { "roll", RoomEvents.DiceRolled(new DiceRoll(6, 2)), 50, "6;2", c => RoomEvents.TryDiceRoll(c, out var v) ? v : null },
        { "move", RoomEvents.PawnMoved(new PawnMove(3, 1, 5)), 51, "3;1;5", c => RoomEvents.TryPawnMove(c, out var v) ? v : null },
        { "home", RoomEvents.PawnSentHome(new PawnHome(1, 3)), 52, "1;3", c => RoomEvents.TryPawnHome(c, out var v) ? v : null },
        { "turn", RoomEvents.TurnFinished(2), 172, 2, c => RoomEvents.TryInt(c, out var v) ? v : null },
        { "chat", RoomEvents.ChatMessage(new ChatLine("Well played", "B")), 175, "Well played;B", c => RoomEvents.TryChatLine(c, out var v) ? v : null },
        { "emoji", RoomEvents.Emoji(new EmojiSent(4, "B")), 176, "4;B", c => RoomEvents.TryEmoji(c, out var v) ? v : null },
        { "friend", RoomEvents.FriendRequest(new FriendRequest("A", "Anna", "B")), 177, "A;Anna;B", c => RoomEvents.TryFriendRequest(c, out var v) ? v : null },
        { "finished", RoomEvents.PlayerFinished("A"), 178, "A", c => RoomEvents.TryPlayerId(c, out var v) ? v : null },
        { "ready", RoomEvents.SceneReady(), 179, 0, c => RoomEvents.TryInt(c, out var v) ? v : null },
        { "friend button", RoomEvents.FriendButton(), 192, 1, c => RoomEvents.TryInt(c, out var v) ? v : null },
    };

    /// <summary>
    /// The decode delegates turn a failed Try call into null, so one null check covers payloads of
    /// different types.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void An_event_encodes_to_its_wire_form_and_decodes_back(string name, OutgoingEvent e, byte code, object? wire,
        Func<object?, object?> decode)
    {
        Assert.Equal(code, e.Code);
        Assert.Equal(wire, e.Content);
        var decoded = decode(e.Content);
        Assert.NotNull(decoded);
        // Comparing encoded content instead of the values lets one assertion serve the records,
        // ints and strings alike. For "roll", "6;2" decodes to DiceRoll(6, 2), which must encode
        // to "6;2" again.
        Assert.Equal(e.Content, Reencode(name, decoded!).Content);
    }

    /// <summary>
    /// The pattern matches on name and runtime type together, so a decoder that returned the wrong
    /// type would end in the throw. The "ready" and "friend button" arms ignore the value, because
    /// their events carry a fixed number.
    /// </summary>
    private static OutgoingEvent Reencode(string name, object value) => (name, value) switch
    {
        ("roll", DiceRoll v) => RoomEvents.DiceRolled(v),
        ("move", PawnMove v) => RoomEvents.PawnMoved(v),
        ("home", PawnHome v) => RoomEvents.PawnSentHome(v),
        ("turn", int v) => RoomEvents.TurnFinished(v),
        ("chat", ChatLine v) => RoomEvents.ChatMessage(v),
        ("emoji", EmojiSent v) => RoomEvents.Emoji(v),
        ("friend", FriendRequest v) => RoomEvents.FriendRequest(v),
        ("finished", string v) => RoomEvents.PlayerFinished(v),
        ("ready", int) => RoomEvents.SceneReady(),
        ("friend button", int) => RoomEvents.FriendButton(),
        _ => throw new InvalidOperationException(name),
    };

    /// <summary>
    /// The content must be null, not zero or empty text; "ready", by contrast, does carry a 0.
    /// </summary>
    [Fact]
    public void Events_without_a_payload_carry_none()
    {
        Assert.Equal(new OutgoingEvent(171, null), RoomEvents.StartPrivateMatch());
        Assert.Equal(new OutgoingEvent(173, null), RoomEvents.AddBots());
        Assert.Equal(new OutgoingEvent(174, null), RoomEvents.StartRandomMatch());
        Assert.Equal(new OutgoingEvent(198, null), RoomEvents.OwnerSceneStarted());
    }

    /// <summary>
    /// Fields are checked for count, type and range. A move of "3;1;5" decodes, but "1;1;9" fails
    /// on its last field and "1;1" lacks one. A friend request takes exactly three fields, so an
    /// extra separator is refused there, unlike in chat text. An empty player id is refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("roll", "7;0")]      // no such dice value
    [InlineData("roll", "0;1")]
    [InlineData("roll", "6")]        // a field missing
    [InlineData("roll", "6;1;2")]    // one too many
    [InlineData("roll", "six;1")]
    [InlineData("roll", 61)]         // not text
    [InlineData("roll", null)]
    [InlineData("move", "1;-1;3")]   // no such seat
    [InlineData("move", "1;1;9")]
    [InlineData("move", "1;1")]
    [InlineData("home", "a;b")]
    [InlineData("turn", "next")]
    [InlineData("turn", null)]
    [InlineData("chat", "no sender")]
    [InlineData("chat", 5)]
    [InlineData("emoji", "-1;B")]
    [InlineData("emoji", "x;B")]
    [InlineData("friend", "A;Anna")]
    [InlineData("friend", "A;Anna;B;C")]
    [InlineData("finished", "")]
    [InlineData("finished", 3)]
    public void A_malformed_payload_does_not_decode(string name, object? wire)
    {
        // An unknown name throws, so a mistyped case fails the test instead of passing as a
        // refused payload.
        var decoded = name switch
        {
            "roll" => RoomEvents.TryDiceRoll(wire, out _),
            "move" => RoomEvents.TryPawnMove(wire, out _),
            "home" => RoomEvents.TryPawnHome(wire, out _),
            "turn" => RoomEvents.TryInt(wire, out _),
            "chat" => RoomEvents.TryChatLine(wire, out _),
            "emoji" => RoomEvents.TryEmoji(wire, out _),
            "friend" => RoomEvents.TryFriendRequest(wire, out _),
            "finished" => RoomEvents.TryPlayerId(wire, out _),
            _ => throw new InvalidOperationException(name),
        };
        Assert.False(decoded);
    }

    [Fact]
    public void A_seat_number_reads_from_a_number_or_its_text_and_a_phrase_with_a_separator_keeps_it()
    {
        // Text and a long are both accepted and come out as the same int, so a number that changes
        // width on the way still names its seat.
        Assert.True(RoomEvents.TryInt("3", out var fromText));
        Assert.True(RoomEvents.TryInt(3L, out var fromLong));
        Assert.Equal((3, 3), (fromText, fromLong));
        // The sender is the last field: the emoticon ";D" arrives whole.
        Assert.True(RoomEvents.TryChatLine(RoomEvents.ChatMessage(new ChatLine(";D", "B")).Content, out var line));
        // The content is ";D;B". Cutting at the last separator gives ";D" and "B"; cutting at the
        // first would give an empty phrase and "D;B".
        Assert.Equal(new ChatLine(";D", "B"), line);
        Assert.False(RoomEvents.TryChatLine("no sender", out _));
    }
}
