/*
 * Checks how pointer, text and key input reaches the nodes of a scene, using small node trees
 * built in memory, with no window or real device. Pointer tests keep one PointerRouter for a whole
 * scenario, since it remembers the press between Down, Move and Up. Text tests call
 * TextEntryRouter with only the root, and the focus is read from the fields in the tree. Key tests
 * pass a KeyboardNavigator along, which holds the focused node from one key to the next.
 */
using System.Numerics;
using Velmora.Desktop.Input;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public class PointerRouterTests
{
    /// <summary>
    /// Anchor and pivot at zero put the root's corner at the canvas origin, so the positions below
    /// are canvas coordinates.
    /// </summary>
    private static Node Root() => new("Root") { Size = SceneManager.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero };

    /// <summary>
    /// Zero anchor and pivot make (x, y) the node's top left corner, with y growing downwards: 100,
    /// 100, 120, 50 covers x 100..220 and y 100..150. These are the same units the router receives.
    /// </summary>
    private static T Place<T>(Node parent, T node, float x, float y, float w, float h) where T : Node
    {
        node.Anchor = Vector2.Zero;
        node.Pivot = Vector2.Zero;
        node.AnchoredPosition = new Vector2(x, y);
        node.Size = new Vector2(w, h);
        return parent.Add(node);
    }

    /// <summary>
    /// Press and release at one point with no Move between them, so it cannot be taken for a drag.
    /// </summary>
    private static void Click(PointerRouter router, Node root, float x, float y)
    {
        router.Down(root, new Vector2(x, y));
        router.Up(root, new Vector2(x, y));
    }

    [Fact]
    public void A_click_lands_on_release_over_the_pressed_button_and_shows_it_pressed_meanwhile()
    {
        var root = Root();
        var button = Place(root, new ButtonNode("Ok"), 100, 100, 120, 50);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var router = new PointerRouter();

        // The point lies inside the button. Down only records the press; the counter must stay at
        // 0 until Up.
        router.Down(root, new Vector2(150, 120));
        Assert.Same(button, router.Pressed);
        Assert.True(router.PressedIsUnderPointer);
        Assert.Equal(0, clicks);
        router.Up(root, new Vector2(150, 120));
        Assert.Equal(1, clicks);
        Assert.Null(router.Pressed);

        // Pressed, then released away from the button: no click, as on a touch screen.
        router.Down(root, new Vector2(150, 120));
        router.Move(root, new Vector2(400, 600));
        // The press still belongs to the button after the pointer has left it, but a release out
        // here must not raise Clicked, so the count stays at 1.
        Assert.False(router.PressedIsUnderPointer);
        router.Up(root, new Vector2(400, 600));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clicking_a_field_focuses_it_alone_and_clicking_elsewhere_takes_the_focus_away()
    {
        var root = Root();
        var name = Place(root, new InputFieldNode("Name"), 20, 100, 300, 50);
        var password = Place(root, new InputFieldNode("Password"), 20, 200, 300, 50);
        var router = new PointerRouter();

        Click(router, root, 50, 120);
        Assert.True(name.Focused);
        Click(router, root, 50, 220);
        Assert.False(name.Focused);
        Assert.True(password.Focused);
        // This point is outside both fields, which end at y 150 and y 250, so nothing takes the
        // focus over.
        Click(router, root, 400, 800);
        Assert.False(password.Focused);
    }

    [Fact]
    public void An_open_dropdown_takes_the_next_click_to_pick_an_option_or_to_close()
    {
        var root = Root();
        var dropdown = Place(root, new DropdownNode("Stake"), 100, 100, 200, 40);
        dropdown.Options.AddRange(["10 BDT", "50 BDT", "100 BDT"]);
        // Covers y 140..340, right under the opened options, to prove that the list takes the
        // click before whatever it overlaps.
        var behind = Place(root, new ButtonNode("Behind"), 100, 140, 200, 200);
        var behindClicks = 0;
        behind.Clicked += () => behindClicks++;
        var router = new PointerRouter();

        Click(router, root, 150, 120);
        Assert.True(dropdown.Expanded);
        // The third option's row is 2 field heights below the field's bottom edge; the button under it gets nothing.
        Click(router, root, 150, 140 + 2 * 40 + 10);
        // The click was at y 230, which is 90 below the field's bottom edge at 140; 90 / 40 rounds
        // down to 2, the index of "100 BDT".
        Assert.Equal(2, dropdown.Value);
        Assert.False(dropdown.Expanded);
        Assert.Equal(0, behindClicks);

        Click(router, root, 150, 120);
        // Far from field and options: the list closes and the earlier choice is kept.
        Click(router, root, 500, 900);
        Assert.False(dropdown.Expanded);
        Assert.Equal(2, dropdown.Value);
    }

    [Fact]
    public void A_list_scrolls_by_wheel_and_by_drag_and_what_it_scrolled_out_of_sight_cannot_be_clicked()
    {
        var root = Root();
        var list = Place(root, new ScrollListNode("Rooms"), 20, 100, 300, 200);
        var rows = new List<ButtonNode>();
        for (var i = 0; i < 10; i++)
        {
            var row = list.Content.Add(new ButtonNode("Row" + i) { Size = new Vector2(300, 60) });
            rows.Add(row);
        }
        // Without spacing, row i starts at content y 60 * i once Layout has run; the arithmetic in
        // the rest of the test depends on it.
        list.Spacing = 0;
        list.Layout();
        var clicked = new List<int>();
        // The copy n is needed because the lambdas share the loop variable, which is 10 by the
        // time any row is clicked.
        for (var i = 0; i < rows.Count; i++) { var n = i; rows[i].Clicked += () => clicked.Add(n); }
        var router = new PointerRouter();

        // Row 4 lies below the list's box (y 340..400): under the pointer but hidden, so the click goes nowhere.
        Click(router, root, 100, 370);
        Assert.Empty(clicked);

        // A negative wheel value moves further down the list, so the offset grows by one WheelStep
        // per notch.
        router.Wheel(root, new Vector2(100, 150), -2);
        Assert.Equal(2 * PointerRouter.WheelStep, list.Offset);

        // A drag scrolls and does not click the row it started on.
        router.Down(root, new Vector2(100, 250));
        router.Move(root, new Vector2(100, 230));
        router.Move(root, new Vector2(100, 190));
        router.Up(root, new Vector2(100, 190));
        // The pointer went up from 250 to 190 in moves of 20 and 40, and all 60 units must reach
        // the offset, including those of the first move.
        Assert.Equal(2 * PointerRouter.WheelStep + 60, list.Offset, 3);
        Assert.Empty(clicked);

        Click(router, root, 100, 110);
        // The expected row is worked out from the offset, so it does not repeat the size of a
        // wheel step: the click is 10 units into the list, and an offset of 180 would give 190 /
        // 60, row 3.
        Assert.Equal([(int)((110 - 100 + list.Offset) / 60)], clicked);
    }
}

public class TextEntryRouterTests
{
    [Fact]
    public void Keys_go_to_the_focused_field_only_and_Tab_walks_the_usable_fields_in_screen_order()
    {
        var root = new Node("Root");
        var name = root.Add(new InputFieldNode("Name"));
        var hidden = root.Add(new InputFieldNode("Hidden"));
        hidden.SetActive(false);
        var locked = root.Add(new InputFieldNode("Locked") { Interactable = false });
        var pin = root.Add(new InputFieldNode("Pin") { Content = InputContent.IntegerNumber });
        string? submitted = null;
        pin.Submitted += t => submitted = t;

        // No field has the focus yet, so the text is dropped instead of going to the first field.
        TextEntryRouter.Type(root, "x");
        Assert.Equal("", name.Text);

        TextEntryRouter.Tab(root);
        Assert.True(name.Focused);
        TextEntryRouter.Type(root, "Anik");
        TextEntryRouter.Backspace(root);
        Assert.Equal("Ani", name.Text);

        // Passes over the inactive and the non-interactable field between the two.
        TextEntryRouter.Tab(root);
        Assert.True(pin.Focused);
        Assert.False(name.Focused);
        TextEntryRouter.Type(root, "12a3");
        TextEntryRouter.Enter(root);
        // The integer field dropped the "a" while typing. Enter hands over the text but keeps both
        // text and focus, which the paste below relies on.
        Assert.Equal("123", submitted);

        // A paste goes in as typing would: the number field keeps only digits, and a line break ends it.
        TextEntryRouter.Paste(root, "45x6\n789");
        Assert.Equal("123456", pin.Text);

        // Pin is the last usable field, so Tab wraps round to the first, and the backwards Tab
        // wraps the other way.
        TextEntryRouter.Tab(root);
        Assert.True(name.Focused);
        TextEntryRouter.Tab(root, backwards: true);
        Assert.True(pin.Focused);
        Assert.All([hidden, locked], f => Assert.False(f.Focused));
    }

    [Fact]
    public void A_letter_composed_of_several_characters_between_two_frames_goes_into_the_field_whole_or_not_at_all()
    {
        var root = new Node("Root");
        // The limit counts chars, not visible letters: the first letter typed below takes two of
        // the four places.
        var name = root.Add(new InputFieldNode("Name") { CharacterLimit = 4, Focused = true });
        var typed = new TypedText();
        // Characters are gathered by Add and reach the field together in Deliver, which lets the
        // field accept or refuse them as one letter.
        foreach (var c in "কি") typed.Add(c);
        typed.Deliver(root);
        // The conjunct arrives as three characters; two places are left, so none of them goes in.
        foreach (var c in "ক্ষ") typed.Add(c);
        typed.Deliver(root);
        Assert.Equal("কি", name.Text);

        // Zero lifts the limit, so the same letter now goes in. Deliver must have emptied its
        // buffer even after the refusal, or the letter would arrive twice and the text checked
        // below would differ.
        name.CharacterLimit = 0;
        foreach (var c in "ক্ষ") typed.Add(c);
        typed.Deliver(root);
        // Each step crosses a whole letter, so two steps pass five chars and reach the start,
        // where the R goes in.
        TextEntryRouter.MoveCaret(root, CaretMove.Back);
        TextEntryRouter.MoveCaret(root, CaretMove.Back);
        TextEntryRouter.Type(root, "R");
        TextEntryRouter.MoveCaret(root, CaretMove.End);
        // Removes all three chars of the last letter at once; Delete below does the same with the
        // two chars of the other one.
        TextEntryRouter.Backspace(root);
        Assert.Equal("Rকি", name.Text);
        TextEntryRouter.MoveCaret(root, CaretMove.Start);
        TextEntryRouter.MoveCaret(root, CaretMove.Forward);
        TextEntryRouter.Delete(root);
        Assert.Equal("R", name.Text);
    }
}

public class KeyboardRouterTests
{
    [Fact]
    public void Keys_that_type_stay_with_a_focused_field_and_the_others_move_or_press()
    {
        var root = new Node("Root") { Size = SceneManager.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero };
        var field = root.Add(new InputFieldNode("Name") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 200), Size = new Vector2(300, 50) });
        var save = root.Add(new ButtonNode("Save") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 300), Size = new Vector2(200, 50) });
        var saved = 0;
        save.Clicked += () => saved++;
        var keys = new KeyboardNavigator();

        // Route returns true when it has used the key. False tells the caller that the key is left
        // for something else, such as the focused field.
        Assert.True(KeyboardRouter.Route(keys, root, Microsoft.Xna.Framework.Input.Keys.Tab, shift: false));
        Assert.True(field.Focused);
        foreach (var typing in new[] { Microsoft.Xna.Framework.Input.Keys.Space, Microsoft.Xna.Framework.Input.Keys.Enter, Microsoft.Xna.Framework.Input.Keys.Left })
            Assert.False(KeyboardRouter.Route(keys, root, typing, shift: false));
        // Down has no use in a single-line field, so it leaves it for the button below, and the
        // field must lose its focus in the same step.
        Assert.True(KeyboardRouter.Route(keys, root, Microsoft.Xna.Framework.Input.Keys.Down, shift: false));
        Assert.Same(save, keys.Focused);
        Assert.False(field.Focused);
        // The same key that was left to the field above now presses, because the focus is on a
        // button.
        Assert.True(KeyboardRouter.Route(keys, root, Microsoft.Xna.Framework.Input.Keys.Space, shift: false));
        Assert.Equal(1, saved);
        Assert.True(KeyboardRouter.Route(keys, root, Microsoft.Xna.Framework.Input.Keys.Tab, shift: true));
        Assert.True(field.Focused);
        Assert.False(KeyboardRouter.Route(keys, root, Microsoft.Xna.Framework.Input.Keys.Escape, shift: false)); // nothing to go back from
    }
}
