using System.Text;
using Velmora.Server.Backend.Matches;
using Velmora.Server.Realtime.Clustering;
using static Velmora.Server.Operator.OperatorPage;

namespace Velmora.Server.Operator;

/// <summary>The operator's page of the cluster: each server process with its state and load, and the matches that outlived a process.</summary>
public static class OperatorClusterPage
{
    public static string Render(IReadOnlyList<ClusterProcess> processes, string thisHost, IReadOnlyList<MatchReview.AfterProcessDied> matches)
    {
        var body = new StringBuilder("<p><a href=\"/operator/\">Back to the operator page</a></p>");
        body.Append("<section id=\"processes\"><h2>Server processes</h2>");
        body.Append("<p class=\"hint\">As this process sees the cluster's membership: active processes take players and rooms; a dead one's staked matches are taken up by the first process their players reach, or settled when nobody comes back in time.</p>");
        Table(body, processes, ["Address", "Process", "State", "Since", "Last report", "Rooms", "Connections"], p =>
        [
            E(p.Address), E(p.Host) + (p.Host == thisHost ? " (this page's)" : ""), E(p.State), When(p.StartedAt), When(p.SeenAt), Num(p.Rooms), Num(p.Connections),
        ], "No process has reported itself yet.");
        body.Append("</section>");
        body.Append("<section id=\"after-process-died\"><h2>Matches taken up or settled after a process died</h2>");
        Table(body, matches, ["Match", "Room", "Started", "What happened", "Now"], m =>
        [
            $"<a href=\"/operator/matches/{E(m.Id)}\">{E(m.Id[..Math.Min(8, m.Id.Length)])}</a>", E(m.Room), When(m.StartedAt), E(WhatHappened(m)),
            E(m.Ending switch { null => "playing on " + m.Host, "Finished" => "finished by the rules", _ => "settled. " + OperatorMatchesPage.PaidText(m.Payouts) }),
        ], "No match has lost its process.");
        body.Append("</section>");
        return Document("Cluster", body.ToString());
    }

    private static string WhatHappened(MatchReview.AfterProcessDied m) =>
        m.TakenUpAt is { } at
            ? $"taken up from {m.TakenUpFrom} at {Velmora.Server.Data.UnixTime.Format(at)}"
            : "its process stopped and no other took it up";
}
