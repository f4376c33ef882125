namespace Velmora.Game.Services;

/// <summary>
/// The phone services of a client without a device (the simulator, tools): nothing is opened or shown, what was
/// asked is kept so that it can be read back, and credentials live in memory for the life of the process.
/// </summary>
public sealed class HeadlessPhoneServices : IPhoneServices
{
    private readonly Dictionary<string, string> credentials = new(StringComparer.Ordinal);
    private readonly Dictionary<int, LocalNotification> notifications = new();

    public List<string> OpenedUrls { get; } = new();
    public List<ShareRequest> Shared { get; } = new();
    public List<string> Screenshots { get; } = new();
    public string Clipboard { get; private set; } = "";
    public IReadOnlyDictionary<int, LocalNotification> PendingNotifications => notifications;
    public bool ScreenKeptOn { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool InternetReachable { get; set; } = true;

#pragma warning disable CS0067 // nothing is shown, so nothing is reported
    public event Action<WebViewNotice>? WebViewNotice;
#pragma warning restore CS0067

    /// <summary>Whether a page "opens": false stands for a device without a browser.</summary>
    public bool CanOpenPages { get; set; } = true;

    /// <summary>Whether a page that does not open has its address put on the clipboard, as a desktop does.</summary>
    public bool CopiesUnopenedAddresses { get; set; }

    public void OpenUrl(string url, Action<PageOpening> done) => done(Open(url));
    public void ShowInAppBrowser(string url, EdgeInsets insets, Action<PageOpening> done) => done(Open(url));
    public void ShowWebView(string url, int aspectWidth, int aspectHeight, Action<PageOpening> done) => done(Open(url));

    private PageOpening Open(string url)
    {
        if (CanOpenPages)
        {
            OpenedUrls.Add(url);
            return PageOpening.Opened;
        }
        if (!CopiesUnopenedAddresses) return PageOpening.NotOpened;
        Clipboard = url;
        return PageOpening.AddressCopied;
    }
    public void Share(ShareRequest request) => Shared.Add(request);
    public void ShareTextWithChooser(string text, string chooserTitle) => Shared.Add(new ShareRequest(text, Subject: chooserTitle));
    public void CopyToClipboard(string text) => Clipboard = text;
    public void ScheduleNotification(LocalNotification notification) => notifications[notification.Id] = notification;
    public void CancelNotification(int id) => notifications.Remove(id);
    public void CaptureScreenshot(string fileName, Action<string?> saved)
    {
        Screenshots.Add(fileName);
        saved(fileName);
    }
    public void SetCredential(string key, string value) => credentials[key] = value;
    public string? GetCredential(string key) => credentials.TryGetValue(key, out var v) ? v : null;
    public void DeleteCredential(string key) => credentials.Remove(key);
    public void DeleteAllCredentials() => credentials.Clear();
    public void KeepScreenOn(bool on) => ScreenKeptOn = on;
    public void Quit() => QuitRequested = true;
}
