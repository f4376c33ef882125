using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;

namespace Velmora.Game.Menu;

/// <summary>The terms and conditions: fetched each time the window opens, shown as the page reads (headings,
/// paragraphs, lists), never as raw markup.</summary>
public sealed class TermsConditions(MainLoop loop, Node parent, GameManager manager, IBackendClient? backend)
{
    public const string ErrorText = "There is an error, please try again!";

    public PageWindow Page { get; } = new(loop, parent, "TermsWindow", "Terms and conditions");

    public void Show() =>
        Page.Load(backend, new BackendRequests(manager.staticStrings.baseURL).TermsConditions(manager.staticStrings.Deployment.PolicyPlayerId),
            HtmlPage.Read, ErrorText);
}
