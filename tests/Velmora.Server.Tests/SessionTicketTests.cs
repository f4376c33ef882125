using System.Net;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol.Accounts;
using Velmora.Server.Accounts;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>A ticket the backend remembers is still refused the moment it expires, is revoked, or is pushed out by newer sign-ins.</summary>
public sealed class SessionTicketTests
{
    private static async Task<HttpStatusCode> BalancePollAsync(TestServer server, string accountId, string ticket)
    {
        using var response = await server.GetWithTicketAsync($"get-user-purchased-coins-value.php?playfab_id={accountId}", ticket);
        return response.StatusCode;
    }

    [Fact]
    public async Task An_expired_ticket_is_refused_at_once_though_the_backend_remembered_it()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock);
        var guest = await server.NewGuestAsync();
        clock.Advance(SessionTickets.Lifetime - TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, await BalancePollAsync(server, guest.AccountId, guest.SessionTicket));
        clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal(HttpStatusCode.Unauthorized, await BalancePollAsync(server, guest.AccountId, guest.SessionTicket));
    }

    [Fact]
    public async Task Signing_out_revokes_the_ticket_on_the_backend_and_the_account_service_at_once()
    {
        await using var server = await TestServer.StartAsync();
        var guest = await server.NewGuestAsync();
        Assert.Equal(HttpStatusCode.OK, await BalancePollAsync(server, guest.AccountId, guest.SessionTicket));

        var (signedOut, _) = await server.PostAccountAsync<EmptyResult>(AccountPaths.SignOut, new EmptyResult(), guest.SessionTicket);
        Assert.Equal(HttpStatusCode.OK, signedOut.StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, await BalancePollAsync(server, guest.AccountId, guest.SessionTicket));
        var error = await server.PostAccountErrorAsync(AccountPaths.GetFriendsList, new EmptyResult(), guest.SessionTicket);
        Assert.Equal(AccountErrors.NotAuthenticated, error.Error);
    }

    [Fact]
    public async Task An_account_keeps_only_its_newest_few_tickets()
    {
        await using var server = await TestServer.StartAsync();
        var deviceId = Guid.NewGuid().ToString();
        var signIns = new List<LoginResult>();
        for (var i = 0; i < SessionTickets.MaxLivePerAccount + 3; i++)
        {
            var (_, result) = await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithCustomId, new LoginWithCustomIdRequest(deviceId, true));
            signIns.Add(result!);
            // Each is in use right away, so the backend remembers it.
            Assert.Equal(HttpStatusCode.OK, await BalancePollAsync(server, result!.AccountId, result.SessionTicket));
        }
        Assert.Equal(signIns.Count, signIns.Select(s => s.SessionTicket).Distinct().Count());
        var answers = new List<HttpStatusCode>();
        foreach (var signIn in signIns) answers.Add(await BalancePollAsync(server, signIn.AccountId, signIn.SessionTicket));
        var live = answers.TakeLast(SessionTickets.MaxLivePerAccount).ToList();
        var revoked = answers.SkipLast(SessionTickets.MaxLivePerAccount).ToList();
        Assert.All(live, a => Assert.Equal(HttpStatusCode.OK, a));
        Assert.All(revoked, a => Assert.Equal(HttpStatusCode.Unauthorized, a));
    }
}
