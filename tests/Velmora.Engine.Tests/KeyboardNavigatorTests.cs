using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class KeyboardNavigatorTests
{
    private static Node Screen() => new("Root") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = SceneManager.CanvasSize };

    /// <summary>
    /// With a zero anchor, x and y count from the parent's corner, and y grows downwards. Buttons
    /// with a priority above 0 compete for the focus only among themselves while one of them can be
    /// pressed.
    /// </summary>
    private static ButtonNode Button(Node parent, string name, float x, float y, int priority = 0) =>
        parent.Add(new ButtonNode(name) { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(x, y), Size = new Vector2(80, 40), KeyboardPriority = priority });

    [Fact]
    public void Tab_and_the_arrows_reach_only_what_a_tap_could_reach_and_Enter_presses_it()
    {
        var root = Screen();
        var a = Button(root, "A", 100, 100);
        var b = Button(root, "B", 300, 100);
        var c = Button(root, "C", 100, 300);
        var hidden = Button(root, "Hidden", 300, 300);
        hidden.SetActive(false);
        var off = Button(root, "Off", 300, 500);
        off.Interactable = false;
        var pressed = new List<string>();
        foreach (var button in new[] { a, b, c }) button.Clicked += () => pressed.Add(button.Name);
        var keys = new KeyboardNavigator();

        Assert.False(keys.Press(root, NavigationKey.Activate)); // nothing focused yet
        // Next visits the buttons row by row: A, B, then C, and back to A. The hidden and the
        // disabled button lie on the same grid and would be visited if they were not filtered out.
        keys.Press(root, NavigationKey.Next);
        Assert.Same(a, keys.Focused);
        keys.Press(root, NavigationKey.Right);
        Assert.Same(b, keys.Focused);
        keys.Press(root, NavigationKey.Next);
        Assert.Same(c, keys.Focused);
        keys.Press(root, NavigationKey.Next);
        Assert.Same(a, keys.Focused); // round again
        keys.Press(root, NavigationKey.Down);
        Assert.Same(c, keys.Focused);
        keys.Press(root, NavigationKey.Previous);
        // Previous from C returns to B, the reverse of the Next order, although the focus had come
        // to C from A by an arrow key.
        Assert.Same(b, keys.Focused);
        keys.Press(root, NavigationKey.Activate);
        Assert.Equal(["B"], pressed);

        // A dialog over the screen takes the focus to itself: what it covers is out of reach.
        var dialog = root.Add(new Node("Dialog") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = SceneManager.CanvasSize });
        // It covers the whole canvas and blocks the pointer, which puts A, B and C out of reach.
        // Ok is added after it, so it lies on top and stays reachable.
        dialog.Add(new ImageNode("Backdrop") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = SceneManager.CanvasSize, BlocksPointer = true });
        var ok = Button(dialog, "Ok", 270, 480);
        Assert.Equal([ok], KeyboardNavigator.Reachable(root));
        keys.Update(root);
        // Update drops a focus that is no longer reachable but does not pick Ok, which has no
        // priority. The next key press does that.
        Assert.Null(keys.Focused);
        keys.Press(root, NavigationKey.Next);
        Assert.Same(ok, keys.Focused);
    }

    [Fact]
    public void A_dialog_that_opens_over_marked_buttons_takes_the_focus_so_that_Enter_and_Escape_answer_it()
    {
        var root = Screen();
        var dice = Button(root, "Dice", 270, 800, priority: 1);
        var keys = new KeyboardNavigator();
        keys.Update(root);
        Assert.Same(dice, keys.Focused);

        var dialog = root.Add(new Node("Question") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = SceneManager.CanvasSize, IsDialog = true });
        dialog.Add(new ImageNode("Backdrop") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = SceneManager.CanvasSize, BlocksPointer = true });
        var stay = Button(dialog, "Stay", 180, 480);
        var leave = Button(dialog, "Leave", 360, 480);
        var answers = new List<string>();
        stay.Clicked += () => answers.Add("stay");
        leave.Clicked += () => answers.Add("leave");
        dialog.OnBack = () => answers.Add("back");

        keys.Update(root);
        Assert.Same(stay, keys.Focused);
        Assert.True(keys.Press(root, NavigationKey.Activate));
        Assert.True(keys.Press(root, NavigationKey.Back));
        Assert.Equal(["stay", "back"], answers);

        dialog.SetActive(false);
        keys.Update(root);
        Assert.Same(dice, keys.Focused);

        // A dialog whose cautious answer is not its first button says which one the focus lands on.
        leave.IsDefault = true;
        dialog.SetActive(true);
        keys.Update(root);
        Assert.Same(leave, keys.Focused);
    }

    [Fact]
    public void Marked_buttons_keep_the_focus_among_themselves_and_take_it_by_themselves()
    {
        var root = Screen();
        Button(root, "Leave", 50, 30);
        var pawns = new[] { Button(root, "Pawn1", 200, 400, 1), Button(root, "Pawn2", 260, 400, 1), Button(root, "Pawn3", 320, 400, 1) };
        pawns[1].Interactable = false;
        var moved = new List<string>();
        foreach (var pawn in pawns) pawn.Clicked += () => moved.Add(pawn.Name);
        var keys = new KeyboardNavigator();

        // Marked buttons get the focus from Update alone, without a key press.
        keys.Update(root);
        Assert.Same(pawns[0], keys.Focused);
        // Skips the disabled Pawn2. The following press wraps from Pawn3 to Pawn1 and passes over
        // Leave, which has priority 0.
        keys.Press(root, NavigationKey.Next);
        Assert.Same(pawns[2], keys.Focused);
        keys.Press(root, NavigationKey.Next);
        Assert.Same(pawns[0], keys.Focused);
        keys.Press(root, NavigationKey.Activate);
        Assert.Equal(["Pawn1"], moved);

        // Once none can be pressed, the focus is free again.
        foreach (var pawn in pawns) pawn.Interactable = false;
        keys.Update(root);
        // Leave can still be reached, but an unmarked button is not focused until a key asks for
        // it.
        Assert.Null(keys.Focused);
    }

    [Fact]
    public void The_back_key_runs_the_action_of_the_topmost_shown_node()
    {
        var root = Screen();
        var log = new List<string>();
        root.OnBack = () => log.Add("screen");
        var window = root.Add(new Node("Window") { OnBack = () => log.Add("window") });
        var inner = window.Add(new Node("Inner") { OnBack = () => log.Add("inner") });
        var keys = new KeyboardNavigator();

        // All three nodes have an action, and the innermost shown one wins. Hiding it passes the
        // key to the node beneath, so each press runs exactly one action.
        keys.Press(root, NavigationKey.Back);
        inner.SetActive(false);
        keys.Press(root, NavigationKey.Back);
        window.SetActive(false);
        keys.Press(root, NavigationKey.Back);
        Assert.Equal(["inner", "window", "screen"], log);
        root.OnBack = null;
        // The hidden window and inner node still hold their actions, but these do not count, so
        // the key is reported as unhandled.
        Assert.False(keys.Press(root, NavigationKey.Back));
    }

    [Fact]
    public void A_text_field_that_takes_the_focus_takes_the_typing()
    {
        var root = Screen();
        var field = root.Add(new InputFieldNode("Name") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 200), Size = new Vector2(300, 50) });
        var save = Button(root, "Save", 270, 300);
        var keys = new KeyboardNavigator();
        // The field lies above the button and so comes first. Moving on must also clear the
        // field's own Focused flag, or it would keep taking the typing.
        keys.Press(root, NavigationKey.Next);
        Assert.True(field.Focused);
        keys.Press(root, NavigationKey.Next);
        Assert.False(field.Focused);
        Assert.Same(save, keys.Focused);
    }
}
