using System.Globalization;

namespace Velmora.Server.Tests.Support;

/// <summary>
/// One signed-in player's balance as the game keeps it: each poll carries a key of its own, its amount is applied
/// and the new balance reported, naming the polls applied and those whose answer never came.
/// </summary>
public sealed class GameWallet(TestServer server, string playerId)
{
    private readonly List<string> applied = new(), lost = new();

    public string PlayerId { get; } = playerId;
    public long Coins { get; set; }

    /// <summary>One credit poll and one debit poll, each applied and reported as the balance label does.</summary>
    public async Task PollAsync()
    {
        var credit = await PollOnceAsync("get-user-purchased-coins-value.php");
        if (credit != 0) await ChangeAsync(credit);
        var debit = await PollOnceAsync("get-user-deduct-coins-value.php");
        if (debit != 0) await ChangeAsync(-debit);
    }

    private async Task<long> PollOnceAsync(string script)
    {
        var key = Guid.NewGuid().ToString("N");
        var amount = await ReadLongAsync($"{script}?playfab_id={PlayerId}&claim_key={key}");
        if (amount != 0) applied.Add(key);
        return amount;
    }

    /// <summary>A poll whose answer the game never read (the connection dropped after the server answered): its next report says so.</summary>
    public async Task<long> ClaimAsync(string script)
    {
        var key = Guid.NewGuid().ToString("N");
        lost.Add(key);
        return await ReadLongAsync($"{script}?playfab_id={PlayerId}&claim_key={key}");
    }

    public async Task ChangeAsync(long delta)
    {
        Coins += delta;
        Assert.Equal("Success", await ReportAsync());
    }

    public async Task<string> ReportAsync()
    {
        var answer = await server.GetTextAsync($"update-user-coins.php?playfab_id={PlayerId}&avl_coins={Coins.ToString(CultureInfo.InvariantCulture)}" +
            $"&report_key={Guid.NewGuid():N}&applied_claims={string.Join(",", applied)}&lost_claims={string.Join(",", lost)}");
        if (answer == "Success")
        {
            applied.Clear();
            lost.Clear();
        }
        return answer;
    }

    public Task<string> WithdrawAsync(int amount, string fullName = "Rahim Uddin") => server.GetTextAsync(
        $"payment-request.php?player_id={PlayerId}&amount={amount}&full_name={Uri.EscapeDataString(fullName)}&total_coins={Coins}" +
        "&bank_name=Sonali&account_number=123456&ifsc_code=SB01&payment_method=Bank%20Account");

    private async Task<long> ReadLongAsync(string request)
    {
        var text = await server.GetTextAsync(request);
        return long.Parse(text, CultureInfo.InvariantCulture);
    }

    /// <summary>A new guest with a balance credited by the operator and handed out by the poll.</summary>
    public static async Task<GameWallet> WithCoinsAsync(TestServer server, int coins)
    {
        var wallet = new GameWallet(server, (await server.NewGuestAsync()).AccountId);
        if (coins > 0)
        {
            await server.Server.Services.GetRequiredService<Operator.OperatorService>().CreditAsync(wallet.PlayerId, coins, null);
            await wallet.PollAsync();
        }
        return wallet;
    }
}
