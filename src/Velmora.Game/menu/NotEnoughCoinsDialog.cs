using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Menu;

/// <summary>The dialog shown instead of a search when the balance does not cover the chosen stake.</summary>
public sealed class NotEnoughCoinsDialog
{
    public const string Title = "Not enough coins";

    private readonly MessageDialog dialog;

    private NotEnoughCoinsDialog(MessageDialog dialog) => this.dialog = dialog;

    public Node Root => dialog.Root;
    public TextNode Message => dialog.Message;
    public ButtonNode OkButton => dialog.OkButton;

    public static NotEnoughCoinsDialog Build(Node parent) => new(MessageDialog.Build(parent, "NotEnoughCoinsDialog", Title));

    /// <summary>Opens over everything, saying what the stake needs and what the balance holds.</summary>
    public void Show(int stake, int balance) =>
        dialog.Show("This stake needs " + Money(stake) + ". Your balance is " + Money(balance) + ". Add coins or pick a smaller stake.");

    private static string Money(int amount) => amount.ToString(CultureInfo.InvariantCulture) + " BDT";
}
