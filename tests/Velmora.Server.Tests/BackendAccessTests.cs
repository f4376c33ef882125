using System.Net;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol.Accounts;
using Velmora.Server.Accounts;
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>A request about one player is answered only for that player's live session ticket; a payment page only with its link token.</summary>
public sealed class BackendAccessTests
{
    /// <summary>
    /// Interpolating this leaves the literal text {victim} in each address, which the test replaces
    /// with the real account id.
    /// </summary>
    private const string Victim = "{victim}";

    // Every request that reads or changes one player's data, as the game forms it.
    private static readonly string[] PlayerRequests =
    [
        $"update-user-coins.php?playfab_id={Victim}&avl_coins=999999",
        $"get-user-purchased-coins-value.php?playfab_id={Victim}",
        $"get-user-deduct-coins-value.php?playfab_id={Victim}",
        $"payment-request.php?player_id={Victim}&amount=300&full_name=Thief&total_coins=1000&paypal_id=1&payment_method=paytm",
        $"payment-history.php?player_id={Victim}",
        $"get_player_transaction.php?player_id={Victim}",
        $"get_player_transaction_game.php?player_id={Victim}",
        $"get-referral-code.php?playfab_id={Victim}",
        $"get-user-verification-status-new.php?playfab_id={Victim}",
        $"create-users.php?playfab_id={Victim}&phone_number=1&email=&password=stolen1&player_name=Thief&logged_type=EmailAccount&facebook_id=&invite_code=&referral_code=&whatsapp_num=&otp_code=1&user_status=1",
        $"update-users.php?playfab_id={Victim}&avl_coins=999999&logged_type=GuestAccount&facebook_id=",
        $"update-user-status.php?playfab_id={Victim}&otp_code=1234",
        $"update-users-name.php?playfab_id={Victim}&player_name=Thief",
        $"update-games-played.php?playfab_id={Victim}&avl_coins=0&game_played=1&bet_amount=400",
        $"update-games-win.php?playfab_id={Victim}&avl_coins=9000&total_earning=9000&two_player_wins=1&four_player_wins=&win_amount=9000",
        $"update-games-second.php?playfab_id={Victim}&avl_coins=9000&total_earning=9000&win_amount=9000",
        $"store-game-result.php?playfab_id={Victim}&amount=9000&status=1",
        $"page-token.php?playfab_id={Victim}&page=uddokta%2Fpay.php",
        $"item-purchase.php?player_id={Victim}&item=chat:1&price=10&total_coins=990",
        $"wheel-spin.php?player_id={Victim}&spin=free",
        $"wheel-reward.php?player_id={Victim}&spin_id=1&amount=100&spin=free&total_coins=1100",
    ];

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Player_requests_without_the_players_own_live_ticket_are_refused_and_change_nothing(bool postgres)
    {
        // Skip.If works by throwing, which only the Skippable attributes report as a skip; under a
        // plain Theory the PostgreSQL case would fail on machines without the variable.
        Skip.If(postgres && TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        var log = new CollectingLogger();
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(postgres: postgres, logTo: log, time: clock);
        var deviceId = Guid.NewGuid().ToString();
        var (_, victim) = await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithCustomId, new LoginWithCustomIdRequest(deviceId, true));
        var id = victim!.AccountId;
        var intruder = await server.NewGuestAsync();
        Assert.Equal("Success", await server.GetTextAsync($"update-user-coins.php?playfab_id={id}&avl_coins=400"));
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        // These two amounts stay pending until the game polls for them. They are the trap for the
        // two polling scripts: a refused poll that still consumed them would make the last polls
        // below answer 0 instead of 150 and 40.
        await op.CreditAsync(id, 150, null);
        await op.DebitAsync(id, 40, null);
        var ledger = server.Server.Services.GetRequiredService<PlayerLedger>();
        // Taken after the coin update, the credit and the debit, so any later difference can come
        // only from the refused requests.
        var before = await ledger.PlayerAsync(id, default);

        // Signed in a while ago: still live for now, expired further down.
        var staleTicket = victim.SessionTicket;
        // Three refusals per request, each with the reason its answer must give. A ticket that is
        // live but belongs to someone else has its own wording, which shows that the server
        // recognised it and then compared the accounts.
        var refusals = new List<(string Request, string? Ticket, string Reason)>();
        foreach (var request in PlayerRequests.Select(r => r.Replace(Victim, id)))
        {
            refusals.Add((request, null, "missing, unknown or expired"));
            refusals.Add((request, "not-a-ticket", "missing, unknown or expired"));
            refusals.Add((request, intruder.SessionTicket, "is not the one of"));
        }
        foreach (var (request, ticket, reason) in refusals)
        {
            using var response = await server.GetWithTicketAsync(request, ticket);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"{request} with {(ticket is null ? "no ticket" : "a wrong ticket")}: {response.StatusCode} {body}");
            Assert.Contains(reason, body);
        }

        // One minute past the lifetime, the victim's own ticket, until now the right one for these
        // requests, must be refused as well. This has to come after the loop above, because the
        // intruder's ticket must still be live there to be refused for its owner and not for its
        // age.
        clock.Advance(SessionTickets.Lifetime + TimeSpan.FromMinutes(1));
        foreach (var request in PlayerRequests.Select(r => r.Replace(Victim, id)))
        {
            using var response = await server.GetWithTicketAsync(request, staleTicket);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Contains("expired", await response.Content.ReadAsStringAsync());
        }

        // Nothing of the victim's changed: the pending amounts wait for the victim's own next poll.
        var after = await ledger.PlayerAsync(id, default);
        Assert.Equal((before.AvlCoins, before.PlayerName, before.GamesPlayed, before.TotalEarning), (after.AvlCoins, after.PlayerName, after.GamesPlayed, after.TotalEarning));
        // The list called payment-request.php with amount=300 in each round, so an empty list
        // shows that no refused call filed a request.
        Assert.Empty(await op.PaymentRequestsAsync(null, null));
        // The clock has moved past the first ticket's lifetime, so the victim signs in again with
        // the same device id, which leads back to the same account, before the two polls.
        await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithCustomId, new LoginWithCustomIdRequest(deviceId, true));
        Assert.Equal("150", await server.GetTextAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));
        Assert.Equal("40", await server.GetTextAsync($"get-user-deduct-coins-value.php?playfab_id={id}"));

        // One log line per refusal, and no ticket in any line.
        var refusedLines = log.Lines.Where(l => l.Contains("refused: the session ticket", StringComparison.Ordinal)).ToList();
        // With 20 requests this is 60 refusals from the first loop plus 20 for the expired ticket,
        // 80 lines in all. A new entry in PlayerRequests is counted by itself, but a refused
        // request added elsewhere in this test would break the sum.
        Assert.Equal(refusals.Count + PlayerRequests.Length, refusedLines.Count);
        Assert.DoesNotContain(log.Lines, l => l.Contains(staleTicket, StringComparison.Ordinal) || l.Contains(intruder.SessionTicket, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Requests_about_no_player_need_no_ticket()
    {
        await using var server = await TestServer.StartAsync();
        // The last two addresses do carry a player_id, but with an id this test never created: the
        // pages answer without a ticket even so.
        foreach (var request in new[] { "get-server-status-new.php", "get-bid-values.php", "get-payout-commision.php?",
                     "privacy-policy.php?player_id=0123456789ABCDEF", "terms-conditions.php?player_id=0123456789ABCDEF" })
            Assert.Equal(HttpStatusCode.OK, (await server.GetWithTicketAsync(request, null)).StatusCode);
    }

    /// <summary>
    /// Placeholders like the one for the victim; the theory data is built before the accounts
    /// exist, so the test fills in both ids.
    /// </summary>
    private const string Owner = "{owner}", Other = "{other}";

    /// <summary>
    /// The second value is not a token but a recipe that the test's switch interprets, so its
    /// wording must match the cases there. Between them the rows cover a token that is absent,
    /// empty, expired or altered, one made for another page, and one made for another player.
    /// </summary>
    public static TheoryData<string, string> RefusedPageLinks => new()
    {
        // page address, how its token is got
        { $"uddokta/pay.php?amount=500&phone={Owner}", "none" },
        { $"uddokta/pay.php?amount=500&phone={Owner}&page_token=", "empty" },
        { $"uddokta/pay.php?amount=500&phone={Owner}", "for user-payment-history.php" },
        { $"uddokta/pay.php?amount=500&phone={Owner}", "for the other account" },
        { $"uddokta/pay.php?amount=500&phone={Owner}", "expired" },
        { $"uddokta/pay.php?amount=500&phone={Owner}", "altered" },
        { $"PaytmKit/pgRedirect.php?CUST_ID={Owner}&ORDER_ID=3f2504e0-4f89-11d3-9a0c-0305e82c3301&TXN_AMOUNT=500.00", "for uddokta/pay.php" },
        { $"PaytmKit/pgRedirect.php?CUST_ID={Other}&ORDER_ID=3f2504e0-4f89-11d3-9a0c-0305e82c3301&TXN_AMOUNT=500.00", "for the owner on PaytmKit/pgRedirect.php" },
        { $"user-payment-history.php?player_id={Other}", "for the owner on user-payment-history.php" },
        { $"user-payment-history.php?player_id={Owner}", "none" },
    };

    [Theory]
    [MemberData(nameof(RefusedPageLinks))]
    public async Task A_payment_page_without_a_valid_token_for_that_player_and_page_says_so_and_shows_nothing(string page, string token)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock);
        var owner = (await server.NewGuestAsync()).AccountId;
        var other = (await server.NewGuestAsync()).AccountId;
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        // Both have a request on file, so that a page that leaked anything would show it.
        Assert.Equal(HttpStatusCode.OK, (await server.OpenPageAsync($"uddokta/pay.php?amount=777&phone={owner}", owner)).StatusCode);
        // Opening pay.php with a valid link files a deposit request, so two are on file from here
        // on: 777 for the owner and 888 for the other player.
        Assert.Equal(HttpStatusCode.OK, (await server.OpenPageAsync($"uddokta/pay.php?amount=888&phone={other}", other)).StatusCode);

        // Asks for the link token as the account itself, with that account's own ticket, so each
        // token is genuine when issued and a refusal later is due to how it is used.
        async Task<string> TokenAsync(string account, string script)
        {
            using var answer = await server.GetWithTicketAsync($"page-token.php?playfab_id={account}&page={Uri.EscapeDataString(script)}", server.TicketOf(account));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            return await answer.Content.ReadAsStringAsync();
        }
        // The part before the question mark names the page, for example uddokta/pay.php, and is
        // what a token for this page must be requested for.
        var script = page[..page.IndexOf('?')];
        var address = page.Replace(Owner, owner).Replace(Other, other);
        // The order of the cases matters, since the last one takes whatever is left and strips
        // only "for ". So "for user-payment-history.php" yields the owner's token for that page,
        // while "for the owner on user-payment-history.php" must be caught earlier or the page
        // name would be wrong. The empty case adds nothing, as its address already ends in
        // page_token=.
        address = token switch
        {
            "none" or "empty" => address,
            "for the other account" => address + "&page_token=" + await TokenAsync(other, script),
            "expired" => address + "&page_token=" + await TokenAsync(owner, script),
            "altered" => address + "&page_token=" + (await TokenAsync(owner, script))[..^2] + "AA",
            _ when token.StartsWith("for the owner on ", StringComparison.Ordinal) => address + "&page_token=" + await TokenAsync(owner, token["for the owner on ".Length..]),
            _ => address + "&page_token=" + await TokenAsync(owner, token["for ".Length..]),
        };
        // The clock moves only after the token was issued; moved earlier, the token would be new
        // and the page would open.
        if (token == "expired") clock.Advance(PageLinks.Lifetime + TimeSpan.FromSeconds(1));

        using var response = await server.GetWithTicketAsync(address, null);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains("open the page again from the game", body);
        // 777 and 888 appear only in the requests on file, not in the refused addresses, which ask
        // for 500, so finding either one would mean stored data was shown.
        Assert.DoesNotContain("777", body);
        Assert.DoesNotContain("888", body);
        // Still two: the refused pay.php addresses with amount=500 must not have filed a third
        // deposit.
        Assert.Equal(2, (await op.PaymentRequestsAsync(null, "deposit")).Count);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_page_link_is_made_only_for_a_page_the_game_opens_and_outlives_a_restart_of_the_server(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var id = (await server.NewGuestAsync()).AccountId;
        // The ticket is in order here, so the answer is 400 and not 401: a link to a script that
        // changes coins is refused for the page it names.
        using (var refused = await server.GetAsync($"page-token.php?playfab_id={id}&page=update-user-coins.php"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains("page is not a page the game opens", await refused.Content.ReadAsStringAsync());
        }
        var token = await server.GetTextAsync($"page-token.php?playfab_id={id}&page=user-payment-history.php");

        // The key was made at the first start and kept: a link made before a restart still opens afterwards.
        await server.RestartAsync();
        // No ticket is sent, so the token alone opens the page. It is escaped because it travels
        // in a query string, and the new guest has nothing on file, hence the text expected below.
        using var page = await server.GetWithTicketAsync($"user-payment-history.php?player_id={id}&page_token={Uri.EscapeDataString(token)}", null);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("no payment requests", await page.Content.ReadAsStringAsync());
    }
}
