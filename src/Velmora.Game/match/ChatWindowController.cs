/*
 * Fills the chat window with buttons and turns a click into a chat event and a bubble. The
 * constructor makes the scroll list and runs the build step once, which gathers the phrases and
 * emoji indices the player's record allows and lays them out in rows, emoji first. Each button's
 * handler carries its own phrase or emoji index into one of the two send methods. These raise a
 * room event unless the match is offline, close the window and show the bubble locally. Opening
 * and closing go through one method, which keeps the window and the chat button's label in step.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>
/// The match's chat window: the free phrases, the emoji of the free pack and of every pack the player bought, and
/// the phrases of the bought phrase packs. A choice goes to the other players (not in offline play) and shows in
/// the player's own bubble at once. Built once per match from the records as they stand when it opens.
/// </summary>
public sealed class ChatWindowController
{
    public const string OpenLabel = "X";
    public const string ClosedLabel = "CHAT";
    private const float EmojiCell = 66;
    private const int EmojiPerRow = 6;
    private const float PhraseHeight = 44;
    private const float PhraseWidth = 206;

    private readonly BoardContext board;
    private readonly MatchScreen screen;
    private readonly ChatBubbles bubbles;
    private readonly string myId;
    private readonly ILogger log;
    private readonly List<ButtonNode> phraseButtons = new();
    private readonly List<ButtonNode> emojiButtons = new();

    public ChatWindowController(BoardContext board, MatchScreen screen, ChatBubbles bubbles, string myId, MyPlayerData record, ILogger log)
    {
        this.board = board;
        this.screen = screen;
        this.bubbles = bubbles;
        this.myId = myId;
        this.log = log;
        // The list must exist before Build runs, because each row is added to its content and
        // takes its width.
        List = screen.ChatWindow.Add(new ScrollListNode("ChatList") { Size = screen.ChatWindow.Size - new Vector2(20, 20), Spacing = 6 });
        Build(record);
    }

    public ScrollListNode List { get; }
    /// <summary>The phrase buttons, in the order they were added; each label is its phrase.</summary>
    public IReadOnlyList<ButtonNode> PhraseButtons => phraseButtons;
    /// <summary>The emoji buttons; each picture is its emoji's sprite.</summary>
    public IReadOnlyList<ButtonNode> EmojiButtons => emojiButtons;

    private void Build(MyPlayerData record)
    {
        // A new list, so that adding the bought packs leaves the shared static phrases unchanged.
        var phrases = new List<string>(StaticStrings.chatMessages);
        var emoji = new List<int>();
        // Pack 0 needs no purchase, so the record counts bought emoji packs from one lower: pack 3
        // is checked as OwnsEmojiPack(2).
        for (var pack = 0; pack < StaticGameVariablesController.packsCount; pack++)
            if (pack == 0 || record.OwnsEmojiPack(pack - 1)) emoji.AddRange(StaticGameVariablesController.PackPictures(pack));
        // No free pack sits among these, so the pack number is used without a shift.
        for (var pack = 0; pack < StaticStrings.chatMessagesExtended.Length; pack++)
            if (record.OwnsChatPack(pack)) phrases.AddRange(StaticStrings.chatMessagesExtended[pack]);

        for (var start = 0; start < emoji.Count; start += EmojiPerRow)
        {
            var row = Row("EmojiRow", EmojiCell);
            var inRow = emoji.Skip(start).Take(EmojiPerRow).ToList();
            for (var i = 0; i < inRow.Count; i++)
            {
                // A copy per pass for the click handler: a lambda reading inRow[i] would see i
                // after the loop had ended, past the last item.
                var index = inRow[i];
                var button = row.Add(new ButtonNode("Emoji", "button")
                {
                    AnchoredPosition = new Vector2((i - (EmojiPerRow - 1) / 2f) * EmojiCell, 0),
                    Size = new Vector2(EmojiCell - 6),
                    Color = new Color(60, 70, 120),
                });
                button.Add(new ImageNode("Picture", StaticGameVariablesController.emoji[index]) { Size = new Vector2(EmojiCell - 16) });
                button.RemoveAllListeners();
                button.Clicked += () => SendMessageEventEmoji(index);
                emojiButtons.Add(button);
            }
        }
        // Two phrases to a row, centred at x −107 and +107. With five phrases the rows start at 0,
        // 2 and 4, and the last holds only its left button.
        for (var start = 0; start < phrases.Count; start += 2)
        {
            var row = Row("PhraseRow", PhraseHeight);
            for (var i = 0; i < 2 && start + i < phrases.Count; i++)
            {
                var phrase = phrases[start + i];
                var button = row.Add(new ButtonNode("Phrase", "button")
                {
                    AnchoredPosition = new Vector2((i - 0.5f) * (PhraseWidth + 8), 0),
                    Size = new Vector2(PhraseWidth, PhraseHeight),
                    Color = new Color(236, 240, 250),
                });
                button.Add(new TextNode("Label", phrase) { Size = new Vector2(PhraseWidth - 12, PhraseHeight), FontSize = 17, Color = new Color(34, 40, 70) });
                button.RemoveAllListeners();
                button.Clicked += () => SendMessageEvent(phrase);
                phraseButtons.Add(button);
            }
        }
        List.Layout();
    }

    private Node Row(string name, float height) =>
        List.Content.Add(new Node(name) { Size = new Vector2(List.Size.X, height) });

    /// <summary>The chat button: opens or closes the window.</summary>
    public void ShowHide() => SetOpen(!screen.ChatWindow.ActiveSelf);

    public void SendMessageEvent(string text)
    {
        if (!board.Manager.offlineMode) board.Realtime.Raise(RoomEvents.ChatMessage(new ChatLine(text, myId)));
        SetOpen(false);
        log.LogInformation("Chat phrase sent: {Text}", text);
        bubbles.ShowBubble(myId, text);
    }

    /// <summary>
    /// The index counts through the whole emoji table, not through a pack or row. The null text
    /// goes with an index of zero or more, which makes ShowBubble show the picture.
    /// </summary>
    public void SendMessageEventEmoji(int index)
    {
        if (!board.Manager.offlineMode) board.Realtime.Raise(RoomEvents.Emoji(new EmojiSent(index, myId)));
        SetOpen(false);
        bubbles.ShowBubble(myId, null, index);
    }

    /// <summary>
    /// Only opening moves the window to the front.
    /// </summary>
    private void SetOpen(bool open)
    {
        screen.ChatWindow.SetActive(open);
        if (open) screen.ChatWindow.SetAsLastSibling();
        screen.ChatButtonText.Text = open ? OpenLabel : ClosedLabel;
    }
}
