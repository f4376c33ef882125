using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Velmora.Game.Backend;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>Every kind of answer the backend gives, read through the game's backend client from the real server.</summary>
[Collection(ServerCollection.Name)]
public sealed class BackendClientTests(ServerFixture fixture)
{
    [Fact]
    public async Task Each_answer_kind_arrives_as_body_text_on_the_main_loop()
    {
        await using var client = new TestClient(fixture.Address);
        var id = (await client.GuestLogin()).Value!.PlayFabId;
        var requests = client.Requests;

        var status = await client.Get(requests.GetServerStatus());
        Assert.True(status.Succeeded && status.DeliveredInFrame);
        using (var json = JsonDocument.Parse(status.Value!))
            Assert.Equal("1", json.RootElement.GetProperty("data")[0].GetProperty("status").GetString());

        // exact text, integer, list, contains, bare JSON array
        Assert.Equal("1", (await client.Get(requests.GetUserVerificationStatus(id))).Value);
        Assert.Equal(0, int.Parse((await client.Get(requests.GetUserPurchasedCoinsValue(id))).Value!, CultureInfo.InvariantCulture));
        Assert.Matches("^[0-9]+(,[0-9]+)*$", (await client.Get(requests.GetBidValues())).Value);
        var commission = await client.Get(requests.GetPayoutCommission());
        Assert.EndsWith("get-payout-commision.php?", requests.GetPayoutCommission());
        Assert.True(int.TryParse(commission.Value, NumberStyles.None, CultureInfo.InvariantCulture, out _), commission.Value);
        Assert.Contains("200", (await client.Get(requests.StoreGameResult(id, 90, 1))).Value);
        Assert.Equal("[]", (await client.Get(requests.GetPlayerTransaction(id))).Value);

        // a logged answer: whatever the body, it comes back as text
        var created = await client.Get(requests.CreateUsers(id, "0123456789", "", "", "Rahim & Karim রহিম", "EmailAccount", "", "", "123456", "", "1234", "1"));
        Assert.True(created.Succeeded);
    }

    [Fact]
    public async Task Failed_transfers_hand_back_error_text_and_never_a_body()
    {
        await using var client = new TestClient(fixture.Address);

        var missing = await client.Get(new Uri(fixture.Address, "backend/no-such-script.php?playfab_id=x").AbsoluteUri);
        Assert.False(missing.Succeeded);
        Assert.True(missing.DeliveredInFrame);
        Assert.Contains("404", missing.Error);

        var refused = await client.Get($"http://127.0.0.1:{ClosedPort()}/backend/get-bid-values.php");
        Assert.False(refused.Succeeded);
        Assert.False(string.IsNullOrEmpty(refused.Error));

        var malformed = await client.Get("not an address");
        Assert.Equal((false, "Malformed URL"), (malformed.Succeeded, malformed.Error));
    }

    [Fact]
    public async Task Several_requests_in_flight_each_answer_once()
    {
        await using var client = new TestClient(fixture.Address);
        var bodies = new List<string>();
        var errors = 0;
        for (var i = 0; i < 20; i++) client.Backend.Get(client.Requests.GetBidValues(), bodies.Add, _ => errors++);
        await client.Until(() => bodies.Count + errors >= 20, "twenty answers");
        for (var i = 0; i < 5; i++) client.Frame();
        Assert.Equal((20, 0), (bodies.Count, errors));
    }

    [Fact]
    public async Task A_picture_downloads_as_bytes()
    {
        await using var client = new TestClient(fixture.Address);
        var page = await client.Call<byte[], string>((ok, fail) => client.Backend.GetBytes(
            new BackendRequests(client.Deployment.BaseUrl).PrivacyPolicy("0123456789ABCDEF"), ok, fail), "page bytes");
        Assert.True(page.Succeeded);
        Assert.NotEmpty(page.Value!);
    }

    [Fact]
    public async Task The_session_ticket_goes_with_requests_to_the_services_backend_and_nowhere_else()
    {
        await using var client = new TestClient(fixture.Address);
        var id = (await client.GuestLogin()).Value!.PlayFabId;
        Assert.Equal("0", (await client.Get(client.Requests.GetUserPurchasedCoinsValue(id))).Value);

        // The same server under another host name is another address: the client keeps its ticket to itself there,
        // and the server refuses a player's request without it.
        var elsewhere = new BackendRequests(new UriBuilder(client.Deployment.BaseUrl) { Host = "localhost" }.Uri.AbsoluteUri);
        var refused = await client.Get(elsewhere.GetUserPurchasedCoinsValue(id));
        Assert.Contains("401", refused.Error);
        Assert.True((await client.Get(elsewhere.GetBidValues())).Succeeded);
    }

    [Fact]
    public async Task Payment_pages_open_in_a_browser_with_a_link_token_made_for_the_player_and_the_page()
    {
        await using var client = new TestClient(fixture.Address);
        var id = (await client.GuestLogin()).Value!.PlayFabId;
        var links = new Game.Wallet.PaymentPageLinks(client.Backend, client.Requests);
        var shown = new List<string>();
        var errors = new List<string>();
        links.UddoktaPay(500, id, "bkash", shown.Add, errors.Add);
        links.PaytmRedirect(id, Guid.NewGuid(), "500.00", shown.Add, errors.Add);
        links.UserPaymentHistory(id, shown.Add, errors.Add);
        await client.Until(() => shown.Count + errors.Count == 3, "three page addresses");
        Assert.Empty(errors);

        // A browser sends no ticket: the token alone opens each page, for this player only.
        using var browser = new HttpClient();
        var pages = new List<string>();
        foreach (var address in shown.OrderBy(a => a.Contains("history", StringComparison.Ordinal)))
        {
            Assert.Contains("&page_token=", address);
            using var response = await browser.GetAsync(address);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            pages.Add(await response.Content.ReadAsStringAsync());
        }
        Assert.Contains("500 BDT", pages[0] + pages[1]);
        Assert.Contains("700 BDT", pages[2]); // INR 500 credits 700 BDT at the default conversion
        var withoutToken = shown[0][..shown[0].IndexOf("&page_token=", StringComparison.Ordinal)];
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.GetAsync(withoutToken)).StatusCode);

        // Before a sign-in there is no ticket, so there is no token either.
        await using var stranger = new TestClient(fixture.Address);
        var strangerErrors = new List<string>();
        new Game.Wallet.PaymentPageLinks(stranger.Backend, stranger.Requests).UserPaymentHistory(id, _ => { }, strangerErrors.Add);
        await stranger.Until(() => strangerErrors.Count == 1, "the refusal");
        Assert.Contains("401", strangerErrors[0]);
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
