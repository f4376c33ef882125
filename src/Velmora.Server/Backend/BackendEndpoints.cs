using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Protocol.Accounts;
using Velmora.Protocol.Backend;
using Velmora.Server.Accounts;
using Velmora.Server.FairPlay;

namespace Velmora.Server.Backend;

/// <summary>
/// The operator backend: the game's GET scripts under /backend/ at their exact names, each answering in the form
/// the game reads (exact text, integer, list, JSON record, bare JSON array, HTML). Wrong input gets 400 and the
/// reason, an unknown player 404, a request without the right to the player's data 401; none changes anything and
/// each leaves one log line. A request about one player carries that player's session ticket in the header; a page
/// the game opens in a browser carries a link token instead.
/// </summary>
public static class BackendEndpoints
{
    public const string Base = "/" + "backend";

    public static IServiceCollection AddBackend(this IServiceCollection services)
    {
        services.AddSingleton<ServerSettings>();
        services.AddSingleton<PlayerLedger>();
        services.AddSingleton<WalletLedger>();
        services.AddSingleton<OperatorCredits>();
        services.AddSingleton<CoinLedger>();
        services.AddSingleton<PendingWatch>();
        services.AddHostedService(provider => provider.GetRequiredService<PendingWatch>());
        services.AddSingleton<TicketCheck>();
        services.AddSingleton<ShopAndWheel>();
        services.AddSingleton<WheelSpins>();
        services.AddSingleton<PaymentPages>();
        services.AddSingleton<PlayerNotices>();
        services.AddSingleton<MatchHistory>();
        services.AddSingleton<PageLinks>();
        services.AddSingleton(provider => new Matches.MatchHost(
            provider.GetService<ILocalSiloDetails>()?.SiloAddress.ToParsableString() ?? System.Net.Dns.GetHostName()));
        services.AddSingleton<Matches.MatchBook>();
        services.AddSingleton<Velmora.Server.Realtime.Rooms.Referee.IMatchBook>(provider => provider.GetRequiredService<Matches.MatchBook>());
        services.AddSingleton<Matches.MatchReview>();
        services.AddSingleton<Matches.OpenMatchSweep>();
        services.AddHostedService(provider => provider.GetRequiredService<Matches.OpenMatchSweep>());
        services.AddSingleton(BackendContext.From);
        services.AddFairPlay();
        return services;
    }

    public static WebApplication MapBackend(this WebApplication app)
    {
        Map(app, BackendPaths.GetServerStatus, ServerStatusAsync);
        Map(app, BackendPaths.GetUserVerificationStatus, async (c, q, ct) =>
            Text(await c.Players.VerificationAnswerAsync(q.Id("playfab_id"), ct)), Access.Ticket("playfab_id"));
        Map(app, BackendPaths.CreateUsers, CreateUsersAsync, Access.Ticket("playfab_id"));
        Map(app, BackendPaths.UpdateUsers, async (c, q, ct) =>
        {
            await c.Players.UpdateUserAsync(q.Id("playfab_id"), q.Int("avl_coins"), q.Text("logged_type", 20), q.Text("facebook_id", 100), Report(BackendPaths.UpdateUsers, q), ct);
            return Text("Success");
        }, Access.Ticket("playfab_id"));
        Map(app, BackendPaths.GetReferralCode, async (c, q, ct) => Json(await c.Players.ReferralAsync(q.Id("playfab_id"), ct)), Access.Ticket("playfab_id"));
        Map(app, BackendPaths.UpdateUserCoins, async (c, q, ct) =>
        {
            await c.Players.UpdateCoinsAsync(q.Id("playfab_id"), q.Int("avl_coins"), Report(BackendPaths.UpdateUserCoins, q), ct);
            return Text("Success");
        }, Access.Ticket("playfab_id"));
        Map(app, BackendPaths.UpdateGamesPlayed, async (c, q, ct) =>
        {
            await c.Players.RecordGamePlayedAsync(q.Id("playfab_id"), q.Int("avl_coins"), q.Int("game_played"), q.Int("bet_amount"), Report(BackendPaths.UpdateGamesPlayed, q), ct);
            return Text("Success");
        }, Access.Ticket("playfab_id"));
        Map(app, BackendPaths.UpdateGamesWin, async (c, q, ct) =>
        {
            await c.Players.RecordPlacingAsync(q.Id("playfab_id"), q.Int("avl_coins"), q.Int("total_earning"),
                q.OptionalInt("two_player_wins"), q.OptionalInt("four_player_wins"), q.Int("win_amount"), first: true, Report(BackendPaths.UpdateGamesWin, q), ct);
            return Text("Success");
        }, Access.Ticket("playfab_id"));
        Map(app, BackendPaths.UpdateGamesSecond, async (c, q, ct) =>
        {
            await c.Players.RecordPlacingAsync(q.Id("playfab_id"), q.Int("avl_coins"), q.Int("total_earning"), null, null, q.Int("win_amount"), first: false,
                Report(BackendPaths.UpdateGamesSecond, q), ct);
            return Text("Success");
        }, Access.Ticket("playfab_id"));
        Map(app, BackendPaths.StoreGameResult, async (c, q, ct) =>
        {
            await c.Players.StoreGameResultAsync(q.Id("playfab_id"), q.Int("amount"), q.Int("status"), ct, q.OptionalInt("computer_seats") ?? 0);
            return Text("200");
        }, Access.Ticket("playfab_id"));
        Map(app, BackendPaths.GetUserPurchasedCoinsValue, async (c, q, ct) =>
            Text((await c.Wallet.ClaimPendingAsync(q.Id("playfab_id"), AdjustmentKind.Credit, ClaimsReport.KeyOf(q), ct)).ToString(CultureInfo.InvariantCulture)),
            Access.Ticket("playfab_id"));
        Map(app, BackendPaths.GetUserDeductCoinsValue, async (c, q, ct) =>
            Text((await c.Wallet.ClaimPendingAsync(q.Id("playfab_id"), AdjustmentKind.Debit, ClaimsReport.KeyOf(q), ct)).ToString(CultureInfo.InvariantCulture)),
            Access.Ticket("playfab_id"));
        Map(app, BackendPaths.PaymentRequest, PaymentRequestAsync, Access.Ticket("player_id"));
        Map(app, ShopAndWheel.ItemPurchase, async (c, q, ct) => Answer(await c.Shop.PurchaseAsync(
            q.Id("player_id"), q.Text("item", 20, required: true), q.Int("price"), q.Int("total_coins"), q.Raw, ct)), Access.Ticket("player_id"));
        Map(app, WheelSpins.WheelSpin, async (c, q, ct) =>
        {
            var (drawn, refusal) = await c.Wheel.StartAsync(q.Id("player_id"), q.Text("spin", 10, required: true), ct);
            return drawn is null ? Answer(refusal) : Json(drawn);
        }, Access.Ticket("player_id"));
        Map(app, WheelSpins.WheelReward, async (c, q, ct) => Answer(await c.Wheel.RewardAsync(
            q.Id("player_id"), q.Long("spin_id"), q.Int("amount"), q.Text("spin", 10, required: true), q.Int("total_coins"), q.Raw, ct)), Access.Ticket("player_id"));
        Map(app, PlayerNoticesScript, async (c, q, ct) => Json(await c.Notices.TakeAsync(q.Id("player_id"), ct)), Access.Ticket("player_id"));
        Map(app, BackendPaths.PaymentHistory, async (c, q, ct) => Json(await c.Wallet.WithdrawalHistoryAsync(q.Id("player_id"), ct)), Access.Ticket("player_id"));
        Map(app, BackendPaths.GetPlayerTransaction, async (c, q, ct) => Json(await c.Players.TransactionsAsync(q.Id("player_id"), games: false, ct)), Access.Ticket("player_id"));
        Map(app, BackendPaths.GetPlayerTransactionGame, async (c, q, ct) => Json(await c.History.ListAsync(q.Id("player_id"), ct)), Access.Ticket("player_id"));
        Map(app, MatchOutcomeScript, async (c, q, ct) =>
        {
            await c.History.RecordOutcomeAsync(q.Id("player_id"), q.Text("outcome", 20, required: true), ct);
            return Text("200");
        }, Access.Ticket("player_id"));
        Map(app, MatchDiceAnswer.Script, async (c, q, ct) => Json(MatchDiceAnswer.From(await c.Review.DiceOfPlayerAsync(q.Id("player_id"), MatchDiceAnswer.Matches, ct))),
            Access.Ticket("player_id"));
        Map(app, BackendPaths.GetBidValues, async (c, _, ct) =>
        {
            var text = await c.Settings.ReadAsync(ServerSettings.BidValues, ct);
            return Text(StakeList.TryParse(text, out var stakes, out string? _) ? StakeList.Format(stakes) : ServerSettings.Defaults[ServerSettings.BidValues]);
        });
        Map(app, BackendPaths.GetPayoutCommision, async (c, _, ct) =>
            Text(ServerSettings.ReadInt(await c.Settings.ReadAllAsync(ct), ServerSettings.PayoutCommision).ToString(CultureInfo.InvariantCulture)));
        Map(app, BackendPaths.UpdateUsersName, async (c, q, ct) =>
        {
            await c.Players.UpdateNameAsync(q.Id("playfab_id"), q.Text("player_name", 100), ct);
            return Text("Success");
        }, Access.Ticket("playfab_id"));
        Map(app, BackendPaths.PrivacyPolicy, (c, q, ct) => LegalPageAsync(c, q, ServerSettings.PrivacyPolicyHtml, ct));
        Map(app, BackendPaths.TermsConditions, (c, q, ct) => LegalPageAsync(c, q, ServerSettings.TermsConditionsHtml, ct));
        Map(app, BackendPaths.UpdateUserStatus, async (c, q, ct) =>
            Text(await c.Players.SubmitVerificationCodeAsync(q.Id("playfab_id"), q.Text("otp_code", 20, required: true), ct) ? "True" : "False"), Access.Ticket("playfab_id"));
        Map(app, BackendPaths.UddoktaPay, (c, q, ct) => c.Pages.MobileMoneyDepositAsync(q, ct), Access.PageLink("phone"));
        Map(app, BackendPaths.PaytmRedirect, (c, q, ct) => c.Pages.CardDepositAsync(q, ct), Access.PageLink("CUST_ID"));
        Map(app, BackendPaths.UserPaymentHistory, (c, q, ct) => c.Pages.PaymentHistoryAsync(q, ct), Access.PageLink("player_id"));
        FairPlayEndpoints.Map(app);
        Map(app, BackendPaths.PageToken, (c, q, _) =>
        {
            var page = q.Text("page", 100, required: true);
            if (!PageScripts.Contains(page)) throw new BackendRequestException("page is not a page the game opens");
            return Task.FromResult(Text(c.Links.Issue(q.Id("playfab_id"), page)));
        }, Access.Ticket("playfab_id"));
        return app;
    }

    /// <summary>How the player's own match ended without a place: outcome=left or taken_out (the game's word; no coins move).</summary>
    public const string MatchOutcomeScript = "match-outcome.php";

    /// <summary>The notices waiting for a player, as a JSON array of texts, each handed out once.</summary>
    public const string PlayerNoticesScript = "get-player-notices.php";

    /// <summary>The pages the game opens in a browser; each is opened only with a link token made for it.</summary>
    public static readonly IReadOnlySet<string> PageScripts =
        new HashSet<string>([BackendPaths.UddoktaPay, BackendPaths.PaytmRedirect, BackendPaths.UserPaymentHistory], StringComparer.Ordinal);

    /// <summary>
    /// Who may ask: anyone (no player's data), the signed-in owner of the account named by a query key (the
    /// session ticket in the header), or the holder of a page link made for that account and page.
    /// </summary>
    private sealed record Access(string? TicketKey, string? PageKey)
    {
        /// <summary>
        /// With both keys null, CheckAccessAsync takes neither branch and lets the request through.
        /// </summary>
        public static readonly Access Open = new(null, null);
        public static Access Ticket(string key) => new(key, null);
        public static Access PageLink(string key) => new(null, key);
        /// <summary>
        /// Decides whether Map reports errors as an HTML page or as plain text. The legal pages are
        /// open routes, so their errors are plain text although the pages themselves are HTML.
        /// </summary>
        public bool Html => PageKey is not null;
    }

    /// <summary>
    /// Returns normally when the caller may ask about the account and throws otherwise. Both
    /// branches read the id first, so a missing or malformed id gets 400 before a ticket or token
    /// is looked at.
    /// </summary>
    private static async Task CheckAccessAsync(HttpContext http, BackendContext c, Access access, string script, BackendQuery q)
    {
        if (access.TicketKey is { } ticketKey)
        {
            var accountId = q.Id(ticketKey);
            // A missing header reads as an empty string, not as an error, and goes through the
            // same lookup as any other ticket.
            var ticket = http.Request.Headers[AccountPaths.SessionTicketHeader].ToString();
            var owner = await c.Tickets.FindAccountAsync(ticket, http.RequestAborted);
            if (owner is null)
                throw new BackendRequestException("the session ticket is missing, unknown or expired", StatusCodes.Status401Unauthorized);
            // A valid ticket of another player is refused as well. The message names the query key
            // and does not reveal which account the ticket belongs to.
            if (!string.Equals(owner, accountId, StringComparison.Ordinal))
                throw new BackendRequestException($"the session ticket is not the one of {ticketKey}", StatusCodes.Status401Unauthorized);
        }
        else if (access.PageKey is { } pageKey)
        {
            var accountId = q.Id(pageKey);
            var token = q.Has(PageLinks.TokenKey) ? q.Text(PageLinks.TokenKey, 100) : "";
            // The account and script are checked together with the token, so script must be the
            // same string the page token route passed to Issue.
            if (!c.Links.IsValid(token, accountId, script))
                throw new BackendRequestException("this page link is missing its token, is for another page or player, or has expired; open the page again from the game",
                    StatusCodes.Status401Unauthorized);
        }
    }

    private static async Task<IResult> ServerStatusAsync(BackendContext c, BackendQuery q, CancellationToken ct)
    {
        var s = await c.Settings.ReadAllAsync(ct);
        var deposits = DepositTerms.From(s);
        return Json(new ServerDetail([new ServerDetails
        {
            Status = s[ServerSettings.Status],
            ApiKey = s[ServerSettings.ApiKey],
            AppVersion = s[ServerSettings.AppVersion],
            NumRocket = s[ServerSettings.NumRocket],
            NumNagad = s[ServerSettings.NumNagad],
            NumBkash = s[ServerSettings.NumBkash],
            Commision2p = ServerSettings.ReadInt(s, ServerSettings.Commision2p),
            Commision4p = ServerSettings.ReadInt(s, ServerSettings.Commision4p),
            Botstatus = s[ServerSettings.Botstatus],
            LevelArr = s[ServerSettings.LevelArr],
            MinimumDeposit = deposits.Minimum,
            MaximumDeposit = deposits.Maximum,
            CardPackages = deposits.PackagesText,
            MinimumWithdraw = ServerSettings.ReadInt(s, ServerSettings.MinimumWithdraw),
            BotTime = ServerSettings.ReadInt(s, ServerSettings.BotTime),
            AppUpdateUrl = s[ServerSettings.AppUpdateUrl],
            BotValue = ServerSettings.ReadInt(s, ServerSettings.BotValue),
            RewardCoinsForFriendInvite = ServerSettings.ReadInt(s, ServerSettings.RewardCoinsForFriendInvite),
            BotDisclosure = s[ServerSettings.BotDisclosure] == "1" ? "1" : "0",
            MinimumAge = ServerSettings.ReadInt(s, ServerSettings.MinimumAge),
        }]));
    }

    private static async Task<IResult> CreateUsersAsync(BackendContext c, BackendQuery q, CancellationToken ct)
    {
        var password = q.Text("password", 100);
        await c.Players.CreateUserAsync(new PlayerLedger.Registration(
            q.Id("playfab_id"), q.Text("phone_number", 40), q.Text("email", 254), password, q.Text("player_name", 100),
            q.Text("logged_type", 20), q.Text("facebook_id", 100), q.Text("invite_code", 40), q.Text("referral_code", 40),
            q.Text("whatsapp_num", 40), q.Text("otp_code", 20), q.Text("user_status", 20), q.Text("device_id", 64)), ct);
        return Text("Success");
    }


    private static async Task<IResult> PaymentRequestAsync(BackendContext c, BackendQuery q, CancellationToken ct)
    {
        var playerId = q.Id("player_id");
        var amount = q.Int("amount");
        var fullName = q.Text("full_name", 100, required: true);
        var totalCoins = q.Int("total_coins");
        var method = q.Text("payment_method", 40, required: true);
        if (!PayoutMethods.Fields.TryGetValue(method, out var keys)) throw new BackendRequestException("payment_method is not a known method");
        var details = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, _) in keys) details[key] = q.Text(key, 100, required: true);
        var outcome = await c.Wallet.RequestWithdrawalAsync(new WalletLedger.Withdrawal(playerId, amount, fullName, totalCoins, method, details), q.Raw, ct);
        return Answer(outcome.Refusal);
    }

    /// <summary>
    /// Serves one stored HTML setting to anyone. An absent or empty player_id is accepted, but one
    /// that is filled in must have the form of an id or the request gets 400.
    /// </summary>
    private static async Task<IResult> LegalPageAsync(BackendContext c, BackendQuery q, string setting, CancellationToken ct)
    {
        // Every player reads the same page; the id the game sends is a fixed one, checked only for its form.
        if (q.Has("player_id") && q.Text("player_id", BackendQuery.MaxIdLength).Length > 0) q.Id("player_id");
        return Results.Text(await c.Settings.ReadAsync(setting, ct), "text/html; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// Pairs the reported numbers with the script and the raw query they came from, so a ledger has
    /// the source at hand when they disagree with its own.
    /// </summary>
    private static PlayerLedger.Report Report(string script, BackendQuery q) => new(script, q.Raw);

    /// <summary>"True" when accepted, else "Refused: " and a message the game shows the player.</summary>
    internal static IResult Answer(string? refusal) => Text(refusal is null ? "True" : "Refused: " + refusal);

    internal static IResult Text(string text) => Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8);

    internal static IResult Json<T>(T value) => Results.Text(JsonSerializer.Serialize(value), "application/json; charset=utf-8", Encoding.UTF8);

    /// <summary>A script about one player, named by <paramref name="ticketKey"/>, that only that player's session ticket may call.</summary>
    internal static void MapScript(WebApplication app, string script, Func<BackendContext, BackendQuery, CancellationToken, Task<IResult>> handle, string ticketKey) =>
        Map(app, script, handle, Access.Ticket(ticketKey));

    private static void Map(WebApplication app, string script, Func<BackendContext, BackendQuery, CancellationToken, Task<IResult>> handle, Access? access = null)
    {
        access ??= Access.Open;
        var html = access.Html;
        var name = script[..^".php".Length];
        app.MapGet(Base + "/" + script, async (HttpContext http) =>
        {
            var context = http.RequestServices.GetRequiredService<BackendContext>();
            try
            {
                var query = BackendQuery.Parse(http.Request.QueryString.Value);
                await CheckAccessAsync(http, context, access, script, query);
                return await handle(context, query, http.RequestAborted);
            }
            catch (BackendRequestException refused)
            {
                // The reason names the key, never its value: a query may carry a password.
                context.Log.LogInformation("Backend {Script} refused: {Reason}", name, refused.Message);
                var message = refused.StatusCode switch
                {
                    // The player's own break or limits: the message says which and what is left.
                    StatusCodes.Status403Forbidden => "Refused: " + refused.Message,
                    StatusCodes.Status404NotFound => "Unknown: " + refused.Message,
                    StatusCodes.Status401Unauthorized => "Not allowed: " + refused.Message,
                    _ => "Bad request: " + refused.Message,
                };
                return html
                    ? Results.Text(PaymentPages.ErrorPage(message), "text/html; charset=utf-8", Encoding.UTF8, refused.StatusCode)
                    : Results.Text(message, "text/plain; charset=utf-8", Encoding.UTF8, refused.StatusCode);
            }
            catch (Exception failure) when (failure is System.Data.Common.DbException or TimeoutException && !http.RequestAborted.IsCancellationRequested)
            {
                context.Log.LogError("Backend {Script} failed on the database: {Error}", name, failure.Message);
                const string message = "The server is busy, please try again";
                return html
                    ? Results.Text(PaymentPages.ErrorPage(message), "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status503ServiceUnavailable)
                    : Results.Text(message, "text/plain; charset=utf-8", Encoding.UTF8, StatusCodes.Status503ServiceUnavailable);
            }
        });
    }

    internal sealed record BackendContext(ServerSettings Settings, PlayerLedger Players, WalletLedger Wallet, ShopAndWheel Shop, WheelSpins Wheel,
        PaymentPages Pages, TicketCheck Tickets, PageLinks Links, PlayerNotices Notices, MatchHistory History, Matches.MatchReview Review, ILogger Log)
    {
        private IServiceProvider? services;

        /// <summary>A service the scripts of another area need.</summary>
        public T Get<T>() where T : notnull => services!.GetRequiredService<T>();

        public static BackendContext From(IServiceProvider services) => new(
            services.GetRequiredService<ServerSettings>(), services.GetRequiredService<PlayerLedger>(), services.GetRequiredService<WalletLedger>(),
            services.GetRequiredService<ShopAndWheel>(), services.GetRequiredService<WheelSpins>(),
            services.GetRequiredService<PaymentPages>(), services.GetRequiredService<TicketCheck>(), services.GetRequiredService<PageLinks>(),
            services.GetRequiredService<PlayerNotices>(), services.GetRequiredService<MatchHistory>(), services.GetRequiredService<Matches.MatchReview>(),
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server.Backend")) { services = services };
    }
}

/// <summary>
/// Our own request: the dice of the player's last refereed matches, each seat's rolls and sixes, as the referee saw
/// them. The game reads the members by name.
/// </summary>
internal static class MatchDiceAnswer
{
    public const string Script = "get-match-dice.php";
    public const int Matches = 10;

    public sealed record Seat(int seat, bool mine, bool bot, int rolls, int sixes);
    public sealed record Match(string match_id, string date, string match_key, List<Seat> seats);

    public static List<Match> From(IReadOnlyList<Matches.MatchReview.MatchDice> matches) =>
        matches.Select(m => new Match(m.MatchId, Data.UnixTime.Format(m.StartedAt), m.MatchKey,
            m.Seats.Select(s => new Seat(s.Seat, s.Mine, s.Bot, s.Rolls, s.Sixes)).ToList())).ToList();
}
