/*
 * Builds the wheel's window and returns its nodes for FortuneWheelManager to fill and switch.
 * Build lays out the wheel, its labels, the coin row, the timer strip and the spin buttons, with
 * the free and paid buttons in one place so that the manager can show the one that applies. The
 * labels are not children of the wheel image, so PlaceLabels must run after a change of
 * Circle.Rotation to keep them on their sectors.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>The wheel's window: the wheel and its labels, the coins, the free-spin timer and the spin buttons.</summary>
public sealed class FortuneWheelScreen
{
    public const float WheelSize = 340;
    /// <summary>
    /// Less than half of WheelSize, which is 170, so the labels lie inside the rim.
    /// </summary>
    private const float LabelRadius = 116;
    /// <summary>
    /// The shadow, wheel, hub, pointer and labels are all placed from this point, so moving it
    /// moves them together.
    /// </summary>
    private static readonly Vector2 WheelCentre = new(MenuWindow.Width / 2, 340);

    private FortuneWheelScreen(MenuWindow window) => Window = window;

    public MenuWindow Window { get; }
    public required ImageNode Circle { get; init; }
    public required IReadOnlyList<TextNode> SectorLabels { get; init; }
    public required Node FreeTurnIndicator { get; init; }
    public required Node TimeToFreeTurnIndicator { get; init; }
    public required TextNode timeToFreeText { get; init; }
    public required ButtonNode PaidTurnButton { get; init; }
    public required TextNode PaidTurnLabel { get; init; }
    public required ButtonNode FreeTurnButton { get; init; }
    public required TextNode DeltaCoinsText { get; init; }
    public required TextNode CurrentCoinsText { get; init; }
    public required Node NextTurnTimerWrapper { get; init; }
    public required TextNode NextFreeTurnTimerText { get; init; }

    /// <summary>
    /// The sectors argument must equal the number of sectors in FortuneWheelManager: both counts go
    /// to WheelDraw.AngleOf, and if they differed the label under the pointer would not match the
    /// sector that wins.
    /// </summary>
    public static FortuneWheelScreen Build(MainLoop loop, Node parent, int sectors)
    {
        var window = MenuWindow.Build(loop, parent, "FortuneWheelWindow", "Fortune wheel", 800);
        window.Place(new ImageNode("WheelShadow", "circle") { Color = new Color(20, 24, 48, 40) }, WheelCentre.X, WheelCentre.Y + 6, WheelSize + 16, WheelSize + 16);
        var circle = window.Place(new ImageNode("Circle", "wheel"), WheelCentre.X, WheelCentre.Y, WheelSize, WheelSize);
        var labels = new List<TextNode>();
        for (var i = 0; i < sectors; i++)
            labels.Add(window.Place(new TextNode("Sector" + i.ToString(CultureInfo.InvariantCulture)) { FontSize = 24, Bold = true, Color = Color.White }, 0, 0, 70, 30));
        window.Place(new ImageNode("Hub", "circle") { Color = Color.White }, WheelCentre.X, WheelCentre.Y, 64, 64);
        window.Place(new ImageNode("HubDot", "circle") { Color = SignInLook.Gold }, WheelCentre.X, WheelCentre.Y, 36, 36);
        window.Place(new ImageNode("Pointer", "arrow") { Color = new Color(214, 48, 64), Rotation = 180 }, WheelCentre.X, WheelCentre.Y - WheelSize / 2 - 4, 44, 44);

        window.Text("CoinsCaption", "Your coins", 548, 22, 15, SignInLook.MutedInk, bold: true);
        var coins = window.Text("CurrentCoinsText", "0", 580, 36, 30, SignInLook.Ink, bold: true);
        var delta = SignInLook.Text(window.Card, "DeltaCoinsText", "", MenuWindow.Width / 2 + 120, 580, 100, 36, 26, SignInLook.Green, bold: true);
        delta.SetActive(false);

        // The ready text and the countdown share the middle of this strip, and UpdateFreeTurnTimer
        // shows one or the other; hiding the strip hides both.
        var wrapper = SignInLook.Place(window.Card, new Node("NextTurnTimerWrapper"), MenuWindow.Width / 2, 634, MenuWindow.Width - 60, 40);
        var ready = SignInLook.Text(wrapper, "FreeTurnIndicator", "Your free spin is ready!", (MenuWindow.Width - 60) / 2, 20, MenuWindow.Width - 60, 36, 19, SignInLook.Green, bold: true);
        var waiting = SignInLook.Place(wrapper, new Node("TimeToFreeTurnIndicator"), (MenuWindow.Width - 60) / 2, 20, MenuWindow.Width - 60, 36);
        SignInLook.Text(waiting, "Caption", "Next free spin in", 120, 18, 220, 36, 18, SignInLook.MutedInk, align: TextAlign.Right);
        var timeToFree = SignInLook.Text(waiting, "TimeToFree", "", 300, 18, 120, 36, 20, SignInLook.Ink, bold: true, align: TextAlign.Left);
        // With no size and no colour this text stays out of sight, though it is given the same
        // string as timeToFreeText.
        var timerText = SignInLook.Text(wrapper, "NextFreeTurnTimerText", "", 0, 0, 0, 0, 1, Color.Transparent);

        var free = window.Button("FreeTurnButton", "Spin for free", MenuWindow.Width / 2, 712, MenuWindow.Width - 60, SignInLook.Green, 64, 24);
        var paid = window.Button("PaidTurnButton", "", MenuWindow.Width / 2, 712, MenuWindow.Width - 60, SignInLook.Blue, 64, 24);
        // The paid button is built without a text and gets it later through PaidTurnLabel, so it
        // must have a TextNode named Label.
        return new FortuneWheelScreen(window)
        {
            Circle = circle, SectorLabels = labels, FreeTurnIndicator = ready, TimeToFreeTurnIndicator = waiting, timeToFreeText = timeToFree,
            PaidTurnButton = paid, PaidTurnLabel = paid.Find<TextNode>("Label")!, FreeTurnButton = free, DeltaCoinsText = delta,
            CurrentCoinsText = coins, NextTurnTimerWrapper = wrapper, NextFreeTurnTimerText = timerText,
        };
    }

    /// <summary>
    /// Keeps each sector's label on its sector as the wheel turns: sector i sits where turning the wheel by its angle
    /// brings it under the pointer at the top.
    /// </summary>
    public void PlaceLabels()
    {
        var n = SectorLabels.Count;
        for (var i = 0; i < n; i++)
        {
            // When the rotation equals the sector's angle this is 0, the top of the wheel.
            var degrees = Circle.Rotation - WheelDraw.AngleOf(i, n);
            var radians = degrees * MathF.PI / 180f;
            // Y grows downward, hence the minus: 0 degrees gives 116 above the centre, 90 gives
            // 116 to its right. Only the position changes, so the text stays upright.
            SectorLabels[i].AnchoredPosition = WheelCentre + new Vector2(MathF.Sin(radians), -MathF.Cos(radians)) * LabelRadius;
        }
    }
}
