using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Match;

namespace Velmora.Game.Tests.Match;

/// <summary>A match against the computer played from the keyboard alone: Enter rolls, Tab picks a pawn, Enter moves it.</summary>
public class KeyboardPlayTests
{
    [Fact]
    public void Enter_rolls_Tab_steps_between_the_movable_pawns_and_Enter_moves_the_chosen_one_to_the_result_window()
    {
        var loop = new MainLoop(new ManualClock());
        var manager = new GameManager();
        var local = new LocalMatch(loop, manager, new LocalMatchOptions(2, Seed: 11), leave: () => { });
        var root = new Node("GameScene") { Size = SceneManager.CanvasSize, Anchor = System.Numerics.Vector2.Zero, Pivot = System.Numerics.Vector2.Zero };
        var scene = local.Build(root, lively: false);
        var dice = scene.Board.Dice(0);
        IEnumerable<ButtonNode> Movable() => scene.Board.PawnsAtPosition(0).Select(p => p.button).Where(b => b.AcceptsPointer);
        var keys = loop.Keyboard;
        var rolls = 0;
        var tabbed = false;
        for (var guard = 0; guard < 5000 && !scene.Match.FinishWindowActive; guard++)
        {
            Assert.True(loop.RunUntil(() => scene.Match.FinishWindowActive || dice.button.AcceptsPointer || Movable().Any(), 120), "the match froze");
            if (scene.Match.FinishWindowActive) break;
            keys.Update(root);
            var movable = Movable().ToList();
            if (dice.button.AcceptsPointer)
            {
                Assert.Same(dice.button, keys.Focused);
                rolls++;
            }
            else
            {
                var reachable = KeyboardNavigator.Reachable(root).Cast<ButtonNode>().ToList();
                // Only the movable pawns, each one a tap could reach (of two stacked on one square, the one on top).
                Assert.NotEmpty(reachable);
                Assert.Subset(movable.ToHashSet(), reachable.ToHashSet());
                Assert.Same(reachable[0], keys.Focused);
                if (reachable.Count > 1)
                {
                    keys.Press(root, NavigationKey.Next);
                    Assert.Same(reachable[1], keys.Focused);
                    tabbed = true;
                }
            }
            Assert.True(keys.Press(root, NavigationKey.Activate));
        }
        Assert.True(scene.Screen.GameFinishWindow.IsShown);
        Assert.True(rolls > 10);
        Assert.True(tabbed);

        // On the result window the back key leads out, as its exit button does.
        var left = false;
        scene.Screen.GameFinishWindow.ExitButton.Clicked += () => left = true;
        Assert.True(keys.Press(root, NavigationKey.Back));
        Assert.True(left);
    }
}
