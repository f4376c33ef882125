using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Menu;
using Velmora.Game.Services;

namespace Velmora.Game.Wallet;

/// <summary>
/// What the operator's side has to tell the player while the menu is open (a withdrawal paid or refused, a
/// referral reward): asked for every few seconds and shown one at a time in a message window. The server hands
/// each notice out once, so one that arrives is shown even if others wait behind it.
/// </summary>
public sealed class PlayerNoticeFeed : Behaviour
{
    public const double Period = 2;
    public const string Title = "Your wallet";

    private readonly GameManager manager;
    private readonly IBackendClient backend;
    private readonly BackendRequests requests;
    private readonly Node shownWith;
    private readonly Queue<string> waiting = new();
    private bool asking;

    public PlayerNoticeFeed(MainLoop loop, GameManager manager, IBackendClient backend, Node shownWith, MessageDialog dialog) : base(loop)
    {
        this.manager = manager;
        this.backend = backend;
        this.shownWith = shownWith;
        Dialog = dialog;
        requests = new BackendRequests(manager.staticStrings.baseURL);
        dialog.OkButton.Clicked += ShowNext;
        InvokeRepeating(nameof(Ask), Period, Period, Ask);
    }

    public MessageDialog Dialog { get; }

    public static PlayerNoticeFeed Build(MainLoop loop, Node root, GameManager manager, IBackendClient backend) =>
        new(loop, manager, backend, root, MessageDialog.Build(root, "PlayerNoticeDialog", Title));

    public void Ask()
    {
        if (asking || !shownWith.ActiveInHierarchy || manager.playfabManager is not { PlayFabId.Length: > 0 } session) return;
        // While the services are away the balance polls find out when they are back; the notices wait for that.
        if (session.Services.Reach.Lost) return;
        asking = true;
        backend.Get(requests.PlayerNotices(session.PlayFabId), body =>
        {
            asking = false;
            foreach (var text in Read(body)) waiting.Enqueue(text);
            if (!Dialog.Root.ActiveSelf) ShowNext();
        }, error =>
        {
            asking = false;
            // The loss of the services is told once, where it is watched; a missed notice is only asked for again.
            Log.LogDebug("Notices not fetched: {Error}", error);
        });
    }

    private void ShowNext()
    {
        if (IsDestroyed || !waiting.TryDequeue(out var text)) return;
        Dialog.Show(text);
        Dialog.Root.SetAsLastSibling();
    }

    private IReadOnlyList<string> Read(string body)
    {
        try
        {
            return JsonSerializer.Deserialize<List<string>>(body) ?? [];
        }
        catch (JsonException)
        {
            Log.LogWarning("Notices not readable: {Body}", body);
            return [];
        }
    }
}
