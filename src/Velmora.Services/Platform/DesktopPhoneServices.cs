using System.Diagnostics;
using System.Net.NetworkInformation;
using Microsoft.Extensions.Logging;
using Velmora.Game.Services;

namespace Velmora.Services.Platform;

/// <summary>
/// What a desktop offers of the phone's services: pages open in the system browser, credentials live in the
/// protected store, the program can quit, notifications go to the desktop's notification service, and sharing
/// puts the text on the clipboard (there is no share sheet). The in-app overlays open the system browser.
/// </summary>
public sealed class DesktopPhoneServices : IPhoneServices
{
    private readonly ProtectedCredentialStore credentials;
    private readonly ILogger log;
    private readonly Action quit;
    private readonly Func<string, Task<bool>> openInBrowser;
    private readonly Action<Action> post;
    private readonly Func<bool> reachability;
    private readonly Func<string, bool>? copyToClipboard;
    private readonly DesktopNotifications notifications;

    /// <param name="quit">Closes the program (the window's exit).</param>
    /// <param name="openInBrowser">Opens an address in a browser and says whether it did; the platform's opener when not given.</param>
    /// <param name="reachability">Whether the game's services can be reached; any network interface up when not given.</param>
    /// <param name="copyToClipboard">Puts text on the system clipboard; false when it could not.</param>
    /// <param name="post">Runs an action on the main loop, where every callback arrives; at once when not given.</param>
    public DesktopPhoneServices(ProtectedCredentialStore credentials, ILoggerFactory loggerFactory, Action quit,
        Func<string, Task<bool>>? openInBrowser = null, Func<bool>? reachability = null, Func<string, bool>? copyToClipboard = null,
        DesktopNotifications? notifications = null, Action<Action>? post = null)
    {
        this.post = post ?? (action => action());
        this.copyToClipboard = copyToClipboard;
        this.credentials = credentials;
        this.quit = quit;
        log = loggerFactory.CreateLogger<DesktopPhoneServices>();
        this.openInBrowser = openInBrowser ?? OpenWithPlatformOpener;
        this.reachability = reachability ?? AnyNetworkUp();
        this.notifications = notifications ?? new DesktopNotifications(log);
    }

    /// <summary>
    /// Reachability for services at <paramref name="server"/>: always for services on this machine (they need no
    /// network, and a laptop offline still plays on its own services), otherwise whether any network is up.
    /// </summary>
    public static Func<bool> ReachabilityOf(Uri? server) =>
        server is null || server.IsLoopback ? () => true : AnyNetworkUp();

    /// <summary>Whether any network is up, asked of the system at most once a second: the game asks every frame.</summary>
    private static Func<bool> AnyNetworkUp()
    {
        long? checkedAt = null;
        var up = true;
        return () =>
        {
            var now = Environment.TickCount64;
            if (checkedAt is not { } last || now - last >= 1000)
            {
                up = NetworkInterface.GetIsNetworkAvailable();
                checkedAt = now;
            }
            return up;
        };
    }

    /// <summary>What the screenshot request asked for; a desktop window saves its own pictures.</summary>
    /// <summary>What the screenshot request asked for, with where to say how it went (the saved file, or null).</summary>
    public event Action<string, Action<string?>>? ScreenshotRequested;

    public event Action<WebViewNotice>? WebViewNotice;

    public bool InternetReachable => reachability();

    public void OpenUrl(string url, Action<PageOpening> done)
    {
        if (!IsWebAddress(url))
        {
            log.LogWarning("Not opened: only http and https addresses are opened in the browser");
            post(() => done(PageOpening.NotOpened));
            return;
        }
        _ = OpenAsync(url, done);
    }

    private async Task OpenAsync(string url, Action<PageOpening> done)
    {
        bool opened;
        try { opened = await openInBrowser(url).ConfigureAwait(false); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            opened = false;
        }
        // The clipboard belongs to the window's thread: the fallback runs there too.
        post(() => done(opened ? PageOpening.Opened : CopyAddressInstead(url)));
    }

    private PageOpening CopyAddressInstead(string url)
    {
        if (copyToClipboard is not null && copyToClipboard(url))
        {
            log.LogWarning("No browser could show the page: its address was put on the clipboard");
            return PageOpening.AddressCopied;
        }
        log.LogWarning("No browser could show the page, and its address could not be put on the clipboard");
        return PageOpening.NotOpened;
    }

    // A desktop has no in-app overlay: the page opens in the system browser, which the player closes there.
    public void ShowInAppBrowser(string url, EdgeInsets insets, Action<PageOpening> done) => ShowInBrowser(url, done);

    public void ShowWebView(string url, int aspectWidth, int aspectHeight, Action<PageOpening> done) => ShowInBrowser(url, done);

    private void ShowInBrowser(string url, Action<PageOpening> done) => OpenUrl(url, opening =>
    {
        WebViewNotice?.Invoke(opening == PageOpening.Opened ? new WebViewNotice(WebViewEvent.Shown, "system browser")
            : new WebViewNotice(WebViewEvent.Error, "no browser could show the page"));
        done(opening);
    });

    public bool SharesThroughClipboard => copyToClipboard is not null;

    public void Share(ShareRequest request) => CopyToClipboard(request.Text);

    public void ShareTextWithChooser(string text, string chooserTitle) => CopyToClipboard(text);

    public void CopyToClipboard(string text)
    {
        if (copyToClipboard is null) NotAvailable("The clipboard");
        else if (!copyToClipboard(text)) log.LogWarning("The text could not be put on the clipboard");
    }

    public void ScheduleNotification(LocalNotification notification) =>
        notifications.Schedule(notification.Id, notification.DelayMs, notification.Title, notification.Message);

    public void CancelNotification(int id) => notifications.Cancel(id);

    public void CaptureScreenshot(string fileName, Action<string?> saved)
    {
        if (ScreenshotRequested is null)
        {
            NotAvailable("Screen capture");
            post(() => saved(null));
        }
        else ScreenshotRequested(fileName, path => post(() => saved(path)));
    }

    public void SetCredential(string key, string value) => Guard(() => credentials.Save(key, value), "saved");

    public string? GetCredential(string key)
    {
        string? value = null;
        Guard(() => value = credentials.Read(key), "read");
        return value;
    }

    public void DeleteCredential(string key) => Guard(() => credentials.Delete(key), "deleted");

    public void DeleteAllCredentials() => Guard(credentials.DeleteAll, "deleted");

    public void KeepScreenOn(bool on) { }

    public void Quit() => quit();

    private void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The secret itself never reaches the log, only that the store could not be used.
            log.LogWarning("A credential could not be {What}: {Error}", what, e.Message);
        }
    }

    private void NotAvailable(string what) => log.LogInformation("{What} is not available on this desktop", what);

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>How long the opener may take to say how it went: one still running then is the browser it started,
    /// showing the page (xdg-open waits for some browsers to close).</summary>
    public static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(4);

    /// <summary>Starts the platform's opener with the address as its one argument, never through a shell, and takes
    /// its exit status as the answer: xdg-open without any browser ends with 3.</summary>
    public static async Task<bool> OpenWithPlatformOpener(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
        if (process is null) return false;
        using var patience = new CancellationTokenSource(OpenerPatience);
        try
        {
            await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return true;
        }
        // explorer.exe answers 1 when it handed the address on.
        return process.ExitCode == 0 || (OperatingSystem.IsWindows() && process.ExitCode == 1);
    }
}
