using Microsoft.Playwright;

namespace Velmora.Server.Tests.Support;

/// <summary>
/// A real Chromium (Debian's package, driven by Playwright) for the pages the server makes. Where no browser is
/// installed the tests skip and say why. Screenshots go to the folder named by VELMORA_SCREENSHOTS, or the temp folder.
/// </summary>
public sealed class Browser : IAsyncDisposable
{
    public const string ExecutableVariable = "VELMORA_CHROMIUM";
    private static readonly string[] Candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome"];

    private readonly IPlaywright playwright;

    private Browser(IPlaywright playwright, IBrowser browser)
    {
        this.playwright = playwright;
        Instance = browser;
    }

    public IBrowser Instance { get; }

    public static string? ExecutablePath =>
        Environment.GetEnvironmentVariable(ExecutableVariable) is { Length: > 0 } given ? given : Candidates.FirstOrDefault(File.Exists);

    public static async Task<Browser> LaunchAsync()
    {
        Skip.If(ExecutablePath is null, "no Chromium is installed (apt-get install chromium, or set " + ExecutableVariable + ")");
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = true,
            // CI runs as root, where Chromium refuses its sandbox.
            Args = ["--no-sandbox", "--disable-dev-shm-usage"],
        });
        return new Browser(playwright, browser);
    }

    /// <summary>A fresh browser session (its own cookies), as a person opening the browser anew.</summary>
    public Task<IBrowserContext> NewSessionAsync(Uri baseAddress) =>
        Instance.NewContextAsync(new BrowserNewContextOptions { BaseURL = baseAddress.AbsoluteUri, ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });

    public static async Task ScreenshotAsync(IPage page, string name)
    {
        var folder = Environment.GetEnvironmentVariable("VELMORA_SCREENSHOTS") is { Length: > 0 } f ? f : Path.Combine(Path.GetTempPath(), "velmora-screenshots");
        Directory.CreateDirectory(folder);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png"), FullPage = true });
    }

    public async ValueTask DisposeAsync()
    {
        await Instance.DisposeAsync();
        playwright.Dispose();
    }
}
