using System.Net;
using System.Text.Json;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>Each script answers in the form the game reads.</summary>
public sealed class BackendAnswerTests
{
    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Fresh_server_answers_every_script_in_its_form(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var id = (await server.NewGuestAsync()).AccountId;

        using (var status = JsonDocument.Parse(await server.GetTextAsync("get-server-status-new.php")))
        {
            var details = status.RootElement.GetProperty("data")[0];
            string[] members = ["status", "api_key", "app_version", "num_rocket", "num_nagad", "num_bkash", "commision2p", "commision4p",
                "botstatus", "level_arr", "minimum_deposit", "maximum_deposit", "card_packages", "minimum_withdraw", "bot_time", "app_update_url", "bot_value", "reward_coins_for_friend_invite",
                // The operator's fair-play settings the game reads beside them.
                "bot_disclosure", "minimum_age"];
            Assert.Equal(members.Order(), details.EnumerateObject().Select(p => p.Name).Order());
            Assert.Equal("1", details.GetProperty("status").GetString());
            Assert.Equal("V1", details.GetProperty("app_version").GetString());
            Assert.Equal(JsonValueKind.Number, details.GetProperty("bot_time").ValueKind);
            Assert.NotEqual("0", details.GetProperty("botstatus").GetString());
        }

        Assert.Equal("1", await server.GetTextAsync($"get-user-verification-status-new.php?playfab_id={id}"));
        Assert.Matches("^[0-9]+(,[0-9]+)+$", await server.GetTextAsync("get-bid-values.php"));
        Assert.Equal("10", await server.GetTextAsync("get-payout-commision.php?"));
        Assert.Equal("0", await server.GetTextAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));
        Assert.Equal("0", await server.GetTextAsync($"get-user-deduct-coins-value.php?playfab_id={id}"));
        Assert.Equal("[]", await server.GetTextAsync($"get_player_transaction.php?player_id={id}"));
        Assert.Equal("[]", await server.GetTextAsync($"get_player_transaction_game.php?player_id={id}"));
        Assert.Equal("{\"output\":[]}", await server.GetTextAsync($"payment-history.php?player_id={id}"));
        Assert.Contains("200", await server.GetTextAsync($"store-game-result.php?playfab_id={id}&amount=90&status=1"));

        using (var referral = JsonDocument.Parse(await server.GetTextAsync($"get-referral-code.php?playfab_id={id}")))
        {
            var element = referral.RootElement.GetProperty("data")[0];
            Assert.Matches("^[1-9][0-9]{5}$", element.GetProperty("referral_code").GetString());
            Assert.Equal("0", element.GetProperty("referral_earnings").GetString());
            Assert.Equal("1", element.GetProperty("status").GetString());
        }

        using var privacy = await server.GetAsync("privacy-policy.php?player_id=0123456789ABCDEF");
        Assert.Equal("text/html", privacy.Content.Headers.ContentType!.MediaType);
        Assert.Contains("<h1>", await privacy.Content.ReadAsStringAsync());
        Assert.Contains("<h1>", await server.GetTextAsync("terms-conditions.php?player_id=0123456789ABCDEF"));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Match_reports_update_the_record_and_the_two_history_lists(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var id = (await GameWallet.WithCoinsAsync(server, 1000)).PlayerId;
        var match = await BookedMatch.StartAsync(server, 100, id, (await GameWallet.WithCoinsAsync(server, 1000)).PlayerId);
        match.Judge.Place(0);
        await match.EndAsync();

        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync($"update-games-played.php?playfab_id={id}&avl_coins=900&game_played=1&bet_amount=100")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync(
            $"update-games-win.php?playfab_id={id}&avl_coins=1080&total_earning=180&two_player_wins=1&four_player_wins=&win_amount=180")).StatusCode);
        // Both devices of the match report the winner: one match, one row.
        Assert.Equal("200", await server.GetTextAsync($"store-game-result.php?playfab_id={id}&amount=180&status=1"));
        Assert.Equal("200", await server.GetTextAsync($"store-game-result.php?playfab_id={id}&amount=180&status=1"));

        var player = await server.Server.Services.GetRequiredService<Backend.PlayerLedger>().PlayerAsync(id, default);
        Assert.Equal((1080, 1, 180, 1, 0), (player.AvlCoins, player.GamesPlayed, player.TotalEarning, player.TwoPlayerWins, player.FourPlayerWins));

        // The referee's stake and prize are the wallet's; the reports only describe them in the match list.
        using var wallet = JsonDocument.Parse(await server.GetTextAsync($"get_player_transaction.php?player_id={id}"));
        var moves = wallet.RootElement.EnumerateArray().Select(t => (t.GetProperty("category").GetString(), t.GetProperty("amount").GetString(),
            t.GetProperty("is_credit").GetString(), t.GetProperty("status").GetString())).ToList();
        Assert.Equal([("match_prize", "180", "1", "1"), ("game_played", "100", "0", "1"), ("deposit", "1000", "1", "1")], moves);

        using var games = JsonDocument.Parse(await server.GetTextAsync($"get_player_transaction_game.php?player_id={id}"));
        var win = Assert.Single(games.RootElement.EnumerateArray());
        Assert.Equal(("game_win", "180", "1", "1"), (win.GetProperty("category").GetString(), win.GetProperty("amount").GetString(),
            win.GetProperty("is_credit").GetString(), win.GetProperty("status").GetString()));
        string[] members = ["id", "uid", "trx_id", "amount", "is_credit", "status", "remaining_balance", "category", "description", "date"];
        Assert.All(members, m => Assert.Equal(JsonValueKind.String, win.GetProperty(m).ValueKind));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Equal_reports_of_one_match_arriving_together_make_one_history_row(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var id = (await GameWallet.WithCoinsAsync(server, 50)).PlayerId;
        // The match list is the stakes the referee charged; the devices' result reports add no rows of their own.
        var match = await BookedMatch.StartAsync(server, 50, id, "_BOT0");
        match.Judge.Place(1);
        await match.EndAsync();
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => server.GetTextAsync($"store-game-result.php?playfab_id={id}&amount=50&status=0")));
        Assert.All(answers, a => Assert.Equal("200", a));
        using var games = JsonDocument.Parse(await server.GetTextAsync($"get_player_transaction_game.php?player_id={id}"));
        Assert.Equal("game_lost", Assert.Single(games.RootElement.EnumerateArray()).GetProperty("category").GetString());
    }

    [Fact]
    public async Task Logged_reports_answer_and_store_what_they_carry()
    {
        await using var server = await TestServer.StartAsync();
        var id = (await server.NewGuestAsync()).AccountId;
        // Each report below overwrites the balance with its own figure: 105, then 155, then 425.
        Assert.Equal("Success", await server.GetTextAsync($"update-users.php?playfab_id={id}&avl_coins=105&logged_type=Facebook&facebook_id=fb-1"));
        Assert.Equal("Success", await server.GetTextAsync($"update-users-name.php?playfab_id={id}&player_name={Uri.EscapeDataString("Nila Rahman")}"));
        Assert.Equal("Success", await server.GetTextAsync($"update-games-second.php?playfab_id={id}&avl_coins=155&total_earning=50&win_amount=50"));
        Assert.Equal("Success", await server.GetTextAsync(
            $"update-games-win.php?playfab_id={id}&avl_coins=425&total_earning=320&two_player_wins=&four_player_wins=3&win_amount=270"));

        var player = await server.Server.Services.GetRequiredService<Backend.PlayerLedger>().PlayerAsync(id, default);
        // Total earning is 320, the last value reported; adding the reports up would give 370. The
        // empty two_player_wins again counts as 0, and the long literals match the types of the
        // ledger's properties so that the tuples compare.
        Assert.Equal((425L, "Facebook", "fb-1", "Nila Rahman", 320L, 0L, 3L),
            (player.AvlCoins, player.LoggedType, player.FacebookId, player.PlayerName, player.TotalEarning, player.TwoPlayerWins, player.FourPlayerWins));
    }

    [Fact]
    public async Task Registration_report_keeps_only_a_hash_of_the_password_and_the_name_with_its_exact_text()
    {
        await using var server = await TestServer.StartAsync();
        var id = (await server.NewGuestAsync()).AccountId;
        // Unescaped, the ampersand would end the player_name parameter and cut the name to its
        // first word; the Bengali letters check that text beyond ASCII survives the way into the
        // store.
        var name = Uri.EscapeDataString("Rahim & Karim রহিম");
        var body = await server.GetTextAsync(
            $"create-users.php?playfab_id={id}&phone_number=01712345678&email=&password=s3cret-pass&player_name={name}&logged_type=EmailAccount" +
            "&facebook_id=&invite_code=&referral_code=654321&whatsapp_num=01712345678&otp_code=4321&user_status=1");
        Assert.Equal("Success", body);

        var database = server.Server.Services.GetRequiredService<Data.Database>();
        await using var connection = await database.OpenAsync();
        // The row is read directly because the hash is what matters here. Dapper fills a value
        // tuple by position, so the column order must stay name, hash, code.
        var stored = await Dapper.SqlMapper.QuerySingleAsync<(string Name, string Hash, string Code)>(connection,
            "SELECT player_name, password_hash, referral_code FROM players WHERE id = @id", new { id });
        Assert.Equal("Rahim & Karim রহিম", stored.Name);
        Assert.DoesNotContain("s3cret-pass", stored.Hash);
        // The length check keeps an empty or very short value from passing the line above, which
        // alone would accept it.
        Assert.True(stored.Hash.Length > 40);
        Assert.Equal("654321", stored.Code);
    }
}
