using Velmora.Engine;

namespace Velmora.Desktop.Input;

/// <summary>
/// Delivers the keyboard to the focused text field: typed and pasted text, Backspace, Delete, the caret keys, Enter
/// (submit) and Tab (the next field on the screen, Shift+Tab the one before). At most one field holds the focus.
/// </summary>
public static class TextEntryRouter
{
    public static InputFieldNode? Focused(Node root) =>
        root.Descendants().OfType<InputFieldNode>().FirstOrDefault(f => f.Focused && f.ActiveInHierarchy);

    public static void Focus(Node root, InputFieldNode? field)
    {
        foreach (var f in root.Descendants().OfType<InputFieldNode>()) f.Focused = ReferenceEquals(f, field);
    }

    /// <summary>Typed text into the focused field at its caret, as one piece (a letter composed of several characters stays whole).</summary>
    public static void Type(Node root, string text) => Focused(root)?.TypeText(text);

    /// <summary>Pastes text as if typed, so the field's limits and content rules hold; line breaks end the paste.</summary>
    public static void Paste(Node root, string text)
    {
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        Type(root, end < 0 ? text : text[..end]);
    }

    public static void Backspace(Node root) => Focused(root)?.Backspace();

    public static void Delete(Node root) => Focused(root)?.Delete();

    /// <summary>Arrow keys, Home and End: the caret moves by whole letters.</summary>
    public static void MoveCaret(Node root, CaretMove move)
    {
        if (Focused(root) is not { } field) return;
        switch (move)
        {
            case CaretMove.Back: field.MoveCaret(-1); break;
            case CaretMove.Forward: field.MoveCaret(1); break;
            case CaretMove.Start: field.MoveCaretToStart(); break;
            case CaretMove.End: field.MoveCaretToEnd(); break;
        }
    }

    public static void Enter(Node root) => Focused(root)?.Submit();

    public static void Tab(Node root, bool backwards = false)
    {
        var fields = root.Descendants().OfType<InputFieldNode>().Where(f => f.Interactable && f.ActiveInHierarchy).ToList();
        if (fields.Count == 0) return;
        var current = Focused(root);
        var index = current is null ? -1 : fields.IndexOf(current);
        var next = index < 0
            ? (backwards ? fields.Count - 1 : 0)
            : ((index + (backwards ? -1 : 1)) % fields.Count + fields.Count) % fields.Count;
        Focus(root, fields[next]);
    }
}

public enum CaretMove { Back, Forward, Start, End }
