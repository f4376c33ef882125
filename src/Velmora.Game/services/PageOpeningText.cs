namespace Velmora.Game.Services;

/// <summary>What the player is told after asking for a page, from what the device reported.</summary>
public static class PageOpeningText
{
    public const string AddressCopied = "No browser could show the page. Its address is on the clipboard: paste it into a browser.";
    public const string NotOpened = "No browser could show the page.";

    /// <param name="opened">said when the page is showing</param>
    /// <param name="notOpened">said when neither the page opened nor its address could be copied</param>
    public static string Say(this PageOpening opening, string opened, string notOpened = NotOpened) => opening switch
    {
        PageOpening.Opened => opened,
        PageOpening.AddressCopied => AddressCopied,
        _ => notOpened,
    };
}
