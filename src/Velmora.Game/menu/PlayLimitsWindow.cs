using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// The player's own limits and breaks, opened from the settings window: the server's figures for each limit (what
/// is set, what counts against it, a looser one waiting), a field to change it, and the four breaks. A limit made
/// tighter holds at once, a looser one after 24 hours; a break cannot be ended from the game.
/// </summary>
public sealed class PlayLimitsWindow
{
    public const float Height = 820;
    private const float FirstRow = 150;
    private const float RowStep = 80;

    public static readonly IReadOnlyList<(string Kind, string Label)> Rows =
    [
        ("deposit_day", "Deposits in a day (BDT)"),
        ("deposit_week", "Deposits in a week (BDT)"),
        ("deposit_month", "Deposits in a month (BDT)"),
        ("stake_day", "Stakes in a day (BDT)"),
        ("reminder_minutes", "Reminder (minutes of play)"),
    ];

    public static readonly IReadOnlyList<(string Period, string Label, string Said)> Breaks =
    [
        ("24h", "24 hours", "for 24 hours"), ("7d", "7 days", "for 7 days"), ("30d", "30 days", "for 30 days"), ("operator", "Until I ask", "until you ask the operator to end it"),
    ];

    public const string BreakText = "Staked play and deposits pause on every device; withdrawals and practice stay open. A break cannot be ended early from the game.";

    private readonly Func<PlaySafeguardsClient?> client;
    private readonly Dictionary<string, TextNode> details = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputFieldNode> fields = new(StringComparer.Ordinal);
    private readonly ConfirmDialog confirm;
    private readonly Action? limitsChanged;

    /// <param name="limitsChanged">after a limit changed: the play-time reminder reads its minutes again</param>
    public PlayLimitsWindow(MainLoop loop, Node parent, Func<PlaySafeguardsClient?> client, Action? limitsChanged = null)
    {
        this.client = client;
        this.limitsChanged = limitsChanged;
        Window = MenuWindow.Build(loop, parent, "PlayLimitsWindow", "Play limits", Height);
        Status = Window.Text("Status", "", 88, 40, 15, SignInLook.MutedInk);
        for (var i = 0; i < Rows.Count; i++)
        {
            var (kind, label) = Rows[i];
            var y = FirstRow + i * RowStep;
            SignInLook.Text(Window.Card, "Label" + kind, label, 165, y - 14, 270, 24, 17, SignInLook.Ink, bold: true, align: TextAlign.Left);
            details[kind] = SignInLook.Text(Window.Card, "Detail" + kind, "", 165, y + 12, 270, 22, 13, SignInLook.MutedInk, align: TextAlign.Left);
            fields[kind] = Window.Place(new InputFieldNode("Field" + kind) { Placeholder = "none", Content = InputContent.IntegerNumber, CharacterLimit = 8, FontSize = 17 },
                352, y, 92, 42);
            var set = Window.Button("Set" + kind, "Set", 436, y, 60, SignInLook.Blue, 42, 16);
            var k = kind;
            set.Clicked += () => SetLimit(k);
        }
        Message = Window.Text("Message", "", FirstRow + Rows.Count * RowStep - 18, 40, 15, SignInLook.Ink);
        var breakTop = FirstRow + Rows.Count * RowStep + 30;
        Window.Text("BreakTitle", "Take a break", breakTop, 28, 19, SignInLook.Ink, bold: true);
        Window.Text("BreakHint", BreakText, breakTop + 40, 44, 14, SignInLook.MutedInk);
        for (var i = 0; i < Breaks.Count; i++)
        {
            var (period, label, said) = Breaks[i];
            var button = Window.Button("Break" + period, label, i % 2 == 0 ? 130 : 350, breakTop + 100 + i / 2 * 62, 200, SignInLook.Error, 50, 18);
            button.Clicked += () => AskBreak(period, said);
        }
        confirm = ConfirmDialog.Build(parent, "BreakConfirm", "Take a break?", "Take the break", "Cancel", SignInLook.Error);
    }

    public MenuWindow Window { get; }
    public TextNode Status { get; }
    public TextNode Message { get; }
    public ConfirmDialog Confirm => confirm;
    public InputFieldNode Field(string kind) => fields[kind];
    public TextNode Detail(string kind) => details[kind];

    public void Show()
    {
        Message.Text = "";
        Window.Show();
        Reload();
    }

    private void Reload()
    {
        if (client() is not { } safeguards)
        {
            Status.Text = "Sign in to set limits: the server keeps them for your account.";
            return;
        }
        Status.Text = "Loading…";
        safeguards.Load(ShowFigures, failed => Status.Text = failed);
    }

    /// <summary>The server's figures: each limit, what counts against it, a looser one waiting, and the break.</summary>
    public void ShowFigures(PlaySafeguards s)
    {
        Status.Text = s.paused_until > 0
            ? "You are taking a break: staked play and deposits are paused " + (s.paused_until_operator ? "until you ask the operator to end it." : "until " + When(s.paused_until) + ".")
            : "Limits are kept by the server for your account, on every device.";
        foreach (var (kind, _) in Rows)
        {
            var limit = s.Limit(kind);
            var minutes = kind == "reminder_minutes";
            var used = kind switch
            {
                "deposit_day" => s.deposited_day,
                "deposit_week" => s.deposited_week,
                "deposit_month" => s.deposited_month,
                "stake_day" => s.staked_day,
                _ => -1,
            };
            var set = limit.amount > 0 ? Num(limit.amount) + (minutes ? " minutes" : " BDT") : (minutes ? "No reminder" : "No limit");
            var detail = used >= 0 ? set + " · " + Num(used) + " BDT counted" : set;
            if (limit.next_from > 0) detail += " · " + (limit.next_amount > 0 ? Num(limit.next_amount) : "none") + " from " + When(limit.next_from);
            details[kind].Text = detail;
            fields[kind].Text = limit.amount > 0 ? limit.amount.ToString(CultureInfo.InvariantCulture) : "";
        }
    }

    private void SetLimit(string kind)
    {
        if (client() is not { } safeguards) return;
        var text = fields[kind].Text.Trim();
        if (text.Length > 0 && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            Message.Text = "A limit is a whole number; leave the field empty for none.";
            return;
        }
        var amount = text.Length == 0 ? 0 : int.Parse(text, CultureInfo.InvariantCulture);
        Message.Text = "Saving…";
        safeguards.SetLimit(kind, amount, later =>
        {
            Message.Text = later ?? "Saved: the new limit holds now.";
            limitsChanged?.Invoke();
            Reload();
        }, failed => Message.Text = failed);
    }

    private void AskBreak(string period, string said) =>
        confirm.Ask("Take a break?", "Pause staked play and deposits " + said + "? " + BreakText, "Take the break", "Cancel", () =>
        {
            if (client() is not { } safeguards) return;
            safeguards.TakeBreak(period, () =>
            {
                Message.Text = "Your break has started.";
                Reload();
            }, failed => Message.Text = failed);
        });

    private static string Num(long n) => n.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    private static string When(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
}
