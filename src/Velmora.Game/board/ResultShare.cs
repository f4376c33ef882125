using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Board;

/// <summary>
/// The result window's share button: a picture of the results, shared with the game's share text and its download
/// link. The button's label says how it went, since a desktop shares through the clipboard.
/// </summary>
public sealed class ResultShare(IPhoneServices phone, GameManager manager, ButtonNode button)
{
    public const string FileName = "ResultScreenshot.png";
    public const string SharedText = "Shared";
    public const string CopiedText = "On the clipboard";
    public const string FailedText = "Not saved";

    /// <summary>What is shared beside the picture.</summary>
    public string Text => StaticStrings.ShareScreenShotText + " " + manager.staticStrings.ShareApkLink;

    public void Share()
    {
        button.Interactable = false;
        phone.CaptureScreenshot(FileName, saved =>
        {
            button.Interactable = true;
            if (saved is null)
            {
                Say(FailedText);
                return;
            }
            phone.Share(new ShareRequest(Text, ImagePath: saved));
            Say(phone.SharesThroughClipboard ? CopiedText : SharedText);
        });
    }

    private void Say(string text)
    {
        if (button.Find<TextNode>("Label") is { } label) label.Text = text;
    }
}
