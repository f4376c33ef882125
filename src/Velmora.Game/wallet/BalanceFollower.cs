using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Wallet;

/// <summary>
/// A label that shows the player's balance as the record holds it, looked at every 0.2 s. It asks the backend
/// nothing: the polling labels of the screens beneath bring credits and debits into the record.
/// </summary>
public sealed class BalanceFollower : Behaviour
{
    private readonly TextNode label;
    private readonly GameManager manager;
    private readonly Func<int, string> format;
    private int? shown;

    public BalanceFollower(MainLoop loop, TextNode label, GameManager manager, Func<int, string>? format = null) : base(loop)
    {
        this.label = label;
        this.manager = manager;
        this.format = format ?? UpdateCoinsFrameValue.Format;
        Refresh();
        InvokeRepeating(nameof(Refresh), UpdateCoinsFrameValue.Period, UpdateCoinsFrameValue.Period, Refresh);
    }

    /// <summary>While this says no, the label shows something else (another player's coins) and is left alone.</summary>
    public Func<bool>? When { get; init; }

    /// <summary>Writes the balance when it differs from the one shown.</summary>
    public void Refresh()
    {
        if (IsDestroyed) return;
        if (When is { } when && !when())
        {
            shown = null;
            return;
        }
        var coins = manager.myPlayerData.GetCoins();
        if (coins == shown) return;
        shown = coins;
        label.Text = format(coins);
    }
}
