/*
 * Checks the parsing of command-line options and the board preview scene. The scene tests run a
 * MainLoop on a manual clock, so time moves only through Advance and the results do not depend on
 * the machine's speed.
 */
using Velmora.Desktop.Preview;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void The_command_line_gives_a_screenshot_path_the_demo_and_other_flags()
    {
        var o = DesktopOptions.Parse(["--demo", "--screenshot", "out/shot.png", "--play-offline"]);
        Assert.Empty(o.Errors);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.True(o.Demo);
        Assert.True(o.Has("--play-offline"));

        // Mistakes are collected in Errors instead of being thrown. A flag that needs a value does
        // not swallow the next flag as that value.
        Assert.NotEmpty(DesktopOptions.Parse(["--screenshot"]).Errors);
        Assert.NotEmpty(DesktopOptions.Parse(["--screenshot", "--demo"]).Errors);
        Assert.NotEmpty(DesktopOptions.Parse(["stray"]).Errors);
        // 3 is accepted and 4 refused, in line with a board of four seats counted from 0.
        Assert.Equal(3, DesktopOptions.Parse(["--rotation", "3"]).BoardRotation);
        Assert.NotEmpty(DesktopOptions.Parse(["--rotation", "4"]).Errors);

        var fast = DesktopOptions.Parse(["--game-speed", "4", "--shots-folder", "steps"]);
        Assert.Empty(fast.Errors);
        Assert.Equal(4, fast.GameSpeed);
        Assert.Equal("steps", fast.ShotsFolder);
        Assert.Equal(1, DesktopOptions.Parse([]).GameSpeed);
        Assert.NotEmpty(DesktopOptions.Parse(["--game-speed", "50"]).Errors);
        Assert.NotEmpty(DesktopOptions.Parse(["--shots-folder"]).Errors);
    }
}

public class BoardPreviewSceneTests
{
    /// <summary>
    /// The view is captured by the scene's build callback, so it is set only once the scene has
    /// been loaded; the tests get it after the first Advance.
    /// </summary>
    private static (MainLoop Loop, BoardView View) Load(bool demo, int rotation = 0)
    {
        var loop = new MainLoop(new ManualClock());
        BoardView? view = null;
        loop.Scenes.Register(BoardPreviewScene.Name, scene => view = BoardPreviewScene.Build(new BoardContext(loop, new GameManager()), scene.Root, demo, rotation));
        loop.Scenes.Load(BoardPreviewScene.Name);
        loop.Advance(1.0);
        return (loop, view!);
    }

    [Fact]
    public void Without_the_demo_all_sixteen_pawns_wait_in_their_yards_and_the_local_dice_shows_its_arrow()
    {
        var (_, view) = Load(demo: false);
        Assert.Equal(16, view.AllPawns.Count());
        Assert.All(view.AllPawns, p => Assert.Equal(-1, p.CurrentPosition));
        Assert.True(view.Dice(0).arrowObject.ActiveInHierarchy);
        // Four distinct sprites among the dice means that no two seats show the same face picture.
        Assert.Equal(4, view.AllDice.Select(d => d.diceValueObject.Sprite).Distinct().Count());
    }

    [Fact]
    public void The_demo_brings_pawns_onto_the_board_and_the_finish()
    {
        var (_, view) = Load(demo: true);
        // Positions are indexes along the path, -1 being the yard, so the last one is PathLength -
        // 1.
        Assert.Contains(view.AllPawns, p => p.CurrentPosition == BoardLayout.PathLength - 1);
        Assert.True(view.AllPawns.Count(p => p.CurrentPosition >= 0) >= 8);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_seat_shows_the_colour_of_the_corner_at_its_screen_position(int rotation)
    {
        var (loop, view) = Load(demo: false, rotation);
        var root = loop.Scenes.Active!.Root;
        // The expected colour goes through CornerAtPosition, so the check follows the rotation
        // instead of fixing a colour per seat.
        for (var position = 0; position < 4; position++)
            Assert.Equal(BoardLayout.CornerColor(view.CornerAtPosition(position)), root.Find<ImageNode>($"Seat{position}/Colour")!.Color);
    }

    [Fact]
    public void The_local_seats_turn_clock_runs_down_on_the_game_clock()
    {
        var (loop, _) = Load(demo: false);
        var clock = loop.Scenes.Active!.Root.Find<ImageNode>("Clock")!;
        var before = clock.FillAmount;
        loop.Advance(5);
        // A quarter of the clock is gone after 5 units of time, a rate of 20 for a full turn.
        // Comparing with the earlier reading leaves out what Load already used.
        Assert.Equal(before - 0.25f, clock.FillAmount, 2);
    }
}
