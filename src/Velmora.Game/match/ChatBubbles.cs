using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Velmora.Game.Match;

/// <summary>The bubbles over the seats' avatars that show the chat phrases and emoji the players send.</summary>
public sealed class ChatBubbles
{
    public const string MessageBubbleAnimation = "MessageBubbleAnimation";

    private readonly MatchSeats seats;
    private readonly ILogger log;

    public ChatBubbles(MatchSeats seats, ILogger log)
    {
        this.seats = seats;
        this.log = log;
    }

    public IReadOnlyList<string> EmojiSprites { get; set; } = App.StaticGameVariablesController.emoji;

    /// <summary>Shows a chat phrase or an emoji (by its index) in a seat's bubble.</summary>
    public void ShowBubble(string senderId, string? text, int emoji = -1)
    {
        var index = seats.IndexOf(senderId);
        if (index < 0 || seats.PositionOf(index) is not { } position) return;
        log.LogInformation("Bubble {Text} of {Id}", text ?? emoji.ToString(CultureInfo.InvariantCulture), senderId);
        position.ChatBubble.SetActive(true);
        position.ChatBubble.SetAsLastSibling();
        var isText = emoji < 0;
        position.ChatBubbleText.SetActive(isText);
        position.ChatBubbleImage.SetActive(!isText);
        if (isText) position.ChatBubbleText.Text = text ?? "";
        else if (EmojiSprites.Count > 0) position.ChatBubbleImage.Sprite = EmojiSprites[Math.Min(emoji, EmojiSprites.Count - 1)];
        position.ChatBubbleAnimator.Play(MessageBubbleAnimation, () => position.ChatBubble.SetActive(false));
    }
}
