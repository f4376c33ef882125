using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Session;

/// <summary>
/// Asks the player to confirm being of age where they live, and which country that is, before the first game for a
/// stake (and at registration); the server keeps the answer for the account.
/// </summary>
public sealed class AgeConfirmDialog
{
    public const string Title = "Confirm your age";
    public const string DefaultRegion = "BD";
    /// <summary>The operator's age for staked play until the server says otherwise.</summary>
    public const int MinimumAgeDefault = 18;

    private readonly DialogBuilder dialog;
    private Action<string>? confirmed;

    private AgeConfirmDialog(DialogBuilder dialog, TextNode text, InputFieldNode region, TextNode error, ButtonNode confirm, ButtonNode notNow)
    {
        this.dialog = dialog;
        Text = text;
        Region = region;
        Error = error;
        ConfirmButton = confirm;
        NotNowButton = notNow;
        confirm.Clicked += Confirm;
        notNow.Clicked += Hide;
        dialog.Root.OnBack = Hide;
    }

    public Node Root => dialog.Root;
    public TextNode Text { get; }
    public InputFieldNode Region { get; }
    public TextNode Error { get; }
    public ButtonNode ConfirmButton { get; }
    public ButtonNode NotNowButton { get; }

    public static AgeConfirmDialog Build(Node parent)
    {
        var dialog = new DialogBuilder(parent, "AgeConfirmDialog", Title, 0, closable: false);
        var text = dialog.Paragraph("Message", "", 72, 17, SignInLook.Ink);
        var region = dialog.Field("Region", "COUNTRY WHERE YOU LIVE (TWO LETTERS)", DefaultRegion, limit: 2);
        var error = dialog.Message("Error", SignInLook.Error);
        var confirm = dialog.Button("Confirm", "I confirm", SignInLook.Green);
        var notNow = dialog.Link("NotNow", "Not now");
        dialog.Fit();
        return new AgeConfirmDialog(dialog, text, region, error, confirm, notNow);
    }

    public static string Statement(int minimumAge) =>
        "Playing for a stake is only for players who are " + minimumAge.ToString(CultureInfo.InvariantCulture) + " or older where they live. " +
        "Confirm that you are, and name your country.";

    /// <param name="onConfirmed">given the two letters typed (upper case) once the player confirms</param>
    public void Show(int minimumAge, Action<string> onConfirmed)
    {
        confirmed = onConfirmed;
        Text.Text = Statement(minimumAge);
        if (Region.Text.Length == 0) Region.Text = DefaultRegion;
        ConfirmButton.Interactable = true;
        Error.SetActive(false);
        Root.SetActive(true);
        Root.SetAsLastSibling();
    }

    public void ShowError(string text)
    {
        ConfirmButton.Interactable = true;
        Error.Text = text;
        Error.SetActive(true);
    }

    public void Hide() => Root.SetActive(false);

    private void Confirm()
    {
        var region = Region.Text.Trim().ToUpperInvariant();
        if (region.Length != 2 || !region.All(char.IsAsciiLetterUpper))
        {
            ShowError("Type the two letters of your country, for example BD.");
            return;
        }
        ConfirmButton.Interactable = false;
        confirmed?.Invoke(region);
    }
}
