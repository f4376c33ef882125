using System.Numerics;
using Velmora.Desktop.Preview;
using Velmora.Engine;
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

        Assert.NotEmpty(DesktopOptions.Parse(["--screenshot"]).Errors);
        Assert.NotEmpty(DesktopOptions.Parse(["--screenshot", "--demo"]).Errors);
        Assert.NotEmpty(DesktopOptions.Parse(["stray"]).Errors);
    }
}

public class BoardPreviewSceneTests
{
    private static Scene Load(bool demo)
    {
        var loop = new MainLoop(new ManualClock());
        BoardPreviewScene.Register(loop, demo);
        var scene = loop.Scenes.Load(BoardPreviewScene.Name);
        loop.Advance(0.5);
        return scene;
    }

    private static IEnumerable<ImageNode> Pawns(Scene scene) =>
        scene.Root.Find("Pawns")!.Children.OfType<ImageNode>().Where(n => n.Sprite.StartsWith("pawn", StringComparison.Ordinal) && n.Sprite != "pawn_highlight");

    [Theory]
    [InlineData(1, 0f, 1.00f)]
    [InlineData(2, -5f, 0.95f)]
    [InlineData(3, -6.6667f, 0.90f)]
    [InlineData(4, -7.5f, 0.85f)]
    public void Pawns_sharing_a_square_spread_across_it_and_shrink(int n, float firstOffset, float scale)
    {
        var (offset, s) = BoardPreviewScene.StackSlot(0, n);
        Assert.Equal(firstOffset, offset, 3);
        Assert.Equal(scale, s, 3);
        Assert.Equal(-firstOffset, BoardPreviewScene.StackSlot(n - 1, n).Offset, 3);
    }

    [Fact]
    public void Without_the_demo_all_sixteen_pawns_wait_in_their_yards_in_their_seat_colours()
    {
        var pawns = Pawns(Load(demo: false)).ToList();
        Assert.Equal(16, pawns.Count);
        for (var corner = 0; corner < 4; corner++)
            Assert.Equal(4, pawns.Count(p => p.Color == BoardLayout.CornerColor(corner)));
        Assert.All(pawns, p => Assert.Equal("pawn", p.Sprite));
    }

    [Fact]
    public void The_demo_shows_a_stack_of_three_seats_a_joint_a_home_column_pawn_and_a_finished_pawn()
    {
        var pawns = Pawns(Load(demo: true)).ToList();
        Assert.Equal(16, pawns.Count);
        Assert.Equal(2, pawns.Count(p => p.Sprite == "pawn_multiple"));

        var stacked = pawns.Where(p => Math.Abs(p.Scale.X - 0.9f) < 1e-4).ToList();
        Assert.Equal(3, stacked.Select(p => p.Color).Distinct().Count());
        Assert.Equal(BoardLayout.ColorYellow, stacked[^1].Color); // the local player's pawn is drawn on top

        var finish = BoardPreviewScene.ToCanvas(BoardLayout.Path(0)[BoardLayout.PathLength - 1]);
        Assert.Contains(pawns, p => p.Color == BoardLayout.ColorYellow && Vector2.Distance(p.WorldPosition, finish) < BoardPreviewScene.PawnSize / 2);
        var home = BoardLayout.HomeColumn(3).Select(c => BoardPreviewScene.ToCanvas(BoardLayout.CellCentre(c)));
        Assert.Contains(pawns, p => p.Color == BoardLayout.ColorBlue && home.Any(h => Vector2.Distance(p.WorldPosition, h) < BoardPreviewScene.CellSize / 2));
    }

    [Fact]
    public void The_local_seats_turn_clock_runs_down_on_the_game_clock()
    {
        var loop = new MainLoop(new ManualClock());
        BoardPreviewScene.Register(loop, false);
        var scene = loop.Scenes.Load(BoardPreviewScene.Name);
        loop.Advance(0.1);
        var clock = scene.Root.Find<ImageNode>("Clock")!;
        var before = clock.FillAmount;
        loop.Advance(5);
        Assert.Equal(before - 0.25f, clock.FillAmount, 2);
    }
}
