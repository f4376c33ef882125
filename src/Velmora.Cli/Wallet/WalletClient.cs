using System.Globalization;
using System.Net.Http.Json;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;
using Velmora.Protocol.Backend;

namespace Velmora.Cli.Wallet;

/// <summary>
/// One headless player's wallet, as the game keeps it: the balance it shows, written to the account's user data
/// ("Coins") and reported to the backend by the same requests the game sends (the balance polls and their
/// reports, a match's stake and prize, a withdrawal). One step at a time, like the game's single main loop.
/// Every report that moves coins carries a key of its own and is sent again until it is answered; every poll
/// carries a key, and the next balance report names the polls applied and those whose answer never came.
/// </summary>
public sealed class WalletClient(HttpClient http, LoginResult login, double dropRate = 0)
{
    private static readonly TimeSpan ResendPause = TimeSpan.FromMilliseconds(250);
    private const int MaxSends = 400;

    private readonly SemaphoreSlim oneAtATime = new(1, 1);
    private readonly List<string> appliedClaims = new(), lostClaims = new();
    private readonly HashSet<string> everApplied = new(StringComparer.Ordinal);
    private int dropped;
    private volatile bool losesAnswers = dropRate > 0;

    /// <summary>From now on every poll answer arrives (the check settles up at the end).</summary>
    public void StopLosingAnswers() => losesAnswers = false;

    /// <summary>Poll answers with an amount that this client threw away, as if the connection had dropped after the server answered.</summary>
    public int Dropped => dropped;

    /// <summary>The keys of every poll whose amount this client applied: one of them offered again would be paid twice.</summary>
    public IReadOnlySet<string> AppliedClaimKeys => everApplied;

    public string Id => login.AccountId;

    /// <summary>Held for the whole of a match: a player plays one at a time (its one realtime connection is the match's).</summary>
    public SemaphoreSlim MatchGate { get; } = new(1, 1);
    public long Shown { get; private set; }

    /// <summary>The credit and the debit poll of the balance label, each amount applied and reported.</summary>
    public Task PollAsync() => OneAtATimeAsync(async () =>
    {
        if (await ClaimAsync(BackendPaths.GetUserPurchasedCoinsValue) is { } credit and not 0) await SetAsync(Shown + credit, report: true);
        if (await ClaimAsync(BackendPaths.GetUserDeductCoinsValue) is { } debit and not 0) await SetAsync(Shown - debit, report: true);
    });

    /// <summary>One poll under a key of its own: its amount when applied, else null (the key is then reported lost).</summary>
    private async Task<long?> ClaimAsync(string script)
    {
        var key = NewKey();
        var body = await GetAsync($"{script}?playfab_id={Id}&claim_key={key}");
        if (body is null || !long.TryParse(body, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
        {
            lostClaims.Add(key);
            return null;
        }
        if (amount == 0) return 0;
        if (losesAnswers && Random.Shared.NextDouble() < dropRate)
        {
            dropped++;
            lostClaims.Add(key);
            return null;
        }
        appliedClaims.Add(key);
        everApplied.Add(key);
        return amount;
    }

    /// <summary>The balance reported as it stands, as the game does after any change.</summary>
    public Task ReportAsync() => OneAtATimeAsync(ReportBalanceAsync);

    private async Task ReportBalanceAsync()
    {
        var applied = appliedClaims.ToList();
        var lost = lostClaims.ToList();
        var answered = await SendReportAsync($"{BackendPaths.UpdateUserCoins}?playfab_id={Id}&avl_coins={Num(Shown)}" +
            $"&applied_claims={string.Join(",", applied)}&lost_claims={string.Join(",", lost)}");
        if (answered is null) return;
        appliedClaims.RemoveAll(applied.Contains);
        lostClaims.RemoveAll(lost.Contains);
    }

    /// <summary>The stake of a match the room's referee charged: lowered and reported as the game does at the match's start.</summary>
    public Task StakeChargedAsync(int stake) => OneAtATimeAsync(async () =>
    {
        await SetAsync(Shown - stake, report: false);
        await SendReportAsync($"{BackendPaths.UpdateGamesPlayed}?playfab_id={Id}&avl_coins={Num(Shown)}&game_played=1&bet_amount={Num(stake)}");
    });

    /// <summary>A first place: the prize added and reported as the game does when it shows the place.</summary>
    public Task WonAsync(int prize) => OneAtATimeAsync(async () =>
    {
        await SetAsync(Shown + prize, report: false);
        await SendReportAsync($"{BackendPaths.UpdateGamesWin}?playfab_id={Id}&avl_coins={Num(Shown)}&total_earning={Num(prize)}&two_player_wins=1&four_player_wins=&win_amount={Num(prize)}");
    });

    /// <summary>A realtime connection of this player, with a token from the account service.</summary>
    public async Task<Velmora.Services.Realtime.RealtimeClient> ConnectRealtimeAsync()
    {
        // A staked room takes only a player who confirmed being of age, as the game asks before the first match.
        if (await GetAsync($"{BackendPaths.ConfirmAge}?playfab_id={Id}&region=BD") != "True")
            throw new InvalidOperationException("the server did not take the age confirmation of player " + Id);
        using var request = new HttpRequestMessage(HttpMethod.Post, AccountPaths.BasePath + AccountPaths.GetRealtimeToken)
        {
            Content = JsonContent.Create(new RealtimeTokenRequest("velmora-realtime"), options: ProtocolJson.Options),
        };
        request.Headers.Add(AccountPaths.SessionTicketHeader, login.SessionTicket);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        var token = (await response.Content.ReadFromJsonAsync<RealtimeTokenResult>(ProtocolJson.Options))!;
        return await Velmora.Services.Realtime.RealtimeClient.ConnectAsync(http.BaseAddress!, Id, token.Token);
    }

    /// <summary>A withdrawal: "True" lowers the balance. Its report keeps its key until answered, so a repeat is the same request.</summary>
    public Task<bool> WithdrawAsync(int amount) => OneAtATimeAsync(async () =>
    {
        if (amount > Shown || amount < 200) return false;
        var answer = await SendReportAsync(
            $"{BackendPaths.PaymentRequest}?player_id={Id}&amount={Num(amount)}&full_name=Check%20Player&total_coins={Num(Shown)}&paypal_id=01700000000&payment_method=paytm");
        if (answer != "True") return false;
        await SetAsync(Shown - amount, report: false);
        return true;
    });

    /// <summary>The balance the account service holds for the player.</summary>
    public async Task<long?> AccountBalanceAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, AccountPaths.BasePath + AccountPaths.GetUserData)
        {
            Content = JsonContent.Create(new GetUserDataRequest(null, ["Coins"]), options: ProtocolJson.Options),
        };
        request.Headers.Add(AccountPaths.SessionTicketHeader, login.SessionTicket);
        using var response = await http.SendAsync(request);
        if (!response.IsSuccessStatusCode) return null;
        var data = await response.Content.ReadFromJsonAsync<GetUserDataResult>(ProtocolJson.Options);
        return data?.Data.TryGetValue("Coins", out var coins) == true && long.TryParse(coins.Value, CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    private async Task SetAsync(long coins, bool report)
    {
        Shown = coins;
        // The account's copy of the balance is written until it goes through, as the game's user data is.
        for (var attempt = 0; attempt < MaxSends; attempt++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, AccountPaths.BasePath + AccountPaths.UpdateUserData)
            {
                Content = JsonContent.Create(new UpdateUserDataRequest(new Dictionary<string, string?> { ["Coins"] = Num(coins) }, null), options: ProtocolJson.Options),
            };
            request.Headers.Add(AccountPaths.SessionTicketHeader, login.SessionTicket);
            try
            {
                using var answer = await http.SendAsync(request);
                if (answer.IsSuccessStatusCode) break;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(ResendPause);
        }
        if (report) await ReportBalanceAsync();
    }

    /// <summary>A report under a key of its own, sent again until the server answers it; the answer, or null if it never does.</summary>
    private async Task<string?> SendReportAsync(string pathAndQuery)
    {
        var keyed = pathAndQuery + "&report_key=" + NewKey();
        for (var attempt = 0; attempt < MaxSends; attempt++)
        {
            if (await GetAsync(keyed) is { } answer) return answer;
            await Task.Delay(ResendPause);
        }
        return null;
    }

    /// <summary>The body, or null when the transfer failed (the game logs it and carries on).</summary>
    private async Task<string?> GetAsync(string pathAndQuery)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, BackendPaths.BasePath + pathAndQuery);
            request.Headers.Add(AccountPaths.SessionTicketHeader, login.SessionTicket);
            using var response = await http.SendAsync(request);
            return response.IsSuccessStatusCode ? await response.Content.ReadAsStringAsync() : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    private async Task<T> OneAtATimeAsync<T>(Func<Task<T>> step)
    {
        await oneAtATime.WaitAsync();
        try { return await step(); }
        finally { oneAtATime.Release(); }
    }

    private Task OneAtATimeAsync(Func<Task> step) => OneAtATimeAsync(async () => { await step(); return 0; });

    private static string NewKey() => Guid.NewGuid().ToString("N");

    private static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}
