/*
 * Checks how the menu's balance label formats coins and how it polls the backend for credits and
 * debits. Menu signs a guest in with both polls answering "0"; the tests then change an answer,
 * advance the loop's clock and compare the label, the player's coins and the requests sent. The
 * time steps matter, because an answer left in place is handed out again at the next poll.
 */
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Tests.SignIn;
using Velmora.Game.Wallet;

namespace Velmora.Game.Tests.Wallet;

public class BalanceLabelTests : IDisposable
{
    private const string Credit = "get-user-purchased-coins-value.php";
    private const string Debit = "get-user-deduct-coins-value.php";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Groups are counted from the right and the minus sign stays outside them. Padding turns 5
    /// into "05", but zero remains a single digit.
    /// </summary>
    [Theory]
    [InlineData(0, "0 BDT")]
    [InlineData(5, "05 BDT")]
    [InlineData(10, "10 BDT")]
    [InlineData(250, "250 BDT")]
    [InlineData(1000, "1 000 BDT")]
    [InlineData(1234567, "1 234 567 BDT")]
    [InlineData(-1500, "-1 500 BDT")]
    public void A_balance_reads_in_groups_of_three_with_at_least_two_digits(int coins, string text) =>
        Assert.Equal(text, UpdateCoinsFrameValue.Format(coins));

    private SignInDevice Menu()
    {
        var device = new SignInDevice(new InMemoryAccountStore(new PasswordHasher(iterations: 1000)), folder.File("s.json")).Start();
        // Polling begins with the menu, so both answers are set before sign-in; "0" leaves the
        // balance as it is.
        device.Backend.Answer(Credit, "0");
        device.Backend.Answer(Debit, "0");
        device.Screen.guestButton.Click();
        Assert.True(device.ReachesMenu());
        return device;
    }

    private static TextNode Label(SignInDevice device) => device.Loop.Scenes.Active!.Root.Find<TextNode>("Balance")!;

    [Fact]
    public void A_credit_the_operator_confirmed_and_a_debit_reach_the_balance_and_the_label_at_the_next_polls()
    {
        var device = Menu();
        device.Session.addCoinsRequest(400);
        device.Loop.Advance(0.25);
        Assert.Equal("400 BDT", Label(device).Text);

        device.Backend.Answer(Credit, "150");
        // This step has to span a single poll. A second one would find "150" still there and take
        // the balance to 700 instead of 550.
        device.Loop.Advance(0.25);
        device.Backend.Answer(Credit, "0"); // the server hands an amount out once
        device.Loop.Advance(0.25);
        Assert.Equal(550, device.Manager.myPlayerData.GetCoins());
        Assert.Equal("550 BDT", Label(device).Text);
        // The backend is sent the new total of 550, not the 150 that was added.
        Assert.Contains(device.Backend.Requests, u => u.Contains("update-user-coins.php", StringComparison.Ordinal) && u.Contains("avl_coins=550", StringComparison.Ordinal));

        // 550 less 600 gives -50: a debit may take the balance below zero, and it is not cut off
        // at 0.
        device.Backend.Answer(Debit, "600");
        device.Loop.Advance(0.25);
        device.Backend.Answer(Debit, "oops"); // an answer that is no number changes nothing
        device.Loop.Advance(0.4);
        Assert.Equal("-50 BDT", Label(device).Text);
        Assert.Contains("Error parsing deduct coin value: oops", device.Log.All);
    }

    [Fact]
    public void A_hidden_label_polls_nothing()
    {
        var device = Menu();
        // Hiding the parent is enough, as a node counts as active only when its ancestors are. The
        // count is taken after hiding, so earlier polls do not matter.
        Label(device).Parent!.SetActive(false);
        var before = device.Backend.RequestsTo(Credit).Count();
        device.Loop.Advance(2);
        Assert.Equal(before, device.Backend.RequestsTo(Credit).Count());
    }

    [Fact]
    public void A_slow_server_gets_at_most_three_polls_of_a_kind_waiting_and_the_next_ones_go_after_an_answer()
    {
        var device = Menu();
        device.Backend.Hold(Credit);
        device.Loop.Advance(2);
        // The total can be higher than three because polls answered before the hold count as well;
        // the limit applies to those still waiting. With three unanswered, a further second sends
        // nothing, and one release lets polling go on.
        var sent = device.Backend.RequestsTo(Credit).Count();
        Assert.Equal(3, device.Backend.Waiting(Credit));
        device.Loop.Advance(1);
        Assert.Equal(sent, device.Backend.RequestsTo(Credit).Count());
        device.Backend.Release(Credit, "0");
        device.Loop.Advance(0.25);
        Assert.True(device.Backend.RequestsTo(Credit).Count() > sent);
    }

    [Theory]
    [InlineData("0", 400)]
    [InlineData("150", 550)]
    [InlineData("lots", 400)]
    public void A_credit_answer_adds_what_it_says_and_anything_else_changes_nothing(string answer, int coins)
    {
        var device = Menu();
        device.Session.addCoinsRequest(400);
        device.Loop.Advance(0.25);
        // Counted after the 400 has settled, so that only the tested answer can add to it: "150"
        // causes one more report, while "0" and "lots" cause none.
        var reports = device.Backend.RequestsTo("update-user-coins.php").Count();
        device.Backend.Answer(Credit, answer);
        // Long enough for one poll. The answer then returns to "0" so that the following 0.4
        // seconds do not add the credit again.
        device.Loop.Advance(0.21);
        device.Backend.Answer(Credit, "0");
        device.Loop.Advance(0.4);
        Assert.Equal(coins, device.Manager.myPlayerData.GetCoins());
        Assert.Equal(UpdateCoinsFrameValue.Format(coins), Label(device).Text);
        Assert.Equal(coins == 400 ? reports : reports + 1, device.Backend.RequestsTo("update-user-coins.php").Count());
        if (answer == "lots") Assert.Contains("Error parsing coin value: lots", device.Log.All);
    }

    [Fact]
    public void A_credit_answered_after_its_label_went_is_still_added()
    {
        var device = Menu();
        device.Backend.Hold(Credit);
        // The request has to be waiting before the scene changes, since the new scene holds no
        // label to send one.
        device.Loop.Advance(0.25);
        Assert.Equal(1, device.Backend.Waiting(Credit));
        device.Loop.Scenes.Register("Elsewhere", _ => { });
        device.Loop.Scenes.Load("Elsewhere"); // the menu's label goes with its scene
        // The late answer goes to the player's data, which outlives the scene, so the 300 coins
        // are not lost with the label.
        device.Backend.Release(Credit, "300");
        device.Loop.Advance(0.1);
        Assert.Equal(300, device.Manager.myPlayerData.GetCoins());
    }

    [Fact]
    public void The_stake_screen_and_the_wallet_screens_show_the_balance_as_it_changes()
    {
        var device = Menu();
        var root = device.Loop.Scenes.Active!.Root;
        // None of the four screens is opened in this test, so their labels have to take the new
        // balance without being visited first.
        device.Session.addCoinsRequest(1234);
        device.Loop.Advance(0.25);
        foreach (var screen in new[] { "GameConfigurationScreen", "DepositScreen", "WithdrawScreen", "HistoryScreen" })
            Assert.Equal("1 234 BDT", root.Find<TextNode>(screen + "/BalancePill/Balance")!.Text);
    }
}
