using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;

namespace Velmora.Game.Session;

/// <summary>
/// The menu's one question to the server before money moves: a staked match or a deposit goes ahead only once the
/// server says the player's break, limits and age confirmation allow it; otherwise the player reads why. A player
/// who has not confirmed their age is asked to, and the match goes ahead once they have.
/// </summary>
public sealed class SafeguardGate(Func<PlaySafeguardsClient?> client, SettingsStore? settings, MessageDialog message, AgeConfirmDialog age)
{
    public const string RefusedTitle = "Not now";

    public MessageDialog Message { get; } = message;
    public AgeConfirmDialog Age { get; } = age;

    public static SafeguardGate Build(Node parent, GameManager manager, SettingsStore? settings) =>
        new(() => manager.playfabManager?.Safeguards, settings, MessageDialog.Build(parent, "SafeguardRefusal", RefusedTitle), AgeConfirmDialog.Build(parent));

    /// <summary>Runs <paramref name="proceed"/> once the server allows a match for this stake (without a session, at once).</summary>
    public void BeforeStake(int stake, Action proceed)
    {
        if (stake <= 0 || client() is not { } safeguards)
        {
            proceed();
            return;
        }
        safeguards.CheckStake(stake, proceed, refusal =>
        {
            if (refusal.StartsWith(PlaySafeguardsClient.AgeRefusalStart, StringComparison.Ordinal)) AskAge(safeguards, () => BeforeStake(stake, proceed));
            else Show(refusal);
        });
    }

    /// <summary>Runs <paramref name="proceed"/> once the server allows a deposit of this amount.</summary>
    public void BeforeDeposit(int amount, Action proceed)
    {
        if (client() is not { } safeguards)
        {
            proceed();
            return;
        }
        safeguards.CheckDeposit(amount, proceed, Show);
    }

    private void AskAge(PlaySafeguardsClient safeguards, Action then)
    {
        var minimum = settings?.GetInt(SettingsKeys.MinimumAge, AgeConfirmDialog.MinimumAgeDefault) ?? AgeConfirmDialog.MinimumAgeDefault;
        Age.Show(minimum > 0 ? minimum : AgeConfirmDialog.MinimumAgeDefault, region => safeguards.ConfirmAge(region, () =>
        {
            Age.Hide();
            then();
        }, Age.ShowError));
    }

    private void Show(string refusal)
    {
        Message.Show(refusal);
        Message.Root.SetAsLastSibling();
    }
}
