using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Session;

/// <summary>
/// The reminder a player asks for in their limits: after the chosen minutes of play since sign-in, the game says how
/// long they have played and what they staked and won in that time (the server's figures), then reminds again after
/// as long once more. Shown on the menu; during a match it waits for the menu.
/// </summary>
public sealed class PlayTimeReminder
{
    public const string Title = "Time check";
    private const string Name = "PlayTimeReminder";

    private readonly Behaviour owner;
    private readonly PlaySafeguardsClient safeguards;
    private readonly TimeProvider time;
    private readonly DateTimeOffset started;
    private double minutes;

    public PlayTimeReminder(Behaviour owner, PlaySafeguardsClient safeguards, TimeProvider time)
    {
        this.owner = owner;
        this.safeguards = safeguards;
        this.time = time;
        started = time.GetUtcNow();
    }

    /// <summary>The reminder's text waiting for the menu, when it came due elsewhere.</summary>
    public string? Pending { get; private set; }

    /// <summary>Shows a due reminder on the menu; false when no menu is open to show it on.</summary>
    public Func<string, bool>? Show { get; set; }

    /// <summary>Reads the player's chosen minutes and arms the reminder; asked again after each change of the limits.</summary>
    public void Arm() => safeguards.Load(s =>
    {
        var next = s.Limit("reminder_minutes").amount;
        if (next == minutes && owner.IsInvoking(Name)) return;
        minutes = next;
        owner.CancelInvoke(Name);
        if (minutes > 0) owner.Invoke(Name, minutes * 60, Remind);
    }, _ => { });

    /// <summary>Shows a reminder that waited for the menu.</summary>
    public void MenuOpened(Func<string, bool> show)
    {
        Show = show;
        if (Pending is { } text && show(text)) Pending = null;
    }

    public static string Text(TimeSpan played, long staked, long won) =>
        "You have played for " + ((int)played.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " minutes. In that time you staked " +
        Coins(staked) + " and won " + Coins(won) + " in prizes: " + (won >= staked ? Coins(won - staked) + " up." : Coins(staked - won) + " down.");

    private void Remind()
    {
        if (minutes > 0) owner.Invoke(Name, minutes * 60, Remind);
        var played = time.GetUtcNow() - started;
        safeguards.Load(s =>
        {
            var text = Text(played, s.staked_since, s.won_since);
            if (Show?.Invoke(text) != true) Pending = text;
        }, _ => { }, started.ToUnixTimeMilliseconds());
    }

    private static string Coins(long n) => n.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ') + " BDT";
}
