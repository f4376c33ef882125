using Microsoft.Extensions.Logging;
using Velmora.Desktop.Input;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Game.Wallet;
using Velmora.Services.Platform;

namespace Velmora.Desktop.Preview;

/// <summary>
/// <c>--preview-menu=</c> deposit, deposit-message, withdraw, withdraw-bank, wallet, matches, requests,
/// history-empty or history-error: the wallet's screens with made-up answers of a backend, to look at them.
/// </summary>
internal static class WalletPreview
{
    private static readonly string[] Screens =
        ["deposit", "deposit-message", "withdraw", "withdraw-bank", "wallet", "matches", "requests", "dice", "history-empty", "history-error"];

    public static bool Shows(string which) => Screens.Contains(which);

    public static void Start(LaunchContext context, string which)
    {
        var manager = context.Game;
        manager.nameMy = "Guest418203";
        manager.myPlayerData = new MyPlayerData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "1250" }, null, null);
        var settings = new SettingsStore(Path.Combine(Path.GetTempPath(), "velmora-wallet-preview.json"));
        settings.DeleteAll();
        settings.SetString(SettingsKeys.NumBkash, "01712-345678");
        settings.SetString(SettingsKeys.NumNagad, "01898-765432");
        settings.SetInt(SettingsKeys.MinimumDeposit, 100);
        settings.SetInt(SettingsKeys.MinimumWithdraw, 200);
        var backend = new CannedBackend(context.Loop, which);
        context.Loop.Scenes.Register(MenuPreviewLaunch.SceneName, scene =>
        {
            var wallet = new WalletContext(context.Loop, manager, settings, backend, Phone(context), () => "PREVIEW1234");
            var buttons = MenuWalletButtons.Build(wallet, scene.Root, 836);
            switch (which)
            {
                case "deposit":
                    buttons.Deposit.Open();
                    buttons.Deposit.Dialog.amount.Text = "500";
                    break;
                case "deposit-message":
                    buttons.Deposit.Open();
                    buttons.Deposit.Dialog.amount.Text = "50";
                    buttons.Deposit.Dialog.UpdateDeposit();
                    break;
                case "withdraw":
                    buttons.Withdraw.Open();
                    buttons.Withdraw.Form.Method.Value = 1;
                    buttons.Withdraw.Form.withdrawlAmount.Text = "500";
                    break;
                case "withdraw-bank":
                    buttons.Withdraw.Open();
                    buttons.Withdraw.Form.Method.Value = 4;
                    buttons.Withdraw.Form.Method.Expanded = true;
                    break;
                case "matches": buttons.History.Open(HistoryScreen.Tab.Matches); break;
                case "requests": buttons.History.Open(HistoryScreen.Tab.Withdrawals); break;
                case "dice": buttons.History.Open(HistoryScreen.Tab.Dice); break;
                default: buttons.History.Open(); break;
            }
        });
        context.Loop.Scenes.Load(MenuPreviewLaunch.SceneName);
    }

    /// <summary>The desktop's own clipboard, so that the copy button can be tried; pages are only logged, never opened.</summary>
    private static DesktopPhoneServices Phone(LaunchContext context)
    {
        var log = context.LoggerFactory.CreateLogger("WalletPreview");
        return new DesktopPhoneServices(new ProtectedCredentialStore(Path.Combine(Path.GetTempPath(), "velmora-wallet-preview-credentials")),
            context.LoggerFactory, quit: () => { }, openInBrowser: url =>
            {
                log.LogInformation("A payment page would open in the browser");
                return Task.FromResult(true);
            }, copyToClipboard: new SdlClipboard().SetText, post: context.Loop.Post);
    }

    /// <summary>Answers the history lists with a few made-up rows, nothing, or an error, as the preview asks.</summary>
    private sealed class CannedBackend(MainLoop loop, string which) : IBackendClient
    {
        private const string Transactions = """
            [{"trx_id":"DEP-20261224-0001","amount":"500","is_credit":"1","status":"1","category":"deposit","description":"bKash deposit","date":"2026-12-24 10:12:03"},
             {"trx_id":"GAME-7781","amount":"50","is_credit":"0","status":"1","category":"game_played","description":"Stake of a Classic match","date":"2026-12-24 10:40:51"},
             {"trx_id":"WD-311","amount":"200","is_credit":"0","status":"0","category":"withdraw","description":"Withdrawal to Paytm","date":"2026-12-24 11:02:17"},
             {"trx_id":"BONUS-9","amount":"20","is_credit":"1","status":"3","category":"bonus","description":"Welcome bonus","date":"2026-12-24 11:30:00"},
             {"trx_id":"DEP-20261224-0002","amount":"1000","is_credit":"1","status":"2","category":"deposit","description":"Nagad deposit","date":"2026-12-24 12:01:44"}]
            """;
        private const string Games = """
            [{"trx_id":"GAME-7781","amount":"90","is_credit":"1","status":"1","category":"game_win","description":"Classic, two players, stake 50","date":"2026-12-24 10:58:09"},
             {"trx_id":"GAME-7790","amount":"100","is_credit":"0","status":"0","category":"game_lost","description":"Quick, four players, stake 100","date":"2026-12-24 11:20:40"}]
            """;
        private const string Dice = """
            [{"match_id":"a1","date":"2026-12-24 10:58:09","match_key":"ClassicTwoPlayer50n","seats":[{"seat":0,"mine":true,"bot":false,"rolls":42,"sixes":7},{"seat":1,"mine":false,"bot":false,"rolls":40,"sixes":6}]},
             {"match_id":"b2","date":"2026-12-24 11:20:40","match_key":"QuickFourPlayer100n","seats":[{"seat":0,"mine":false,"bot":true,"rolls":18,"sixes":4},{"seat":1,"mine":false,"bot":true,"rolls":17,"sixes":2},{"seat":2,"mine":true,"bot":false,"rolls":17,"sixes":3},{"seat":3,"mine":false,"bot":true,"rolls":16,"sixes":3}]}]
            """;
        private const string Requests = """
            {"output":[{"request_amount":"200","status":"0","date_created":"2026-12-24 11:02:17"},
                       {"request_amount":"1500","status":"1","date_created":"2026-12-20 09:15:00"},
                       {"request_amount":"300","status":"2","date_created":"2026-12-22 18:45:31"},
                       {"request_amount":"5000","status":"3","date_created":"2026-12-18 08:05:12"}]}
            """;

        public void Get(string url, Action<string> onBody, Action<string> onError)
        {
            if (which == "history-error")
            {
                loop.Post(() => onError("Connection refused"));
                return;
            }
            var body = which == "history-empty" ? url.Contains("payment-history", StringComparison.Ordinal) ? """{"output":[]}""" : "[]"
                : url.Contains("get-match-dice", StringComparison.Ordinal) ? Dice
                : url.Contains("get_player_transaction_game", StringComparison.Ordinal) ? Games
                : url.Contains("get_player_transaction", StringComparison.Ordinal) ? Transactions
                : url.Contains("payment-history", StringComparison.Ordinal) ? Requests
                : "0";
            loop.Post(() => onBody(body));
        }

        public void GetBytes(string url, Action<byte[]> onBytes, Action<string> onError) => loop.Post(() => onError("no pictures"));
    }
}
