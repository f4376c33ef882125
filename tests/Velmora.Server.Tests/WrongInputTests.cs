/*
 * Sends faulty requests one at a time to a fresh server and checks the status, the stated reason
 * and that nothing was stored. Each table row holds an address, the expected status and a piece of
 * the expected message. The test puts a new guest's id into the address, sends it, and compares
 * the player's ledger entry from before and after. It then checks that both transaction lists and
 * the payment history are still empty.
 */
using System.Net;
using Velmora.Server.Backend;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>Wrong input gets a clear answer and changes nothing.</summary>
public sealed class WrongInputTests
{
    /// <summary>
    /// The rows are built before any account exists, so they carry this marker and the test
    /// replaces it with the real id.
    /// </summary>
    private const string Me = "{me}";

    /// <summary>
    /// Several rows sit just past a limit. 99999999999 has only digits but exceeds 2147483647, the
    /// largest 32-bit integer, and gets the same reason as 12abc. The name of 101 letters is one
    /// over the limit of 100. %C3%28 is a two-byte UTF-8 lead followed by a byte that can't
    /// continue it, and %E0%A4 is a three-byte character cut off after two.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> WrongRequests => new()
    {
        { $"update-user-coins.php?playfab_id={Me}", HttpStatusCode.BadRequest, "avl_coins is missing" },
        { $"update-user-coins.php?playfab_id={Me}&avl_coins=", HttpStatusCode.BadRequest, "avl_coins is empty" },
        { $"update-user-coins.php?playfab_id={Me}&avl_coins=12abc", HttpStatusCode.BadRequest, "avl_coins is not a whole number" },
        { $"update-user-coins.php?playfab_id={Me}&avl_coins=99999999999", HttpStatusCode.BadRequest, "avl_coins is not a whole number" },
        { $"update-user-coins.php?playfab_id={Me}&avl_coins=5&avl_coins=6", HttpStatusCode.BadRequest, "more than once" },
        { "update-user-coins.php?playfab_id=x%27%20OR%20%271%27%3D%271&avl_coins=5", HttpStatusCode.BadRequest, "playfab_id is not a player id" },
        // Only the account's own ticket may name it; so an id nobody holds is refused before it is looked up.
        { "update-user-coins.php?playfab_id=0000000000000000&avl_coins=5", HttpStatusCode.Unauthorized, "session ticket" },
        { $"update-users-name.php?playfab_id={Me}&player_name=%C3%28", HttpStatusCode.BadRequest, "not valid UTF-8" },
        { $"update-users-name.php?playfab_id={Me}&player_name=%E0%A4", HttpStatusCode.BadRequest, "not valid UTF-8" },
        { $"update-users-name.php?playfab_id={Me}&player_name=" + new string('a', 101), HttpStatusCode.BadRequest, "longer than 100" },
        { $"update-users-name.php?playfab_id={Me}&player_name=a%00b", HttpStatusCode.BadRequest, "control characters" },
        { $"update-games-win.php?playfab_id={Me}&avl_coins=500&total_earning=10&two_player_wins=x&four_player_wins=&win_amount=10", HttpStatusCode.BadRequest, "two_player_wins" },
        { $"update-games-played.php?playfab_id={Me}&avl_coins=500&game_played=-1&bet_amount=10", HttpStatusCode.BadRequest, "negative" },
        { $"store-game-result.php?playfab_id={Me}&amount=10&status=7", HttpStatusCode.BadRequest, "status" },
        { $"payment-request.php?player_id={Me}&amount=300&full_name=A&total_coins=1000&paypal_id=1&payment_method=cash", HttpStatusCode.BadRequest, "payment_method" },
        { $"get-user-purchased-coins-value.php?playfab_id=", HttpStatusCode.BadRequest, "playfab_id is empty" },
        { $"uddokta/pay.php?amount=-5&phone={Me}", HttpStatusCode.BadRequest, "positive" },
        { $"PaytmKit/pgRedirect.php?CUST_ID={Me}&ORDER_ID=not-a-guid&TXN_AMOUNT=50.00", HttpStatusCode.BadRequest, "GUID" },
    };

    [Theory]
    [MemberData(nameof(WrongRequests))]
    public async Task Wrong_request_is_refused_with_its_reason_and_stores_nothing(string request, HttpStatusCode expected, string reason)
    {
        await using var server = await TestServer.StartAsync();
        var id = (await server.NewGuestAsync()).AccountId;
        // A known balance of 400 makes an unwanted write visible, since the rows that send
        // avl_coins use other values such as 5 or 500.
        Assert.Equal("Success", await server.GetTextAsync($"update-user-coins.php?playfab_id={id}&avl_coins=400"));
        var ledger = server.Server.Services.GetRequiredService<PlayerLedger>();
        var before = await ledger.PlayerAsync(id, default);

        var address = request.Replace(Me, id);
        // The test chooses by prefix how to send the request, so a row for a page in a new folder
        // needs its prefix added here if it has to be opened as a page.
        using var response = address.StartsWith("uddokta/", StringComparison.Ordinal) || address.StartsWith("PaytmKit/", StringComparison.Ordinal)
            ? await server.OpenPageAsync(address, id)
            : await server.GetAsync(address);
        Assert.Equal(expected, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());

        var after = await ledger.PlayerAsync(id, default);
        // Only these five values are compared. If a request can change another one, add it to both
        // tuples in the same position.
        Assert.Equal((before.AvlCoins, before.PlayerName, before.TotalEarning, before.TwoPlayerWins, before.GamesPlayed),
            (after.AvlCoins, after.PlayerName, after.TotalEarning, after.TwoPlayerWins, after.GamesPlayed));
        // The two lists catch a stored transaction or game result, such as from the row with
        // status=7. The history page below does the same for the rows that ask for a payment or
        // withdrawal.
        Assert.Equal("[]", await server.GetTextAsync($"get_player_transaction.php?player_id={id}"));
        Assert.Equal("[]", await server.GetTextAsync($"get_player_transaction_game.php?player_id={id}"));
        using var history = await server.OpenPageAsync($"user-payment-history.php?player_id={id}", id);
        Assert.Contains("no payment requests", await history.Content.ReadAsStringAsync());
    }
}
