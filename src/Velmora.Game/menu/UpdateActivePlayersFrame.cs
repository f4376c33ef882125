/*
 * Rewrites a label with the realtime client's player count on a repeating timer that begins in
 * Start.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Menu;

/// <summary>The menu's count of players online, every 0.2 s.</summary>
public sealed class UpdateActivePlayersFrame : Behaviour
{
    public const double Interval = 0.2;
    private readonly TextNode label;
    private readonly IRealtimeClient? realtime;

    public UpdateActivePlayersFrame(MainLoop loop, TextNode label, IRealtimeClient? realtime) : base(loop)
    {
        this.label = label;
        this.realtime = realtime;
    }

    /// <summary>
    /// The first count appears after one interval, not at once; without a realtime client it reads
    /// 0.
    /// </summary>
    protected override void Start() =>
        InvokeRepeating("Count", Interval, Interval, () => label.Text = "Players Online : " + (realtime?.CountOfPlayers ?? 0).ToString(CultureInfo.InvariantCulture));
}
