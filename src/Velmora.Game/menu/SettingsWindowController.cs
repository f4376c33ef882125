using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// The settings window: six switches kept in the device's settings (1 off, 0 or nothing on), applied at once,
/// and the high-contrast board (1 on, off by default; the next board drawn takes it). Sound and music share one
/// stored value, so switching one switches the other the next time the window opens.
/// </summary>
public sealed class SettingsWindowController
{
    private readonly SettingsStore settings;
    private readonly MainLoop loop;
    private readonly IPhoneServices? phone;
    private readonly Action<bool> menuMusic;

    /// <param name="menuMusic">plays (true) or stops (false) the menu's music</param>
    public SettingsWindowController(MainLoop loop, Node parent, SettingsStore settings, IPhoneServices? phone, Action<bool> menuMusic)
    {
        this.loop = loop;
        this.settings = settings;
        this.phone = phone;
        this.menuMusic = menuMusic;
        Window = MenuWindow.Build(loop, parent, "SettingsWindow", "Settings", 700);
        Sounds = Switch("Sounds", "Sounds", 0);
        BackgroundMusic = Switch("BackgroundMusic", "Music", 1);
        Vibrations = Switch("Vibrations", "Vibration", 2);
        Notifications = Switch("Notifications", "Notifications", 3);
        FriendsRequests = Switch("FriendsRequests", "Friend requests", 4);
        PrivateRoomRequests = Switch("PrivateRoomRequests", "Private room invitations", 5);
        HighContrast = Switch("HighContrast", "High contrast board", 6);
        Window.Text("Hint", "Sounds and music share one switch.", 582, 24, 14, SignInLook.MutedInk);
        PlayLimitsButton = Window.Button("PlayLimits", "Play limits", 130, 638, 200, SignInLook.Blue, 50, 18);
        DiceButton = Window.Button("HowDiceWork", "How the dice work", 350, 638, 200, SignInLook.Blue, 50, 18);
    }

    public MenuWindow Window { get; }
    public ToggleNode Sounds { get; }
    public ToggleNode BackgroundMusic { get; }
    public ToggleNode Vibrations { get; }
    public ToggleNode Notifications { get; }
    public ToggleNode FriendsRequests { get; }
    public ToggleNode PrivateRoomRequests { get; }
    /// <summary>Shapes are always on the pawns; this darkens the board's background and outlines the pawns.</summary>
    public ToggleNode HighContrast { get; }
    /// <summary>Opens the player's limits and breaks.</summary>
    public ButtonNode PlayLimitsButton { get; }
    /// <summary>Opens the page on how the dice of a staked match are drawn, with the player's own rolls.</summary>
    public ButtonNode DiceButton { get; }

    /// <summary>Opens the window showing what is stored, with fresh listeners on the switches.</summary>
    public void Show()
    {
        foreach (var (toggle, key) in Keys())
        {
            toggle.RemoveAllListeners();
            toggle.SetIsOnWithoutNotify(settings.GetInt(key) != 1);
        }
        foreach (var (toggle, key) in Keys())
        {
            toggle.ValueChanged += on =>
            {
                settings.SetInt(key, on ? 0 : 1);
                Applied(toggle, on);
            };
        }
        HighContrast.RemoveAllListeners();
        HighContrast.SetIsOnWithoutNotify(settings.GetInt(Board.BoardSettingKeys.HighContrast) != 0);
        HighContrast.ValueChanged += on => settings.SetInt(Board.BoardSettingKeys.HighContrast, on ? 1 : 0);
        Window.Show();
    }

    private void Applied(ToggleNode toggle, bool on)
    {
        if (ReferenceEquals(toggle, Sounds)) loop.Audio.Volume = on ? 1 : 0;
        else if (ReferenceEquals(toggle, BackgroundMusic)) menuMusic(settings.GetInt(StaticStrings.SoundsKey) == 0 && on);
        else if (ReferenceEquals(toggle, Notifications) && !on) phone?.CancelNotification(FortuneWheelManager.NotificationId);
    }

    private IEnumerable<(ToggleNode, string)> Keys() =>
    [
        (Sounds, StaticStrings.SoundsKey), (BackgroundMusic, StaticStrings.MusicKey), (Notifications, StaticStrings.NotificationsKey),
        (Vibrations, StaticStrings.VibrationsKey), (FriendsRequests, StaticStrings.FriendsRequestesKey), (PrivateRoomRequests, StaticStrings.PrivateRoomKey),
    ];

    private ToggleNode Switch(string name, string label, int row)
    {
        var y = 120 + row * 62;
        if (row > 0) Window.Place(new ImageNode("Line" + name) { Color = new Color(232, 235, 242) }, MenuWindow.Width / 2, y - 31, MenuWindow.Width - 60, 1);
        SignInLook.Text(Window.Card, name + "Label", label, 180, y, 300, 40, 20, SignInLook.Ink, align: TextAlign.Left);
        return Window.Place(new ToggleNode(name) { IsOn = true, Color = SignInLook.Green }, MenuWindow.Width - 80, y, 64, 34);
    }
}
