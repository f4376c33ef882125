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
        SettingsStore? settings = null, IHeldNumberKeys? keys = null, IRandom? botRandom = null, IPhoneServices? phone = null)
    {
        Loop = loop;
        Manager = manager;
        Realtime = realtime ?? new OfflineRealtimeClient();
        Random = random ?? new SeededRandom();
        this.botRandom = botRandom;
        Settings = settings;
        Keys = keys ?? new HeldNumberKeys();
        Phone = phone ?? new HeadlessPhoneServices();
        Runner = new Match.MatchRunner(manager);
    }

    /// <summary>The match's board, owned here once: every view and rule reads it from this runner.</summary>
    public Match.MatchRunner Runner { get; }

    public MainLoop Loop { get; }
    public GameManager Manager { get; }
    public IRealtimeClient Realtime { get; }
    public IRandom Random { get; }
    private IRandom? botRandom;

    /// <summary>
    /// The draws of bot seats (the steering draw of a bot roll and the dice search's fallback values). Every device
    /// plays every bot, so these must be drawn alike on all of them to keep the bots' rolls in step: unless the
    /// match hands in a source, one is seeded from the bot move script every device of the match holds, when the
    /// first bot draw is made.
    /// </summary>
    public IRandom BotRandom => botRandom ??= new SeededRandom(BotScriptSeed(Manager.botDiceValues, Manager.botDelays));

    /// <summary>The bot draw source once the first bot draw made it; null before.</summary>
    public IRandom? BotRandomIfDrawn => botRandom;

    /// <summary>A seed that every device holding the same bot move script derives alike.</summary>
    public static int BotScriptSeed(IReadOnlyList<int> diceValues, IReadOnlyList<float> delays) => Velmora.Rules.BotMoveScript.Seed(diceValues, delays);
    /// <summary>The per-device settings; without a store every setting reads as its default.</summary>
    public SettingsStore? Settings { get; }
    public IHeldNumberKeys Keys { get; }
    /// <summary>The device: among others, whether its network is reachable.</summary>
    public IPhoneServices Phone { get; }

    /// <summary>How many of the board's pawns show their movable mark or tap.</summary>
    public int MarkedPawns { get; set; }

    /// <summary>The turn logic; set when the match connects to the board.</summary>
    public ITurnController? Turn { get; set; }
    /// <summary>The match logic; set when the match connects to the board.</summary>
    public IMatchController? Match { get; set; }

    public int GetInt(string key, int defaultValue) => Settings?.GetInt(key, defaultValue) ?? defaultValue;

    /// <summary>
    /// The fixed dice value and the held number keys act only while this developer setting is on, and only in a
    /// practice match: a room's rolls are drawn by the room's referee.
    /// </summary>
    public bool DeveloperDiceControls => GetInt(BoardSettingKeys.DeveloperDiceControls, 0) != 0 && !RollsDrawnByRoom;

    /// <summary>A match in a room: the local player's roll is asked of the room, which draws it and tells every device.</summary>
    public bool RollsDrawnByRoom => Manager.rollsDrawnByRoom && !Manager.offlineMode && (Realtime.InRoom || Realtime.AwaitingRejoin);

    /// <summary>The room that draws the rolls has a referee, which also decides what becomes of a seat away too long.</summary>
    public bool RefereedByRoom => RollsDrawnByRoom;

    /// <summary>The player's high-contrast board: a dark background and outlined pawns (a preview may set it).</summary>
    public bool HighContrast
    {
        get => highContrast ?? GetInt(BoardSettingKeys.HighContrast, 0) != 0;
        init => highContrast = value;
    }
    private readonly bool? highContrast;
}
