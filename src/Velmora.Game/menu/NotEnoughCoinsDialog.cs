using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>The dialog shown instead of a search when the balance does not cover the chosen stake.</summary>
public sealed class NotEnoughCoinsDialog
{
    public const string Title = "Not enough coins";

    private NotEnoughCoinsDialog(Node root, TextNode message, ButtonNode ok)
    {
        Root = root;
        Message = message;
        OkButton = ok;
        ok.Clicked += () => root.SetActive(false);
    }

    public Node Root { get; }
    public TextNode Message { get; }
    public ButtonNode OkButton { get; }

    public static NotEnoughCoinsDialog Build(Node parent)
    {
        var dialog = new DialogBuilder(parent, "NotEnoughCoinsDialog", Title, 0, closable: false);
        var message = dialog.Paragraph("Message", "", 72, 18, SignInLook.Ink);
        var ok = dialog.Button("OkButton", "OK", SignInLook.Blue);
        dialog.Fit();
        return new NotEnoughCoinsDialog(dialog.Root, message, ok);
    }

    /// <summary>Opens over everything, saying what the stake needs and what the balance holds.</summary>
    public void Show(int stake, int balance)
    {
        Message.Text = "This stake needs " + Money(stake) + ". Your balance is " + Money(balance) +
                       ". Add coins or pick a smaller stake.";
        Root.SetActive(true);
        Root.SetAsLastSibling();
    }

    private static string Money(int amount) => amount.ToString(CultureInfo.InvariantCulture) + " BDT";
}
