using Velmora.Engine;
using Velmora.Game.Board;

namespace Velmora.Game.Match;

/// <summary>What one screen position of the match scene holds.</summary>
public sealed class MatchPosition
{
    public required PlayerAvatarController Avatar { get; init; }
    public required UpdatePlayerTimer Timer { get; init; }
    public required ButtonNode AvatarButton { get; init; }
    public required Node ChatBubble { get; init; }
    public required TextNode ChatBubbleText { get; init; }
    public required ImageNode ChatBubbleImage { get; init; }
    public required Animator ChatBubbleAnimator { get; init; }
    public required GameDiceController Dice { get; init; }
    public required IReadOnlyList<LudoPawnController> Pawns { get; init; }
    public required Node HomeLock { get; init; }
}

/// <summary>The screen objects of the match scene the match controller drives.</summary>
public sealed class MatchScreen
{
    public required IReadOnlyList<MatchPosition> Positions { get; init; }
    public required Node PrizeTopBar { get; init; }
    /// <summary>The first prize's caption and amount.</summary>
    public required Node firstPrizeObject { get; init; }
    public required Node SecondPrizeObject { get; init; }
    public required TextNode firstPrizeText { get; init; }
    public required TextNode secondPrizeText { get; init; }
    /// <summary>The stake of the match, in the prize bar.</summary>
    public required TextNode StakeText { get; init; }
    public required Node TIPButtonObject { get; init; }
    public required Node TIPObject { get; init; }
    public required Node dropdownBtn { get; init; }
    public required Node ChatWindow { get; init; }
    public required TextNode ChatButtonText { get; init; }
    public required Node addedFriendWindow { get; init; }
    public required TextNode StatusText { get; init; }
    public required IReadOnlyList<Node> missedChanceDots { get; init; }
    public required GameFinishWindowController GameFinishWindow { get; init; }
    public required PlayerInfoWindow PlayerInfoWindow { get; init; }
    /// <summary>The panel shown while this device is offline, with its countdown.</summary>
    public required Node MeReconningObject { get; init; }
    public required TextNode WaitingMeText { get; init; }
    /// <summary>The panel shown while the watched player is away, with its countdown.</summary>
    public required Node OtherConnectingObject { get; init; }
    public required TextNode WaitingOtherText { get; init; }
    /// <summary>The panel that says what became of a match whose room is gone, with its way back to the menu.</summary>
    public required Node RoomGoneObject { get; init; }
    public required TextNode RoomGoneText { get; init; }
    public required ButtonNode RoomGoneButton { get; init; }
    /// <summary>A decorative bar under the other player's countdown; nothing drives it.</summary>
    public required Node WaitingSlider { get; init; }
}
