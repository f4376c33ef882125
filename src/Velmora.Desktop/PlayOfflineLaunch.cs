using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;

namespace Velmora.Desktop;

/// <summary>
/// <c>--play-offline 2|4 [--mode Classic|Master|Quick] [--quick] [--seed S]</c>: a match against the computer at
/// once. <c>--autoplay SECONDS</c> lets the computer play the local seat too for that much game time (or to the
/// result window) before the first frame, which is how screenshots of a match in progress are taken.
/// </summary>
internal sealed class PlayOfflineLaunch(LocalMatchOptions match, double? autoplaySeconds) : ILaunchMode
{
    public const string MenuScene = "MenuScene";

    public bool Wants(DesktopOptions options) => true;

    /// <summary>Takes this mode's arguments out of <paramref name="args"/>; null when the command line does not ask for it.</summary>
    public static PlayOfflineLaunch? FromArguments(ref string[] arguments)
    {
        var args = arguments;
        var rest = new List<string>();
        int? seats = null, seed = null;
        double? autoplay = null;
        var mode = MyGameMode.Classic;
        var quick = false;
        for (var i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--play-offline":
                    seats = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s is 2 or 4 ? s : Fail("--play-offline needs 2 or 4 seats");
                    break;
                case "--mode":
                    if (!Enum.TryParse(Next(), ignoreCase: true, out mode) || !Enum.IsDefined(mode)) Fail("--mode needs Classic, Master or Quick");
                    break;
                case "--quick": quick = true; break;
                case "--seed":
                    seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : Fail("--seed needs a whole number");
                    break;
                case "--autoplay":
                    autoplay = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var a) && a >= 0 ? a : Fail("--autoplay needs a number of seconds");
                    break;
                default: rest.Add(args[i]); break;
            }
        }
        if (seats is null) return null;
        arguments = rest.ToArray();
        return new PlayOfflineLaunch(new LocalMatchOptions(seats.Value, mode, quick, seed), autoplay);
    }

    public void Start(LaunchContext context)
    {
        var loop = context.Loop;
        var settings = new SettingsStore(SettingsStore.DefaultPath());
        // Leaving leads to the menu; where there is none yet, it closes the program.
        void Leave()
        {
            if (loop.Scenes.IsRegistered(MenuScene)) loop.Scenes.Load(MenuScene);
            else Environment.Exit(0);
        }
        var local = new LocalMatch(loop, context.Game, match, settings, context.Keys, leave: Leave);
        if (autoplaySeconds is not { } seconds)
        {
            local.Start();
            return;
        }

        // Played ahead on a clock of its own, then shown as it stands.
        var aheadLoop = new MainLoop(new ManualClock());
        var ahead = new LocalMatch(aheadLoop, context.Game, match, settings, context.Keys);
        var root = new Node("AutoplayRoot") { Anchor = System.Numerics.Vector2.Zero, Pivot = System.Numerics.Vector2.Zero, Size = SceneManager.CanvasSize };
        var scene = ahead.Build(root, lively: false, localId: Game.Session.BotSeats.BotId(match.Seats - 1));
        aheadLoop.RunUntil(() => scene.Match.FinishWindowActive, seconds);
        loop.Scenes.Register("AutoplayedMatch", s => s.Root.Add(root));
        loop.Scenes.Load("AutoplayedMatch");
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Environment.Exit(2);
        return 0;
    }
}
