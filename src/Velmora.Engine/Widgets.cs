using System.Numerics;

namespace Velmora.Engine;

/// <summary>A picture drawn from a named sprite, tinted by the node colour.</summary>
public class ImageNode(string name = "", string sprite = "") : Node(name)
{
    public string Sprite { get; set; } = sprite;
    /// <summary>0 to 1: how much of a radial fill is shown (the turn clock's ring); 1 draws the whole image.</summary>
    public float FillAmount { get; set; } = 1f;
    public bool Radial { get; set; }
}

public enum TextAlign { Left, Center, Right }

public class TextNode(string name = "", string text = "") : Node(name)
{
    public string Text { get; set; } = text;
    public float FontSize { get; set; } = 24;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
}

public class ButtonNode(string name = "", string sprite = "") : ImageNode(name, sprite), IPointerTarget
{
    public bool Interactable { get; set; } = true;
    /// <summary>Above 0: while such buttons can be pressed, the keyboard's focus moves only among them (the dice, movable pawns).</summary>
    public int KeyboardPriority { get; set; }
    /// <summary>Left out of keyboard focus: a full-screen shade that closes a window on a tap, say.</summary>
    public bool SkipsKeyboard { get; set; }
    /// <summary>The button a dialog's focus lands on when it opens (the cautious answer); else its first button.</summary>
    public bool IsDefault { get; set; }
    public event Action? Clicked;
    public bool AcceptsPointer => Interactable && ActiveInHierarchy;
    public void PointerClick(Vector2 point) => Click();

    /// <summary>A user's press: does nothing while the button is hidden or not interactable.</summary>
    public void Click()
    {
        if (AcceptsPointer) Clicked?.Invoke();
    }

    public void RemoveAllListeners() => Clicked = null;
}

public class ToggleNode(string name = "") : Node(name), IPointerTarget
{
    private bool isOn;
    public bool Interactable { get; set; } = true;
    public event Action<bool>? ValueChanged;
    public bool AcceptsPointer => Interactable && ActiveInHierarchy;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    public void RemoveAllListeners() => ValueChanged = null;

    /// <summary>Sets the state without telling listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;
    public void PointerClick(Vector2 point) { if (AcceptsPointer) IsOn = !IsOn; }
}

public enum InputContent { Standard, Password, IntegerNumber, Email }

/// <summary>
/// A one-line text field with a caret. Text is edited in grapheme clusters: the caret steps over a whole letter
/// with its signs, Backspace and Delete remove one, and the limit (in chars, as stored and sent) never cuts one.
/// </summary>
public class InputFieldNode(string name = "") : Node(name), IPointerTarget
{
    private string text = "";
    public string Placeholder { get; set; } = "";
    public InputContent Content { get; set; } = InputContent.Standard;
    /// <summary>The most chars the text may have; 0: no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public bool Focused { get; set; }
    public float FontSize { get; set; } = 24;
    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;
    public bool AcceptsPointer => Interactable && ActiveInHierarchy;

    /// <summary>Where typing goes: a char index of <see cref="Text"/> between two clusters.</summary>
    public int Caret { get; private set; }

    /// <summary>Setting the text puts the caret after it.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0) v = GraphemeText.CutToLength(v, CharacterLimit);
            Replace(v, v.Length);
        }
    }

    /// <summary>What the field shows: a dot for each letter of a password.</summary>
    public string Shown => Content == InputContent.Password ? new string('•', GraphemeText.Count(text)) : text;

    /// <summary>The caret's place in <see cref="Shown"/>.</summary>
    public int ShownCaret => Content == InputContent.Password ? GraphemeText.Count(text[..Caret]) : Caret;

    public void TypeCharacter(char c) => TypeText(c.ToString());

    /// <summary>
    /// Inserts typed or pasted text at the caret, as much of it as the limit allows in whole clusters (so a letter
    /// composed of several characters goes in whole or not at all); control characters and, in a number field,
    /// anything but digits and a leading minus are left out.
    /// </summary>
    public void TypeText(string typed)
    {
        if (!Interactable) return;
        var accepted = new System.Text.StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (char.IsControl(c)) continue;
            if (Content == InputContent.IntegerNumber && !char.IsDigit(c) && !(c == '-' && Caret == 0 && accepted.Length == 0 && !text.StartsWith('-'))) continue;
            accepted.Append(c);
        }
        var piece = accepted.ToString();
        if (CharacterLimit > 0) piece = GraphemeText.CutToLength(piece, Math.Max(0, CharacterLimit - text.Length));
        if (piece.Length == 0) return;
        Replace(text[..Caret] + piece + text[Caret..], Caret + piece.Length);
    }

    public void Backspace()
    {
        if (!Interactable || Caret == 0) return;
        var from = GraphemeText.PreviousBoundary(text, Caret);
        Replace(text[..from] + text[Caret..], from);
    }

    public void Delete()
    {
        if (!Interactable || Caret >= text.Length) return;
        var to = GraphemeText.NextBoundary(text, Caret);
        Replace(text[..Caret] + text[to..], Caret);
    }

    /// <summary>Moves the caret by whole clusters, back when <paramref name="clusters"/> is negative.</summary>
    public void MoveCaret(int clusters)
    {
        for (; clusters < 0 && Caret > 0; clusters++) Caret = GraphemeText.PreviousBoundary(text, Caret);
        for (; clusters > 0 && Caret < text.Length; clusters--) Caret = GraphemeText.NextBoundary(text, Caret);
    }

    public void MoveCaretToStart() => Caret = 0;
    public void MoveCaretToEnd() => Caret = text.Length;

    public void Submit() => Submitted?.Invoke(text);
    public void PointerClick(Vector2 point) { if (AcceptsPointer) Focused = true; }

    private void Replace(string value, int caret)
    {
        // Text joined at the caret may merge two clusters into one: the caret then goes after the merged cluster.
        caret = Math.Clamp(caret, 0, value.Length);
        Caret = GraphemeText.BoundaryAtOrBefore(value, caret) == caret ? caret : GraphemeText.NextBoundary(value, caret);
        if (value == text) return;
        text = value;
        ValueChanged?.Invoke(text);
    }
}

public class DropdownNode(string name = "") : Node(name), IPointerTarget
{
    private int value;
    public List<string> Options { get; } = new();
    public bool Interactable { get; set; } = true;
    public bool Expanded { get; set; }
    public event Action<int>? ValueChanged;
    public bool AcceptsPointer => Interactable && ActiveInHierarchy;

    public int Value
    {
        get => value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public string? SelectedText => value < Options.Count ? Options[value] : null;

    /// <summary>While open, the options drawn below the field take clicks too.</summary>
    public override bool Contains(Vector2 point)
    {
        if (base.Contains(point)) return true;
        if (!Expanded) return false;
        var (tl, size) = WorldRect;
        return point.X >= tl.X && point.X <= tl.X + size.X && point.Y >= tl.Y && point.Y <= tl.Y + size.Y * (1 + Options.Count);
    }

    public void PointerClick(Vector2 point)
    {
        if (!AcceptsPointer) return;
        if (!Expanded) { Expanded = true; return; }
        // Expanded options are drawn below the field, one field height each.
        var (tl, size) = WorldRect;
        var row = (int)Math.Floor((point.Y - tl.Y - size.Y) / Math.Max(1, size.Y));
        if (row >= 0 && row < Options.Count) Value = row;
        Expanded = false;
    }
}

/// <summary>A vertical list whose content scrolls inside the node's rectangle.</summary>
public class ScrollListNode : Node
{
    public ScrollListNode(string name = "") : base(name)
    {
        Content = Add(new Node("Content") { Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0) });
    }

    public Node Content { get; }
    public float Spacing { get; set; } = 8;
    public float Offset { get; private set; }

    /// <summary>Stacks the content's active children top to bottom and sizes the content to them.</summary>
    public void Layout()
    {
        float y = 0;
        foreach (var c in Content.Children)
        {
            if (!c.ActiveSelf) continue;
            c.Anchor = new Vector2(0.5f, 0);
            c.Pivot = new Vector2(0.5f, 0);
            c.AnchoredPosition = new Vector2(0, y);
            y += c.Size.Y + Spacing;
        }
        Content.Size = new Vector2(Size.X, Math.Max(0, y - Spacing));
        ScrollBy(0);
    }

    /// <summary>Rows scrolled out of the list's window are not drawn there, so they take no clicks either.</summary>
    protected internal override IPointerTarget? Hit(Vector2 point, out bool blocked)
    {
        blocked = false;
        return ActiveSelf && Contains(point) ? base.Hit(point, out blocked) : null;
    }

    public void ScrollBy(float delta)
    {
        Offset = Math.Clamp(Offset + delta, 0, Math.Max(0, Content.Size.Y - Size.Y));
        Content.AnchoredPosition = new Vector2(0, -Offset);
    }
}
