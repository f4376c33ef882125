using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Session;
using Velmora.Rules;

namespace Velmora.Game.Menu;

/// <summary>
/// How the dice of a staked match are drawn, in plain words, and the player's own rolls of their last staked
/// matches (as the server drew and kept them) beside what those rules predict for as many rolls.
/// </summary>
public sealed class DiceFairnessWindow
{
    public const float Height = 720;
    private const float TableTop = 420;

    private readonly Func<PlaySafeguardsClient?> client;
    private readonly SettingsStore? settings;
    private readonly TextNode[] yours = new TextNode[6];
    private readonly TextNode[] predicted = new TextNode[6];

    public DiceFairnessWindow(MainLoop loop, Node parent, Func<PlaySafeguardsClient?> client, SettingsStore? settings)
    {
        this.client = client;
        this.settings = settings;
        Window = MenuWindow.Build(loop, parent, "DiceFairnessWindow", "How the dice work", Height);
        Rules = SignInLook.Text(Window.Card, "Rules", "", MenuWindow.Width / 2, 222, MenuWindow.Width - 56, 250, 15, SignInLook.Ink, align: TextAlign.Left);
        Summary = Window.Text("Summary", "", TableTop - 40, 40, 15, SignInLook.Ink, bold: true);
        string[] headings = ["Face", "Your rolls", "The rules predict"];
        for (var c = 0; c < 3; c++)
            SignInLook.Text(Window.Card, "Heading" + c, headings[c], 100 + c * 140, TableTop, 140, 22, 13, SignInLook.MutedInk, bold: true);
        for (var f = 0; f < 6; f++)
        {
            var y = TableTop + 28 + f * 28;
            SignInLook.Text(Window.Card, "Face" + Num(f + 1), Num(f + 1), 100, y, 140, 24, 16, SignInLook.Ink, bold: true);
            yours[f] = SignInLook.Text(Window.Card, "Yours" + Num(f + 1), "–", 240, y, 140, 24, 16, SignInLook.Ink);
            predicted[f] = SignInLook.Text(Window.Card, "Predicted" + Num(f + 1), "–", 380, y, 140, 24, 16, SignInLook.MutedInk);
        }
        Runs = Window.Text("Runs", "", TableTop + 28 + 6 * 28 + 30, 44, 14, SignInLook.Ink);
    }

    public MenuWindow Window { get; }
    public TextNode Rules { get; }
    public TextNode Summary { get; }
    public TextNode Runs { get; }
    public TextNode Yours(int face) => yours[face - 1];
    public TextNode Predicted(int face) => predicted[face - 1];

    /// <summary>The rules as the server applies them, with the bots' steering as the operator set it.</summary>
    public static string RulesText(int botValue)
    {
        var shares = DiceOdds.Shares(50);
        var steer = botValue >= 3 ? "about one roll in " + Num(botValue - 1) : botValue == 2 ? "never" : "every second roll";
        return
            "In a match for a stake the server draws every roll from the operating system's random source and tells every device; no device chooses a roll.\n\n" +
            "• A six is never far away: after a run without one (3 to 7 rolls at the start of a match, 4 to 7 after each six, the length drawn at random), your next roll is a six. " +
            "So you go at most " + Num(DiceOdds.LongestRunWithoutSix) + " rolls without a six.\n" +
            "• You never roll two sixes in a row: a six straight after a six is drawn again from 1 to 5.\n" +
            "• Together: a six comes about " + Percent(shares[5]) + " of the time, each other face about " + Percent(shares[0]) + " (a plain dice: 16.7 % each).\n" +
            "• Computer players roll from a list of 100 values drawn for the match before it starts; " + steer +
            " such a roll is replaced by the value of the computer's best move (the operator's setting).";
    }

    public void Show()
    {
        Rules.Text = RulesText(settings?.GetInt(SettingsKeys.BotValue, 15) is { } b and not 0 ? b : 15);
        Window.Show();
        if (client() is not { } safeguards)
        {
            Summary.Text = "Sign in to see your own rolls.";
            return;
        }
        Summary.Text = "Loading your rolls…";
        safeguards.LoadRolls(ShowRolls, failed => Summary.Text = failed);
    }

    public void ShowRolls(RollStatistics s)
    {
        if (s.rolls == 0)
        {
            Summary.Text = "You have no rolls in matches for a stake yet.";
            Runs.Text = "";
            return;
        }
        Summary.Text = "Your " + Num(s.rolls) + " rolls in your last " + Num(s.matches) + (s.matches == 1 ? " match" : " matches") + " for a stake";
        for (var f = 0; f < 6; f++)
        {
            yours[f].Text = Num(s.counts[f]);
            predicted[f].Text = s.expected[f].ToString("0.#", CultureInfo.InvariantCulture);
        }
        Runs.Text = "A six straight after a six: " + Num(s.six_after_six) + " (the rules allow none). Longest run without a six: " +
            Num(s.longest_without_six) + " (the rules allow at most " + Num(s.longest_without_six_allowed) + ").";
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
    private static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";
}
