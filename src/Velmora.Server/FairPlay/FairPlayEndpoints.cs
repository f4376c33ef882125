using System.Globalization;
using Velmora.Protocol.Backend;
using Velmora.Server.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.FairPlay;

/// <summary>
/// The backend scripts of a player's own safeguards: what is set and used, setting a limit, taking a break,
/// confirming one's age, and the checks the game asks before a deposit page or a staked match. Each needs the
/// player's session ticket, like every request about one player.
/// </summary>
public static class FairPlayEndpoints
{
    public static IServiceCollection AddFairPlay(this IServiceCollection services)
    {
        services.AddSingleton<PlayLimits>();
        services.AddSingleton<PlayerSafeguards>();
        services.AddSingleton<FairPlayOverview>();
        services.AddSingleton<RollStatistics>();
        services.AddSingleton<Shared.IStakeGate, StakeGate>();
        return services;
    }

    internal static void Map(WebApplication app)
    {
        BackendEndpoints.MapScript(app, BackendPaths.PlaySafeguards, async (c, q, ct) =>
        {
            var since = q.Has("since") ? q.Long("since") : (long?)null;
            return BackendEndpoints.Json(await c.Get<FairPlayOverview>().ForPlayerAsync(q.Id("playfab_id"), since, ct));
        }, "playfab_id");
        BackendEndpoints.MapScript(app, BackendPaths.SetPlayLimit, async (c, q, ct) =>
        {
            var kind = q.Text("kind", 40, required: true);
            var amount = q.Int("amount");
            var change = await c.Get<PlayLimits>().SetAsync(q.Id("playfab_id"), kind, amount, ct);
            return BackendEndpoints.Text(change.Immediate ? "True" : "Later: " + UnixTime.Format(change.Limit.NextFrom!.Value) + " UTC");
        }, "playfab_id");
        BackendEndpoints.MapScript(app, BackendPaths.TakeBreak, async (c, q, ct) =>
        {
            var until = await c.Get<PlayerSafeguards>().TakeBreakAsync(q.Id("playfab_id"), q.Text("period", 10, required: true), ct);
            return BackendEndpoints.Text("True: " + until.ToString(CultureInfo.InvariantCulture));
        }, "playfab_id");
        BackendEndpoints.MapScript(app, BackendPaths.ConfirmAge, async (c, q, ct) =>
        {
            await c.Get<PlayerSafeguards>().ConfirmAgeAsync(q.Id("playfab_id"), q.Text("region", 10, required: true), ct);
            return BackendEndpoints.Text("True");
        }, "playfab_id");
        BackendEndpoints.MapScript(app, BackendPaths.MyRolls, async (c, q, ct) =>
            BackendEndpoints.Json(await c.Get<RollStatistics>().ForPlayerAsync(q.Id("playfab_id"), ct)), "playfab_id");
        BackendEndpoints.MapScript(app, BackendPaths.CheckStake, async (c, q, ct) =>
            BackendEndpoints.Answer(await c.Get<FairPlayOverview>().CheckAsync(q.Id("playfab_id"), q.Int("stake"), stake: true, ct)), "playfab_id");
        BackendEndpoints.MapScript(app, BackendPaths.CheckDeposit, async (c, q, ct) =>
            BackendEndpoints.Answer(await c.Get<FairPlayOverview>().CheckAsync(q.Id("playfab_id"), q.Int("amount"), stake: false, ct)), "playfab_id");
    }
}
