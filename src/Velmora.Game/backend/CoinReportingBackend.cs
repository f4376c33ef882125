using System.Collections;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Backend;

/// <summary>
/// The backend as the game reaches it, with its coin reports made crash-safe: every report that moves coins (a
/// stake, a prize, a balance, a purchase, a wheel reward) gets a key of its own, is kept in the data folder until
/// the server answers it, and goes again after a lost answer or a restart, in the order made (the server applies a
/// key once). Every balance poll gets a key too, and the reports name the polls whose amounts the game applied and
/// those whose answer never came, so that the server offers again exactly those. Other requests pass through.
/// </summary>
public sealed class CoinReportingBackend : IBackendClient
{
    public const double FirstPause = 2, LongestPause = 30;
    /// <summary>A lost poll waits this long for a report to name it; then a balance report goes for it.</summary>
    public const double LostClaimWait = 5;
    public const int MaxClaimsPerReport = 100, MaxKeptClaims = 2000;

    private static readonly HashSet<string> Reports = new(StringComparer.Ordinal)
    {
        "update-games-played.php", "update-games-win.php", "update-games-second.php", "update-user-coins.php", "update-users.php",
        "item-purchase.php", "wheel-reward.php",
    };
    private static readonly HashSet<string> Polls = new(StringComparer.Ordinal) { "get-user-purchased-coins-value.php", "get-user-deduct-coins-value.php" };
    /// <summary>Reports whose answer decides what the game does next (a withdrawal's "True"): keyed, but answered to the caller as they come.</summary>
    private static readonly HashSet<string> Answered = new(StringComparer.Ordinal) { "payment-request.php" };

    private readonly MainLoop loop;
    private readonly IBackendClient inner;
    private readonly SettingsStore store;
    private readonly ILogger log;
    private readonly List<Report> pending;
    private readonly List<string> applied, lost;
    private bool sending;
    private TaskHandle? lostClaimTimer;
    private string? lastBalanceReport;
    private string? currentAccount;

    private sealed record Report(string Address, List<string> Applied, List<string> Lost)
    {
        [System.Text.Json.Serialization.JsonIgnore] public Action<string>? OnBody { get; init; }
    }

    /// <param name="store">where unanswered reports and unreported polls are kept: a file of the game's data folder</param>
    public CoinReportingBackend(MainLoop loop, IBackendClient inner, SettingsStore store)
    {
        this.loop = loop;
        this.inner = inner;
        this.store = store;
        log = loop.LoggerFactory.CreateLogger<CoinReportingBackend>();
        pending = Read<List<Report>>("reports") ?? new();
        applied = Read<List<string>>("applied") ?? new();
        lost = Read<List<string>>("lost") ?? new();
        // Sent again once the game asks about their player, that is once it is signed in.
        if (pending.Count > 0) log.LogInformation("{Count} coin reports from before wait to be sent again", pending.Count);
        if (lost.Count > 0) WatchLostClaims();
    }

    /// <summary>Reports made and not answered yet, oldest first.</summary>
    public int Unanswered => pending.Count;

    public void GetBytes(string url, Action<byte[]> onBytes, Action<string> onError) => inner.GetBytes(url, onBytes, onError);

    public void Get(string url, Action<string> onBody, Action<string> onError)
    {
        var script = ScriptOf(url);
        if ((Polls.Contains(script) || Reports.Contains(script)) && AccountOf(url) is { } account && account != currentAccount)
        {
            // The game asks only about the player signed in: reports kept for another account wait for its sign-in.
            currentAccount = account;
            if (!sending) SendNext();
        }
        if (Polls.Contains(script)) Poll(url, onBody, onError);
        else if (Reports.Contains(script)) Queue(url, onBody);
        else if (Answered.Contains(script)) inner.Get(url + "&report_key=" + NewKey(), onBody, onError);
        else inner.Get(url, onBody, onError);
    }

    private void Poll(string url, Action<string> onBody, Action<string> onError)
    {
        var key = NewKey();
        inner.Get(url + "&claim_key=" + key, body =>
        {
            // Applied by the caller right after this: the next report names it.
            if (int.TryParse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) && amount != 0)
                Remember(applied, key);
            onBody(body);
        }, error =>
        {
            Remember(lost, key);
            WatchLostClaims();
            onError(error);
        });
    }

    private void Queue(string url, Action<string> onBody)
    {
        if (ScriptOf(url) == "update-user-coins.php") lastBalanceReport = url;
        var report = new Report(url + "&report_key=" + NewKey(), Take(applied), Take(lost)) { OnBody = onBody };
        pending.Add(report);
        Save();
        if (!sending) SendNext();
    }

    private void SendNext(double pause = FirstPause)
    {

        // Only a report of the account signed in can be answered (its ticket is the one sent).
        var report = pending.FirstOrDefault(r => AccountOf(r.Address) == currentAccount);
        if (report is null)
        {
            sending = false;
            return;
        }
        sending = true;
        inner.Get(WithClaims(report), body =>
        {
            pending.Remove(report);
            Save();
            report.OnBody?.Invoke(body);
            SendNext();
        }, error =>
        {
            if (IsRefusal(error))
            {
                // The server read it and will never take it: sending it again changes nothing.
                log.LogWarning("A coin report was refused ({Error}); it is dropped", error);
                pending.Remove(report);
                Save();
                SendNext();
                return;
            }
            log.LogWarning("A coin report was not answered ({Error}); it goes again in {Seconds} s", error, pause);
            loop.StartTask(After(pause, () => SendNext(Math.Min(pause * 2, LongestPause))));
        });
    }

    /// <summary>An answer that refuses the report itself (a bad request, an unknown player), not a failure of the way there.</summary>
    private static bool IsRefusal(string error) => error.Contains(" 400 ", StringComparison.Ordinal) || error.Contains(" 404 ", StringComparison.Ordinal);

    private static string WithClaims(Report report) =>
        report.Address + "&applied_claims=" + string.Join(",", report.Applied) + "&lost_claims=" + string.Join(",", report.Lost);

    /// <summary>A poll whose answer never came is named by the next report; with none on its way, a balance report goes for it.</summary>
    private void WatchLostClaims()
    {
        if (lostClaimTimer is { IsRunning: true }) return;
        lostClaimTimer = loop.StartTask(After(LostClaimWait, () =>
        {
            if (lost.Count == 0 || lastBalanceReport is null) return;
            Queue(lastBalanceReport, _ => { });
        }));
    }

    private static IEnumerator After(double seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    private List<string> Take(List<string> keys)
    {
        var taken = keys.Take(MaxClaimsPerReport).ToList();
        keys.RemoveRange(0, taken.Count);
        if (keys.Count > 0) WatchLostClaims();
        return taken;
    }

    private void Remember(List<string> keys, string key)
    {
        keys.Add(key);
        // A server out of reach for long fails thousands of polls, none of them claimed: the oldest go first.
        if (keys.Count > MaxKeptClaims) keys.RemoveRange(0, keys.Count - MaxKeptClaims);
        Save();
    }

    private void Save()
    {
        store.SetString("reports", JsonSerializer.Serialize(pending));
        store.SetString("applied", JsonSerializer.Serialize(applied));
        store.SetString("lost", JsonSerializer.Serialize(lost));
    }

    private T? Read<T>(string key) where T : class
    {
        var text = store.GetString(key);
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (JsonException)
        {
            log.LogWarning("The kept coin reports could not be read; they are dropped");
            return null;
        }
    }

    private static string NewKey() => Guid.NewGuid().ToString("N");

    /// <summary>The player a request is about: its first key (playfab_id or player_id).</summary>
    private static string? AccountOf(string url)
    {
        var question = url.IndexOf('?');
        if (question < 0) return null;
        var first = url[(question + 1)..].Split('&')[0].Split('=');
        return first.Length == 2 && first[0] is "playfab_id" or "player_id" ? first[1] : null;
    }

    private static string ScriptOf(string url)
    {
        var path = url.Split('?')[0];
        var slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }
}
