using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// The menu's controller: when the menu opens it loads the stake list and the payout commission and registers the
/// menu's objects; its actions open the stake screen for a game type, the room list and the join-by-code dialog.
/// </summary>
public sealed class InitMenuScript : Behaviour
{
    private readonly GameManager manager;
    private readonly IBackendClient? backend;
    private readonly SettingsStore settings;

    /// <summary>Registers the menu's objects as the menu opens, so that whatever runs next finds them.</summary>
    public InitMenuScript(MainLoop loop, GameManager manager, IBackendClient? backend, SettingsStore settings, MenuScreen screen,
        GameConfigrationController gameConfiguration, RoomListManager roomList, EnterPrivateCodeDialogController privateCodeDialog,
        NotEnoughCoinsDialog dialog) : base(loop)
    {
        this.manager = manager;
        this.backend = backend;
        this.settings = settings;
        this.screen = screen;
        GameConfigurationScreen = gameConfiguration;
        this.roomList = roomList;
        this.privateCodeDialog = privateCodeDialog;
        this.dialog = dialog;
        if (!StaticStrings.isFourPlayerModeEnabled) screen.FourPlayers.SetActive(false);
        manager.type = MyGameType.TwoPlayer;
        manager.dialog = dialog.Root;
        manager.initMenuScript = this;
        PlayBackgroundMusic();
    }

    public MenuScreen screen { get; }
    public GameConfigrationController GameConfigurationScreen { get; }
    public RoomListManager roomList { get; }
    public EnterPrivateCodeDialogController privateCodeDialog { get; }
    public NotEnoughCoinsDialog dialog { get; }

    /// <summary>Whether the menu's music should be playing: on at menu start unless switched off, off once a search starts.</summary>
    public bool BackgroundMusicOn { get; private set; }

    protected override void Start()
    {
        if (backend is not null)
        {
            var requests = new BackendRequests(manager.staticStrings.baseURL);
            backend.Get(requests.GetBidValues(), OnBidValues, body => Log.LogWarning("Error getting data : {Body}", body));
            backend.Get(requests.GetPayoutCommission(), OnPayoutCommission, body => Log.LogWarning("Error getting data : {Body}", body));
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(manager.initMenuScript, this)) manager.initMenuScript = null;
        if (ReferenceEquals(manager.dialog, dialog.Root)) manager.dialog = null;
    }

    /// <summary>A random search with the type, mode and stake already chosen.</summary>
    public void startQuickGame() => manager.facebookManager?.startRandomGame();

    /// <summary>Sets the game type for 0 (two players), 1 (four players) or 2 (private room), then opens the stake screen.</summary>
    public void ShowGameConfiguration(int index)
    {
        if (index is >= 0 and <= 2) manager.type = (MyGameType)index;
        GameConfigurationScreen.Show();
    }

    /// <summary>Sets the game type for 0 (two players) or 1 (four players); any other index changes nothing.</summary>
    public void SetNoOfPlayers(int index)
    {
        if (index is 0 or 1) manager.type = (MyGameType)index;
    }

    /// <summary>The join-by-code dialog straight from the menu: what it joins is a private room.</summary>
    public void ShowJoinByCode()
    {
        manager.type = MyGameType.Private;
        privateCodeDialog.Open();
    }

    public void ShowRoomList() => roomList.Show();

    /// <summary>Turns the menu's music on, unless the music switch is off.</summary>
    public void PlayBackgroundMusic() => BackgroundMusicOn = settings.GetInt(StaticStrings.MusicKey) == 0;

    public void StopBackgroundMusic() => BackgroundMusicOn = false;

    /// <summary>The stake list: one piece per stake, the texts kept as received beside their numbers.</summary>
    private void OnBidValues(string body)
    {
        var numbers = new List<int>();
        var texts = new List<string>();
        foreach (var piece in body.Split(','))
        {
            // A piece that is no whole number is left out of both lists, which stay index for index alike.
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stake))
            {
                numbers.Add(stake);
                texts.Add(piece);
            }
            else
            {
                Log.LogWarning("Stake list piece is not a whole number: {Piece}", piece);
            }
        }
        if (numbers.Count == 0)
        {
            Log.LogWarning("Error getting data : {Body}", body);
            return;
        }
        manager.staticStrings.bidValues = numbers;
        manager.staticStrings.bidValuesStrings = texts;
    }

    private void OnPayoutCommission(string body)
    {
        if (int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out var commission))
            settings.SetInt(SettingsKeys.PayoutCommision, commission);
        else
            Log.LogWarning("Error getting data : {Body}", body);
    }
}
