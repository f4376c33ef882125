using Microsoft.Xna.Framework.Input;
using Velmora.Engine;

namespace Velmora.Desktop.Input;

/// <summary>
/// Collects the characters the window's text input delivers one by one between two frames, and hands them to the
/// focused field as one piece: a letter the desktop's input method composed of several characters (a consonant
/// with its vowel sign, a conjunct) then goes in whole or, at the field's limit, not at all.
/// </summary>
public sealed class TypedText
{
    private readonly System.Text.StringBuilder pending = new();

    public void Add(char c) => pending.Append(c);

    public void Deliver(Node root)
    {
        if (pending.Length == 0) return;
        var text = pending.ToString();
        pending.Clear();
        TextEntryRouter.Type(root, text);
    }
}

/// <summary>The keys that move a text field's caret.</summary>
public static class CaretKeys
{
    public static CaretMove? Move(Keys key) => key switch
    {
        Keys.Left => CaretMove.Back,
        Keys.Right => CaretMove.Forward,
        Keys.Home => CaretMove.Start,
        Keys.End => CaretMove.End,
        _ => null,
    };
}
