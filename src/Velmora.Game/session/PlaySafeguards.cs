using Microsoft.Extensions.Logging;
using Velmora.Game.Backend;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>The server's answer about a player's safeguards, members named as the backend sends them.</summary>
public sealed class PlaySafeguards
{
    public List<PlayLimit> limits { get; set; } = new();
    /// <summary>The end of the break in Unix milliseconds; 0 when there is none.</summary>
    public long paused_until { get; set; }
    public bool paused_until_operator { get; set; }
    public bool age_confirmed { get; set; }
    public string region { get; set; } = "";
    public int minimum_age { get; set; }
    public long deposited_day { get; set; }
    public long deposited_week { get; set; }
    public long deposited_month { get; set; }
    public long staked_day { get; set; }
    public long staked_since { get; set; }
    public long won_since { get; set; }

    public PlayLimit Limit(string kind) => limits.FirstOrDefault(l => l.kind == kind) ?? new PlayLimit { kind = kind };
}

/// <summary>The server's count of the player's own rolls in their last staked matches, beside the rules' prediction.</summary>
public sealed class RollStatistics
{
    public long matches { get; set; }
    public long rolls { get; set; }
    public List<long> counts { get; set; } = new();
    public List<double> expected { get; set; } = new();
    public long six_after_six { get; set; }
    public int longest_without_six { get; set; }
    public int longest_without_six_allowed { get; set; }
}

/// <summary>One limit: 0 is none; a looser one waiting shows its amount and the time (Unix milliseconds) it holds from.</summary>
public sealed class PlayLimit
{
    public string kind { get; set; } = "";
    public long amount { get; set; }
    public long next_amount { get; set; }
    public long next_from { get; set; }
}

/// <summary>
/// Asks the server about the player's limits, break and age confirmation, and whether a deposit or a staked match
/// may go ahead. A check the server could not answer does not let the money move: it is refused with a message to
/// try again.
/// </summary>
public sealed class PlaySafeguardsClient(IBackendClient backend, BackendRequests requests, Func<string> accountId, ILogger log)
{
    public const string AgeRefusalStart = "Please confirm that you are ";
    public const string UnreachableText = "The server could not be reached. Please try again.";

    public static readonly IReadOnlyList<string> Kinds = ["deposit_day", "deposit_week", "deposit_month", "stake_day", "reminder_minutes"];

    public void CheckStake(int stake, Action allowed, Action<string> refused) => Check(requests.CheckStake(accountId(), stake), allowed, refused);

    public void CheckDeposit(int amount, Action allowed, Action<string> refused) => Check(requests.CheckDeposit(accountId(), amount), allowed, refused);

    public void Load(Action<PlaySafeguards> loaded, Action<string> failed, long? since = null) =>
        backend.Get(requests.PlaySafeguards(accountId(), since), body =>
        {
            if (BackendJson.TryRead<PlaySafeguards>(body) is { } answer) loaded(answer);
            else failed(UnreachableText);
        }, error =>
        {
            log.LogWarning("Play safeguards not loaded: {Error}", error);
            failed(UnreachableText);
        });

    /// <summary>The player's own rolls of their last staked matches, as the server drew and kept them.</summary>
    public void LoadRolls(Action<RollStatistics> loaded, Action<string> failed) =>
        backend.Get(requests.MyRolls(accountId()), body =>
        {
            if (BackendJson.TryRead<RollStatistics>(body) is { counts.Count: 6 } answer) loaded(answer);
            else failed(UnreachableText);
        }, _ => failed(UnreachableText));

    /// <summary>Answers null when the limit holds now, else the text saying when it will.</summary>
    public void SetLimit(string kind, int amount, Action<string?> done, Action<string> failed) =>
        backend.Get(requests.SetPlayLimit(accountId(), kind, amount), body =>
        {
            if (body == "True") done(null);
            else if (body.StartsWith("Later: ", StringComparison.Ordinal)) done("A looser limit holds 24 hours after you ask: from " + body["Later: ".Length..] + ".");
            else failed(Reason(body));
        }, _ => failed(UnreachableText));

    public void TakeBreak(string period, Action done, Action<string> failed) =>
        backend.Get(requests.TakeBreak(accountId(), period), body =>
        {
            if (body.StartsWith("True", StringComparison.Ordinal)) done();
            else failed(Reason(body));
        }, _ => failed(UnreachableText));

    public void ConfirmAge(string region, Action done, Action<string> failed) =>
        backend.Get(requests.ConfirmAge(accountId(), region), body =>
        {
            if (body == "True") done();
            else failed(body.Contains("region", StringComparison.Ordinal) ? "Type the two letters of your country, for example BD." : Reason(body));
        }, _ => failed(UnreachableText));

    private void Check(string address, Action allowed, Action<string> refused) =>
        backend.Get(address, body =>
        {
            if (body == "True") allowed();
            else
            {
                log.LogInformation("The server refused: {Answer}", body);
                refused(Reason(body));
            }
        }, error =>
        {
            log.LogWarning("A safeguard check failed: {Error}", error);
            refused(UnreachableText);
        });

    private static string Reason(string body)
    {
        foreach (var prefix in new[] { "Refused: ", "Bad request: ", "Not allowed: " })
            if (body.StartsWith(prefix, StringComparison.Ordinal)) return body[prefix.Length..];
        return UnreachableText;
    }
}
