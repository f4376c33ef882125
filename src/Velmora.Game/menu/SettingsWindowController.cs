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
    /// <summary>
    /// May be null; switching notifications off is then stored without cancelling anything.
    /// </summary>
    private readonly IPhoneServices? phone;
    private readonly Action<bool> menuMusic;

    /// <param name="menuMusic">plays (true) or stops (false) the menu's music</param>
    public SettingsWindowController(MainLoop loop, Node parent, SettingsStore settings, IPhoneServices? phone, Action<bool> menuMusic)
    {
        this.loop = loop;
        this.settings = settings;
        this.phone = phone;
        this.menuMusic = menuMusic;
        Window = MenuWindow.Build(loop, parent, "SettingsWindow", "Settings", 830);
        Sounds = Switch("Sounds", "Sounds", 0);
        BackgroundMusic = Switch("BackgroundMusic", "Music", 1);
        Vibrations = Switch("Vibrations", "Vibration", 2);
        Notifications = Switch("Notifications", "Notifications", 3);
        FriendsRequests = Switch("FriendsRequests", "Friend requests", 4);
        PrivateRoomRequests = Switch("PrivateRoomRequests", "Private room invitations", 5);
        HighContrast = Switch("HighContrast", "High contrast board", 6);
        Window.Text("Hint", "Sounds and music share one switch.", 542, 24, 14, SignInLook.MutedInk);
        PlayLimitsButton = Window.Button("PlayLimits", "Play limits", 132, 596, 196, SignInLook.Blue, 48, 17);
        DiceButton = Window.Button("HowDiceWork", "How the dice work", 348, 596, 196, SignInLook.Blue, 48, 17);
        Window.Text("HelpCaption", "More help", 648, 22, 15, SignInLook.MutedInk, bold: true);
        HelpChatButton = Window.Button("HelpChatButton", "Help chat", 132, 696, 196, new Color(84, 96, 140), 48, 17);
        HelpGroupButton = Window.Button("HelpGroupButton", "Telegram group", 348, 696, 196, new Color(0, 136, 204), 48, 17);
        ResetButton = SignInLook.LinkButton(Window.Card, "ResetDeviceButton", "Reset this device's settings", MenuWindow.Width / 2, 768, 300, SignInLook.Error, 15);
    }

    /// <summary>The second support chat and Telegram links of the deployment.</summary>
    public ButtonNode HelpChatButton { get; }
    public ButtonNode HelpGroupButton { get; }
    /// <summary>Wipes every setting of this device, after asking.</summary>
    public ButtonNode ResetButton { get; }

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
        foreach (var (toggle, _) in Keys()) toggle.RemoveAllListeners();
        ShowStored();
        foreach (var (toggle, key) in Keys())
        {
            toggle.ValueChanged += on =>
            {
                settings.SetInt(key, on ? 0 : 1);
                Applied(toggle, on);
                // Switches that share a stored value (sounds and music) show the change at once.
                ShowStored();
            };
        }
        HighContrast.RemoveAllListeners();
        HighContrast.SetIsOnWithoutNotify(settings.GetInt(Board.BoardSettingKeys.HighContrast) != 0);
        HighContrast.ValueChanged += on => settings.SetInt(Board.BoardSettingKeys.HighContrast, on ? 1 : 0);
        Window.Show();
    }

    private void ShowStored()
    {
        foreach (var (toggle, key) in Keys()) toggle.SetIsOnWithoutNotify(settings.GetInt(key) != 1);
    }

    private void Applied(ToggleNode toggle, bool on)
    {
        if (ReferenceEquals(toggle, Sounds))
        {
            loop.Audio.Volume = on ? 1 : 0;
            menuMusic(on);
        }
        else if (ReferenceEquals(toggle, BackgroundMusic)) menuMusic(settings.GetInt(StaticStrings.SoundsKey) == 0 && on);
        else if (ReferenceEquals(toggle, Notifications) && !on) phone?.CancelNotification(FortuneWheelManager.NotificationId);
    }

    /// <summary>
    /// A switch missing from this list would be drawn but neither loaded nor saved. The order here
    /// is free, since the row on screen comes from the Switch calls.
    /// </summary>
    private IEnumerable<(ToggleNode, string)> Keys() =>
    [
        (Sounds, StaticStrings.SoundsKey), (BackgroundMusic, StaticStrings.MusicKey), (Notifications, StaticStrings.NotificationsKey),
        (Vibrations, StaticStrings.VibrationsKey), (FriendsRequests, StaticStrings.FriendsRequestesKey), (PrivateRoomRequests, StaticStrings.PrivateRoomKey),
    ];

    private ToggleNode Switch(string name, string label, int row)
    {
        // Rows are 62 apart: row 0 sits at 120 and row 5 at 430, above the hint at 520.
        var y = 120 + row * 62;
        // The line lies half a row above its switch, so row 1 at 182 gets one at 151; the first
        // row has nothing above it to part from.
        if (row > 0) Window.Place(new ImageNode("Line" + name) { Color = new Color(232, 235, 242) }, MenuWindow.Width / 2, y - 31, MenuWindow.Width - 60, 1);
        SignInLook.Text(Window.Card, name + "Label", label, 180, y, 300, 40, 20, SignInLook.Ink, align: TextAlign.Left);
        return Window.Place(new ToggleNode(name) { IsOn = true, Color = SignInLook.Green }, MenuWindow.Width - 80, y, 64, 34);
    }
}
