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
/// </summary>
public sealed class WalletClient(HttpClient http, LoginResult login, double dropRate = 0)
{
    private readonly SemaphoreSlim oneAtATime = new(1, 1);
    private int dropped;
    private volatile bool losesAnswers = dropRate > 0;

    /// <summary>From now on every poll answer arrives (the check settles up at the end).</summary>
    public void StopLosingAnswers() => losesAnswers = false;

    /// <summary>Poll answers with an amount that this client threw away, as if the connection had dropped after the server answered.</summary>
    public int Dropped => dropped;

    public string Id => login.AccountId;
    public long Shown { get; private set; }

    /// <summary>The credit and the debit poll of the balance label, each amount applied and reported.</summary>
    public Task PollAsync() => OneAtATimeAsync(async () =>
    {
        if (await TryReadAmountAsync(BackendPaths.GetUserPurchasedCoinsValue) is { } credit and not 0 && !Drop()) await SetAsync(Shown + credit, report: true);
        if (await TryReadAmountAsync(BackendPaths.GetUserDeductCoinsValue) is { } debit and not 0 && !Drop()) await SetAsync(Shown - debit, report: true);
    });

    private bool Drop()
    {
        if (!losesAnswers || Random.Shared.NextDouble() >= dropRate) return false;
        dropped++;
        return true;
    }

    /// <summary>The balance reported as it stands, as the game does after any change.</summary>
    public Task ReportAsync() => OneAtATimeAsync(() => GetAsync($"{BackendPaths.UpdateUserCoins}?playfab_id={Id}&avl_coins={Num(Shown)}"));

    /// <summary>The stake of a match the room's referee charged: lowered and reported as the game does at the match's start.</summary>
    public Task StakeChargedAsync(int stake) => OneAtATimeAsync(async () =>
    {
        await SetAsync(Shown - stake, report: false);
        await GetAsync($"{BackendPaths.UpdateGamesPlayed}?playfab_id={Id}&avl_coins={Num(Shown)}&game_played=1&bet_amount={Num(stake)}");
    });

    /// <summary>A first place: the prize added and reported as the game does when it shows the place.</summary>
    public Task WonAsync(int prize) => OneAtATimeAsync(async () =>
    {
        await SetAsync(Shown + prize, report: false);
        await GetAsync($"{BackendPaths.UpdateGamesWin}?playfab_id={Id}&avl_coins={Num(Shown)}&total_earning={Num(prize)}&two_player_wins=1&four_player_wins=&win_amount={Num(prize)}");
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

    /// <summary>
    /// A withdrawal: "True" lowers the balance. A request whose answer never came is pressed again, as a player
    /// would; the server takes the same request within a short time as one.
    /// </summary>
    public Task<bool> WithdrawAsync(int amount) => OneAtATimeAsync(async () =>
    {
        if (amount > Shown || amount < 200) return false;
        var request = $"{BackendPaths.PaymentRequest}?player_id={Id}&amount={Num(amount)}&full_name=Check%20Player&total_coins={Num(Shown)}&paypal_id=01700000000&payment_method=paytm";
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var answer = await GetAsync(request);
            if (answer is null)
            {
                await Task.Delay(500);
                continue;
            }
            if (answer != "True") return false;
            await SetAsync(Shown - amount, report: false);
            return true;
        }
        return false;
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
        using var request = new HttpRequestMessage(HttpMethod.Post, AccountPaths.BasePath + AccountPaths.UpdateUserData)
        {
            Content = JsonContent.Create(new UpdateUserDataRequest(new Dictionary<string, string?> { ["Coins"] = Num(coins) }, null), options: ProtocolJson.Options),
        };
        request.Headers.Add(AccountPaths.SessionTicketHeader, login.SessionTicket);
        try
        {
            using var _ = await http.SendAsync(request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
        if (report) await GetAsync($"{BackendPaths.UpdateUserCoins}?playfab_id={Id}&avl_coins={Num(coins)}");
    }

    private async Task<long?> TryReadAmountAsync(string script) =>
        await GetAsync($"{script}?playfab_id={Id}") is { } body && long.TryParse(body, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) ? amount : null;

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

    private static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}
