using Velmora.Cli;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Wallet;

/// <summary>The whole money path through crashes: a server in its own process killed while stakes, prizes, withdrawals, polls and operator credits are in flight.</summary>
public sealed class WalletCheckTests
{
    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Kills_while_reports_are_in_flight_leave_no_drift_and_nothing_offered_twice(bool postgres)
    {
        Skip.If(postgres && TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        string[] args = ["--players", "10", "--operations", "1500", "--kill-during", "3", "--drop-answers", "0.05", "--seed", "5"];
        // On PostgreSQL the server is also killed once with matches under way, which its next start settles.
        if (postgres) args = [.. args, "--kill-once", "--postgres", TestServer.PostgresConnectionString!];
        var output = new StringWriter();
        var code = await new WalletCheckCommand(output).RunAsync(args);
        var text = output.ToString();
        Assert.Contains("the server killed 3 times while reports are in flight", text);
        Assert.Contains("offered twice: 0", text);
        Assert.Contains("still open: 0", text);
        Assert.EndsWith("drift: 0", text.TrimEnd());
        Assert.Equal(0, code);
    }
}
