using Velmora.Game.Backend;

namespace Velmora.Game.Tests.Backend;

public class BackendRequestsTests
{
    private const string Base = "https://ops.example/api/";
    private readonly BackendRequests requests = new(Base);

    [Fact]
    public void Keys_go_in_order_and_empty_values_are_still_sent()
    {
        var url = requests.CreateUsers("AB12", "", "", "", "Rafi", "Facebook", "fb1", "", "", "", "", "1");
        Assert.Equal(Base + "create-users.php?playfab_id=AB12&phone_number=&email=&password=&player_name=Rafi" +
                     "&logged_type=Facebook&facebook_id=fb1&invite_code=&referral_code=&whatsapp_num=&otp_code=&user_status=1&device_id=", url);
    }

    /// <summary>
    /// Encoding works on UTF-8 bytes: the three Bengali characters take three bytes each and give
    /// nine escapes. Hyphen, underscore, dot and tilde pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("Rafi Khan", "Rafi%20Khan")]
    [InlineData("A&B=C", "A%26B%3DC")]
    [InlineData("রফি", "%E0%A6%B0%E0%A6%AB%E0%A6%BF")]
    [InlineData("a-b_c.d~e", "a-b_c.d~e")]
    public void Every_value_is_percent_encoded_as_utf8(string name, string encoded)
    {
        Assert.Equal(Base + "update-users-name.php?playfab_id=P1&player_name=" + encoded, requests.UpdateUsersName("P1", name));
    }

    [Fact]
    public void Requests_without_keys_keep_their_literal()
    {
        // This address keeps its bare question mark although no key follows, while the two below
        // have none.
        Assert.Equal(Base + "get-payout-commision.php?", requests.GetPayoutCommission());
        Assert.Equal(Base + "get-bid-values.php", requests.GetBidValues());
        Assert.Equal(Base + "get-server-status-new.php", requests.GetServerStatus());
    }

    [Fact]
    public void Withdrawal_request_ends_with_the_method_and_keeps_its_space_encoded()
    {
        // The account pairs keep their list order and go between total_coins and payment_method.
        var url = requests.PaymentRequest("P1", 500, "Rafi Khan", 1200,
            [("bank_name", "City"), ("account_number", "123"), ("ifsc_code", "X9")], "Bank Account");
        Assert.Equal(Base + "payment-request.php?player_id=P1&amount=500&full_name=Rafi%20Khan&total_coins=1200" +
                     "&bank_name=City&account_number=123&ifsc_code=X9&payment_method=Bank%20Account", url);
    }

    [Fact]
    public void Checkout_page_carries_the_order_id_and_a_two_decimal_amount()
    {
        var order = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
        Assert.Equal(Base + "PaytmKit/pgRedirect.php?CUST_ID=P1&ORDER_ID=0f8fad5b-d9cb-469f-a165-70867728950e&TXN_AMOUNT=999.00",
            requests.PaytmRedirect("P1", order, BackendAddress.TwoDecimals(999m)));
    }

    /// <summary>
    /// One bad item rejects the whole answer: the space in "10, 20" gives false and an empty list,
    /// not a list holding 10.
    /// </summary>
    [Theory]
    [InlineData("10,20,50", true, new[] { 10, 20, 50 })]
    [InlineData("10, 20", false, new int[0])]
    [InlineData("", false, new int[0])]
    [InlineData("7", true, new[] { 7 })]
    public void Lists_parse_whole_or_not_at_all(string body, bool ok, int[] expected)
    {
        Assert.Equal(ok, BackendAnswer.TryParseList(body, out var values));
        Assert.Equal(expected, values);
    }
}
