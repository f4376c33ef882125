using Velmora.Game.App;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    private PlaySafeguardsClient? safeguards;

    /// <summary>The signed-in player's limits, break and age confirmation, kept by the server.</summary>
    public PlaySafeguardsClient Safeguards => safeguards ??= new PlaySafeguardsClient(services.Backend, backend, () => PlayFabId, Log);

    private PlayTimeReminder? reminder;

    /// <summary>The play-time reminder of this sign-in, armed when the menu first opens.</summary>
    public PlayTimeReminder Reminder
    {
        get
        {
            if (reminder is not null) return reminder;
            reminder = new PlayTimeReminder(this, Safeguards, services.Time);
            reminder.Arm();
            return reminder;
        }
    }
}
