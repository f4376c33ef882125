using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;

namespace Velmora.Game.Menu;

/// <summary>The privacy policy: fetched each time the window opens, shown as the page reads, its headings on rows
/// of their own.</summary>
public sealed class PrivacyPolicyWindowController(MainLoop loop, Node parent, GameManager manager, IBackendClient? backend)
{
    public const string ErrorText = "Error loading policy. Please check internet.";
    private readonly ILogger log = loop.LoggerFactory.CreateLogger<PrivacyPolicyWindowController>();

    public PageWindow Page { get; } = new(loop, parent, "PrivacyPolicyWindow", "Privacy policy");

    public void Show() =>
        Page.Load(backend, new BackendRequests(manager.staticStrings.baseURL).PrivacyPolicy(manager.staticStrings.Deployment.PolicyPlayerId),
            HtmlPage.Read, ErrorText, error => log.LogWarning("Network Error: {Error}", error));
}
