using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Board;

/// <summary>
/// What every square, pawn and dice of one board shares: the loop it runs on, the match state, the room, the
/// random source, the device's settings and keys, and the turn and match logic once the match connects them.
/// </summary>
public sealed class BoardContext
{
    public BoardContext(MainLoop loop, GameManager manager, IRealtimeClient? realtime = null, IRandom? random = null,
        SettingsStore? settings = null, IHeldNumberKeys? keys = null, IRandom? botRandom = null)
    {
        Loop = loop;
        Manager = manager;
        Realtime = realtime ?? new OfflineRealtimeClient();
        Random = random ?? new SeededRandom();
        BotRandom = botRandom ?? Random;
        Settings = settings;
        Keys = keys ?? new HeldNumberKeys();
    }

    public MainLoop Loop { get; }
    public GameManager Manager { get; }
    public IRealtimeClient Realtime { get; }
    public IRandom Random { get; }
    /// <summary>
    /// The draws of bot seats (the steering draw of a bot roll and the dice search's fallback values). Every device
    /// plays every bot, so a match seeds this alike on all of them (from the shared bot script) to keep the bots'
    /// rolls in step; by default it is <see cref="Random"/>.
    /// </summary>
    public IRandom BotRandom { get; }
    /// <summary>The per-device settings; without a store every setting reads as its default.</summary>
    public SettingsStore? Settings { get; }
    public IHeldNumberKeys Keys { get; }

    /// <summary>The turn logic; set when the match connects to the board.</summary>
    public ITurnController? Turn { get; set; }
    /// <summary>The match logic; set when the match connects to the board.</summary>
    public IMatchController? Match { get; set; }

    public int GetInt(string key, int defaultValue) => Settings?.GetInt(key, defaultValue) ?? defaultValue;

    /// <summary>The fixed dice value and the held number keys act only while this developer setting is on.</summary>
    public bool DeveloperDiceControls => GetInt(BoardSettingKeys.DeveloperDiceControls, 0) != 0;

    /// <summary>Room events go out only while the device is in a room.</summary>
    public void RaiseEvent(byte code, string content)
    {
        if (Realtime.InRoom) Realtime.RaiseEvent(code, content);
    }
}
