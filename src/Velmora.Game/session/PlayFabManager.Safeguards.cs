using Velmora.Game.App;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    private PlaySafeguardsClient? safeguards;

    /// <summary>The signed-in player's limits, break and age confirmation, kept by the server.</summary>
    public PlaySafeguardsClient Safeguards => safeguards ??= new PlaySafeguardsClient(services.Backend, backend, () => PlayFabId, Log);
}
