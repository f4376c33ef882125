using System.Globalization;

namespace Velmora.Server.FairPlay;

/// <summary>The limits a player sets: deposits over a day, a week and a month, stakes over a day, and the play-time reminder.</summary>
public static class LimitKinds
{
    public const string DepositDay = "deposit_day";
    public const string DepositWeek = "deposit_week";
    public const string DepositMonth = "deposit_month";
    public const string StakeDay = "stake_day";
    /// <summary>Minutes of play after which the game reminds the player how long they played and what they won and lost.</summary>
    public const string ReminderMinutes = "reminder_minutes";

    public static readonly IReadOnlyList<string> All = [DepositDay, DepositWeek, DepositMonth, StakeDay, ReminderMinutes];

    /// <summary>The highest amount or number of minutes a limit may be set to.</summary>
    public const long MaxValue = 10_000_000;

    /// <summary>A limit made looser (raised or removed) holds only after this long; a tighter one holds at once.</summary>
    public static readonly TimeSpan LooserDelay = TimeSpan.FromHours(24);

    public static bool IsKnown(string kind) => All.Contains(kind);

    /// <summary>How far back a limit counts: a rolling day, seven days or thirty days.</summary>
    public static TimeSpan Window(string kind) => kind switch
    {
        DepositWeek => TimeSpan.FromDays(7),
        DepositMonth => TimeSpan.FromDays(30),
        _ => TimeSpan.FromDays(1),
    };

    public static string Describe(string kind) => kind switch
    {
        DepositDay => "daily deposit limit",
        DepositWeek => "weekly deposit limit",
        DepositMonth => "monthly deposit limit",
        StakeDay => "daily stake limit",
        _ => "play-time reminder",
    };

    /// <summary>
    /// Whether <paramref name="next"/> is tighter than <paramref name="current"/> (null is no limit): setting a limit
    /// where there was none, or lowering one, is tighter; raising or removing one is looser.
    /// </summary>
    public static bool IsTighter(long? current, long? next) => next is { } n && (current is not { } c || n < c);

    public static string Amount(long value) => value.ToString(CultureInfo.InvariantCulture);
}
