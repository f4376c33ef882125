using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Menu;

/// <summary>
/// A button that opens one of the operator's pages: it opens what the deployment sets for it, tells the player how
/// that went, and without an address it is shown switched off with the reason in small type under its label.
/// </summary>
public static class LinkButtons
{
    public const string NotSetReason = "not set up here";
    public const string OpenedText = "The page is open in your browser";

    /// <summary>Makes the button open its page, or switches it off when its page is not set.</summary>
    public static void Bind(ButtonNode button, string url, Action open)
    {
        if (url.Length > 0) button.Clicked += open;
        else SwitchOff(button);
    }

    /// <summary>Opens the page and tells the player how that went.</summary>
    public static void Open(IPhoneServices phone, string url, Action<string> say) =>
        phone.OpenUrl(url, opening => say(opening.Say(OpenedText)));

    public static void SwitchOff(ButtonNode button)
    {
        button.Interactable = false;
        button.Color = button.Color with { A = (byte)(button.Color.A / 2) };
        if (button.Find<TextNode>("Label") is not { } label) return;
        label.Color = label.Color with { A = 140 };
        label.FontSize = Math.Max(11, label.FontSize - 3);
        var lift = button.Size.Y * 0.18f;
        label.AnchoredPosition -= new Vector2(0, lift);
        var reason = new TextNode("Reason", NotSetReason) { FontSize = 10, Color = label.Color };
        reason.Anchor = label.Anchor;
        reason.AnchoredPosition = label.AnchoredPosition + new Vector2(0, lift * 2.2f);
        reason.Size = label.Size with { Y = button.Size.Y / 2 };
        button.Add(reason);
    }
}
