/*
 * Checks the interface widgets without a running scene: buttons, toggles, input fields, drop-downs
 * and scroll lists. Tests call the widgets directly, or build a small tree under Canvas, ask
 * HitTest which node lies at a point and pass the click to that node. The expected points and
 * offsets are worked out by hand from node sizes. The input field tests use Bengali text and
 * emoji, where one visible letter spans several chars, so a count of chars and a count of letters
 * differ.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class WidgetTests
{
    /// <summary>
    /// A zero anchor and pivot make canvas coordinates start at its top left corner, which the
    /// hand-computed points below rely on.
    /// </summary>
    private static Node Canvas() => new("Canvas") { Size = SceneManager.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero };

    [Fact]
    public void A_button_reacts_only_while_shown_and_interactable()
    {
        var root = Canvas();
        var panel = root.Add(new Node("panel"));
        var button = panel.Add(new ButtonNode("ok"));
        var clicks = 0;
        button.Clicked += () => clicks++;

        button.Click();
        button.Interactable = false;
        button.Click();
        button.Interactable = true;
        // Hides the parent only. The button itself stays active, so it must take its ancestors
        // into account.
        panel.SetActive(false);
        button.Click();
        Assert.Equal(1, clicks);

        panel.SetActive(true);
        button.RemoveAllListeners();
        button.Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_toggle_tells_its_listeners_of_real_changes_only()
    {
        var toggle = new ToggleNode("sound");
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;

        // Only this click is reported. Setting true again changes nothing, the third change is
        // silent, and the last click is ignored, which leaves the toggle off.
        toggle.PointerClick(Vector2.Zero);
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        toggle.Interactable = false;
        toggle.PointerClick(Vector2.Zero);
        Assert.Equal([true], seen);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void An_input_field_keeps_to_its_character_limit_however_the_text_arrives()
    {
        var field = new InputFieldNode("code") { CharacterLimit = 4 };
        foreach (var c in "123456") field.TypeCharacter(c);
        Assert.Equal("1234", field.Text);
        field.Text = "abcdefg";
        Assert.Equal("abcd", field.Text);
        field.Backspace();
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void A_limit_or_a_backspace_never_splits_a_character_made_of_two_halves()
    {
        var field = new InputFieldNode("name") { CharacterLimit = 3 };
        // The emoji takes two chars, so the text has four. Cutting at three would leave half a
        // surrogate pair, so the whole emoji is dropped.
        field.Text = "ab😀";
        Assert.Equal("ab", field.Text);
        // A limit of 0 means no limit, so all three chars go in before the backspace removes both
        // halves of the emoji.
        field.CharacterLimit = 0;
        field.Text = "a😀";
        field.Backspace();
        Assert.Equal("a", field.Text);
    }

    [Fact]
    public void Typed_letters_with_vowel_signs_go_in_whole_and_the_limit_never_cuts_one()
    {
        // "ক্ষ" is three chars: with two or one left it does not go in at all.
        var field = new InputFieldNode("nickname") { CharacterLimit = 4 };
        field.TypeText("কি");
        // The first letter fills two of the four chars, so this three-char letter would make five
        // and is refused whole.
        field.TypeText("ক্ষ");
        Assert.Equal("কি", field.Text);
        // A lone vowel sign is one char and fits, which brings the text to three and leaves room
        // for one.
        field.TypeText("\u09BE");
        field.TypeText("ক্ষ");
        Assert.Equal("কিা", field.Text);
        // The first two letters take 2 + 1 = 3 chars and the third needs two more, so the setter
        // stops at three although the limit is four.
        field.Text = "রিদয়রিদয়";
        Assert.Equal("রিদ", field.Text);
        field.Text = "";
        field.CharacterLimit = 0;
        field.TypeText("ক্ষমা");
        // Backspace removes the last letter with its vowel sign, two chars at once; the next one
        // removes a joined letter of three.
        field.Backspace();
        Assert.Equal("ক্ষ", field.Text);
        field.Backspace();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void The_caret_steps_over_whole_letters_and_typing_and_deleting_happen_there()
    {
        var field = new InputFieldNode("nickname") { Text = "রিদয়" };
        // The caret counts chars, not letters: the three letters take 2, 1 and 2 chars, so the
        // stops are 5, 3, 2 and 0.
        Assert.Equal(5, field.Caret);
        field.MoveCaret(-1);
        Assert.Equal(3, field.Caret);
        field.MoveCaret(-1);
        Assert.Equal(2, field.Caret);
        field.TypeText("A");
        Assert.Equal("রিAদয়", field.Text);
        Assert.Equal(3, field.Caret);
        // Backspace takes the "A" before the caret and Delete takes the whole letter after it.
        field.Backspace();
        field.Delete();
        Assert.Equal("রিয়", field.Text);
        field.MoveCaretToStart();
        field.Delete();
        Assert.Equal("য়", field.Text);
        // Moves past either end stop there: -3 gives 0, and 5 gives 2, the length of the one
        // remaining letter.
        field.MoveCaret(-3);
        Assert.Equal(0, field.Caret);
        field.MoveCaret(5);
        Assert.Equal(2, field.Caret);

        // A virama typed between two consonants joins them into one letter: the caret goes after it.
        field.Text = "কষ";
        field.MoveCaret(-1);
        // The text grows from two chars to three but becomes one letter, so position 2 would lie
        // inside it and the caret moves on to 3.
        field.TypeText("\u09CD");
        Assert.Equal("ক্ষ", field.Text);
        Assert.Equal(3, field.Caret);
    }

    [Fact]
    public void A_password_field_shows_dots_and_keeps_the_typed_text()
    {
        var field = new InputFieldNode("password") { Content = InputContent.Password };
        foreach (var c in "s3cret") field.TypeCharacter(c);
        Assert.Equal("s3cret", field.Text);
        Assert.Equal("••••••", field.Shown);
        // There is one dot for each letter, not for each char: these five chars form two letters.
        field.Text = "কিক্ষ";
        Assert.Equal("••", field.Shown);
    }

    [Fact]
    public void A_number_field_takes_digits_and_a_leading_minus_only()
    {
        var field = new InputFieldNode("amount") { Content = InputContent.IntegerNumber };
        // The minus counts only as the first character, so the last one is dropped along with "a"
        // and ".".
        foreach (var c in "-1a2.3-") field.TypeCharacter(c);
        Assert.Equal("-123", field.Text);
    }

    [Fact]
    public void An_input_field_ignores_control_characters_and_typing_while_not_interactable_and_reports_changes()
    {
        var field = new InputFieldNode("name");
        var changes = new List<string>();
        string? submitted = null;
        field.ValueChanged += changes.Add;
        field.Submitted += t => submitted = t;
        field.TypeCharacter('a');
        field.TypeCharacter('\n');
        field.Interactable = false;
        field.TypeCharacter('b');
        field.Backspace();
        // Submit still reports the text while the field is not interactable; only typing and
        // deleting are blocked.
        field.Submit();
        Assert.Equal(["a"], changes);
        Assert.Equal("a", submitted);
    }

    [Fact]
    public void A_drop_down_opens_on_a_click_picks_the_option_clicked_and_closes()
    {
        var root = Canvas();
        var dropdown = root.Add(new DropdownNode("method") { Size = new(200, 40) });
        dropdown.Options.AddRange(["bKash", "Nagad", "Rocket"]);
        var picked = new List<int>();
        dropdown.ValueChanged += picked.Add;
        var field = new Vector2(270, 480); // the field's centre; options are drawn below it, 40 units each

        Assert.Same(dropdown, root.HitTest(field));
        root.HitTest(field)!.PointerClick(field);
        Assert.True(dropdown.Expanded);

        // From the field's centre it is 20 to its lower edge, 80 past two options and 20 to the
        // middle of the third: 120 in all.
        var rocket = field + new Vector2(0, 20 + 2 * 40 + 20);
        var target = root.HitTest(rocket);
        // Options are not nodes of their own. The drop-down is hit for them and works out the
        // option from the clicked point.
        Assert.Same(dropdown, target);
        target!.PointerClick(rocket);
        Assert.Equal([2], picked);
        Assert.Equal("Rocket", dropdown.SelectedText);
        Assert.False(dropdown.Expanded);
        Assert.Null(root.HitTest(rocket)); // closed: the options are gone
    }

    [Fact]
    public void Clicking_the_field_of_an_open_drop_down_closes_it_without_changing_the_choice()
    {
        var root = Canvas();
        var dropdown = root.Add(new DropdownNode("method") { Size = new(200, 40) });
        dropdown.Options.AddRange(["bKash", "Nagad", "Rocket"]);
        // Starts from option 1, so that a close that wrongly picked the first option would show.
        dropdown.Value = 1;
        var field = new Vector2(270, 480);
        dropdown.PointerClick(field);
        dropdown.PointerClick(field);
        Assert.Equal(1, dropdown.Value);
        Assert.False(dropdown.Expanded);
    }

    [Fact]
    public void A_drop_down_value_stays_within_its_options()
    {
        var dropdown = new DropdownNode("d");
        Assert.Null(dropdown.SelectedText);
        dropdown.Options.AddRange(["a", "b"]);
        // Out-of-range values are clamped, not refused: with two options 9 becomes 1, and -3
        // becomes 0.
        dropdown.Value = 9;
        Assert.Equal(1, dropdown.Value);
        dropdown.Value = -3;
        Assert.Equal(0, dropdown.Value);
    }

    [Fact]
    public void A_scroll_list_stacks_its_rows_scrolls_within_bounds_and_only_visible_rows_take_clicks()
    {
        var root = Canvas();
        var list = root.Add(new ScrollListNode("friends") { Size = new(300, 200), Spacing = 10 });
        var rows = Enumerable.Range(0, 5).Select(i => list.Content.Add(new ButtonNode("row" + i) { Size = new(300, 90) })).ToList();
        // A hidden row takes no space. The other four sit 90 + 10 = 100 apart, and the content is
        // 4 * 90 + 3 * 10 = 390 high.
        rows[1].SetActive(false);
        list.Layout();

        Assert.Equal([0f, 100f, 200f, 300f], rows.Where(r => r.ActiveSelf).Select(r => r.AnchoredPosition.Y));
        Assert.Equal(390, list.Content.Size.Y);
        list.ScrollBy(1000);
        // The furthest offset is the content height less the window height, 390 - 200 = 190.
        Assert.Equal(190, list.Offset);
        list.ScrollBy(-1000);
        Assert.Equal(0, list.Offset);

        var listTop = list.WorldRect.TopLeft.Y;
        Assert.Same(rows[0], root.HitTest(new Vector2(270, listTop + 45)));
        // The last row lies below the list's window: it is not drawn there, so it takes no click.
        Assert.Null(root.HitTest(new Vector2(270, listTop + 345)));
        list.ScrollBy(190);
        // The last row's middle is at 300 + 45 = 345 in the content. Scrolled by 190 it lies at
        // 155, inside the 200-high window.
        Assert.Same(rows[4], root.HitTest(new Vector2(270, listTop + 345 - 190)));
    }
}
