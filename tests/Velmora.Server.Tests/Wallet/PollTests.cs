/*
 * Measures what a balance poll costs and who gets the answer when two servers share a database.
 * The first test compares the database's count of opened connections with the number of scans
 * PendingWatch made meanwhile. The second starts another host with the first one's options, makes
 * a credit on one and a debit on the other, and polls both until the amounts turn up.
 */
using Velmora.Protocol.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Wallet;

/// <summary>The balance polls: no database for a player with nothing waiting, and several servers on one database agree.</summary>
public sealed class PollTests
{
    [Fact]
    public async Task A_poll_for_a_player_with_nothing_waiting_does_not_open_the_database()
    {
        await using var server = await TestServer.StartAsync();
        var id = (await server.NewGuestAsync()).AccountId;
        var database = server.Server.Services.GetRequiredService<Database>();
        var poll = $"get-user-purchased-coins-value.php?playfab_id={id}";
        Assert.Equal("0", await server.GetTextAsync(poll));   // looks the ticket up once

        var watch = server.Server.Services.GetRequiredService<Backend.PendingWatch>();
        // Both counters are read after the first poll, since that one may open the database to
        // look up the ticket.
        var (opened, scans) = (database.ConnectionsOpened, watch.Scans);
        // If each poll opened a connection, these fifty would come on top of the scans and break
        // the bound below.
        for (var i = 0; i < 50; i++) Assert.Equal("0", await server.GetTextAsync(poll));
        // Only the background scans, a tenth of a second apart, opened connections meanwhile (one may have been under way).
        Assert.InRange(database.ConnectionsOpened - opened, 0, watch.Scans - scans + 1);

        // The credit is made on the same server, and the very next poll must return it without any
        // waiting.
        await server.Server.Services.GetRequiredService<OperatorService>().CreditAsync(id, 250, null);
        Assert.Equal("250", await server.GetTextAsync(poll));
        Assert.Equal("0", await server.GetTextAsync(poll));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Servers_on_one_database_hand_each_amount_out_once_whichever_of_them_made_it(bool postgres)
    {
        await using var first = await Stores.StartAsync(postgres);
        // Sharing the first server's options puts the second on the same database.
        await using var second = await VelmoraServerHost.StartAsync(first.Options);
        using var secondHttp = new HttpClient { BaseAddress = second.BaseAddress };
        var id = (await first.NewGuestAsync()).AccountId;
        // Sends the ticket issued by the first server to the second, which therefore has to accept
        // a session it did not start.
        async Task<string> PollSecondAsync(string script)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"backend/{script}?playfab_id={id}");
            request.Headers.Add(AccountPaths.SessionTicketHeader, first.TicketOf(id));
            using var answer = await secondHttp.SendAsync(request);
            return await answer.Content.ReadAsStringAsync();
        }
        // The second server has now answered "0" for this player, so it must later notice an
        // amount that appears after that.
        Assert.Equal("0", await PollSecondAsync("get-user-purchased-coins-value.php"));

        await first.Server.Services.GetRequiredService<OperatorService>().CreditAsync(id, 150, null);
        await second.Services.GetRequiredService<OperatorService>().DebitAsync(id, 30, null);

        // Both servers are asked at the same moment, and every answer other than "0" is kept.
        // Handing the credit out twice would therefore show as two entries of "150". The five
        // seconds only stop a failing test from looping forever.
        var until = DateTime.UtcNow.AddSeconds(5);
        var credits = new List<string>();
        while (credits.Count == 0 && DateTime.UtcNow < until)
        {
            var answers = await Task.WhenAll(PollSecondAsync("get-user-purchased-coins-value.php"), first.GetTextAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));
            credits.AddRange(answers.Where(a => a != "0"));
        }
        Assert.Equal(["150"], credits);
        // The debit was made on the second server and is collected from the first, so this poll
        // may have to wait until the first one notices it.
        Assert.Equal("30", await first.PollUntilAmountAsync($"get-user-deduct-coins-value.php?playfab_id={id}"));
        Assert.Equal(["0", "0"], await Task.WhenAll(PollSecondAsync("get-user-purchased-coins-value.php"), PollSecondAsync("get-user-deduct-coins-value.php")));
    }
}
