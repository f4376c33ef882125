namespace Velmora.Game.Services;

/// <summary>
/// What the device offers beyond the game screen: browsers and web views, sharing, the clipboard, local
/// notifications, screen capture, protected credential storage and leaving the application. Every callback
/// arrives on the main loop.
/// </summary>
public interface IPhoneServices
{
    /// <summary>Opens the address in the system browser and says, on the main loop, how that went: opened only
    /// when the opener reported success.</summary>
    void OpenUrl(string url, Action<PageOpening> done);

    /// <summary>Shows the address in the in-app browser overlay, inset from the screen edges; reports as <see cref="OpenUrl"/>.</summary>
    void ShowInAppBrowser(string url, EdgeInsets insets, Action<PageOpening> done);

    /// <summary>Shows the address in the in-app web view overlay with a fixed aspect ratio (width : height); reports as <see cref="OpenUrl"/>.</summary>
    void ShowWebView(string url, int aspectWidth, int aspectHeight, Action<PageOpening> done);

    /// <summary>Shown, closed, page started, page finished, error: what the web view reports, for logging.</summary>
    event Action<WebViewNotice>? WebViewNotice;

    /// <summary>The share sheet: a text with an optional image file, link and subject.</summary>
    void Share(ShareRequest request);

    /// <summary>The system chooser for a plain-text message, under a title of its own.</summary>
    void ShareTextWithChooser(string text, string chooserTitle);

    void CopyToClipboard(string text);

    /// <summary>Whether sharing puts the text on the clipboard (a desktop has no share sheet), so the game says so.</summary>
    bool SharesThroughClipboard => false;

    void ScheduleNotification(LocalNotification notification);
    void CancelNotification(int id);

    /// <summary>Saves a picture of the screen under the file name in the application's storage, then says on the
    /// main loop where it went (null when it could not be saved).</summary>
    void CaptureScreenshot(string fileName, Action<string?> saved);

    /// <summary>Protected storage for secrets such as a remembered password; never the plain settings file.</summary>
    void SetCredential(string key, string value);
    string? GetCredential(string key);
    void DeleteCredential(string key);
    void DeleteAllCredentials();

    /// <summary>Whether the device reports a reachable network.</summary>
    bool InternetReachable { get; }

    /// <summary>Keeps the screen from dimming or sleeping while the game runs.</summary>
    void KeepScreenOn(bool on);

    /// <summary>Closes the application.</summary>
    void Quit();
}

/// <summary>How asking for a page went: shown, not shown but its address put on the clipboard, or neither.</summary>
public enum PageOpening { Opened, AddressCopied, NotOpened }

public readonly record struct EdgeInsets(int Top, int Left, int Right, int Bottom);

public enum WebViewEvent { Shown, Closed, PageStarted, PageFinished, Error }

public sealed record WebViewNotice(WebViewEvent Kind, string Detail);

public sealed record ShareRequest(string Text, string? ImagePath = null, string? Link = null, string? Subject = null);

/// <summary>A local notification scheduled <see cref="DelayMs"/> milliseconds from now.</summary>
public sealed record LocalNotification(int Id, long DelayMs, string Title, string Message, Velmora.Engine.Color BackgroundColor,
    bool Sound, bool Vibrate, bool Lights, string LargeIcon);
