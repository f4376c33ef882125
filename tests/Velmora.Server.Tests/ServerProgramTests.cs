using System.Diagnostics;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public sealed class ServerProgramTests
{
    [Fact]
    public async Task An_answered_change_survives_kill_9_and_a_restart()
    {
        // SQLite can put journal files beside the database, so the test gets a whole folder to
        // delete.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = Path.Combine(folder, "velmora.db");
        try
        {
            string id;
            // Disposing a Process only releases its handle and leaves the program running, which
            // is why the inner finally kills it.
            using (var process = StartServerProcess(database, out var address))
            try
            {
                using var http = new HttpClient { BaseAddress = address };
                (id, var ticket) = await NewGuestAsync(http);
                // Set as a default header, the ticket goes with every later request of this
                // client.
                http.DefaultRequestHeaders.Add(Velmora.Protocol.Accounts.AccountPaths.SessionTicketHeader, ticket);
                // The credit is written from the test's process, so the running server may not
                // hand it out at once; the loop below polls for up to 5 s.
                Assert.Equal(0, await OperatorCommandLine.RunAsync(["--sqlite", database, "credit", id, "777"], new ServerOptions(), TextWriter.Null, TextWriter.Null));
                var poll = $"backend/get-user-purchased-coins-value.php?playfab_id={id}";
                var until = DateTime.UtcNow.AddSeconds(5);
                while (await http.GetStringAsync(poll) == "0" && DateTime.UtcNow < until) await Task.Delay(20);
                Assert.Equal("Success", await http.GetStringAsync($"backend/update-user-coins.php?playfab_id={id}&avl_coins=777"));
                Assert.Equal("True", await http.GetStringAsync(
                    $"backend/payment-request.php?player_id={id}&amount=300&full_name=R&total_coins=777&paypal_id=9&payment_method=paytm"));
                process.Kill(entireProcessTree: true);  // SIGKILL: no shutdown, no flush
                // The old process must be gone before another server opens its database.
                await process.WaitForExitAsync();
            }
            finally
            {
                // A failed step above must not leave the server running.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }

            await using var server = await VelmoraServerHost.StartAsync(new ServerOptions { SqlitePath = database, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning });
            var op = server.Services.GetRequiredService<OperatorService>();
            // The reported balance of 777 less the withdrawal of 300 gives 477, so both changes
            // were on disk before the kill.
            Assert.Equal(477, (await op.PlayerAsync(id)).AvlCoins);
            Assert.Equal(300, Assert.Single(await op.PaymentRequestsAsync(null, "withdraw")).Amount);
        }
        finally
        {
            // Pooled connections keep the database file open, which can stop the folder from being
            // deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Operator_confirms_a_deposit_with_the_server_program_and_the_next_poll_credits_it()
    {
        await using var server = await TestServer.StartAsync();
        var id = (await server.NewGuestAsync()).AccountId;
        (await server.OpenPageAsync($"uddokta/pay.php?amount=700&phone={id}", id)).EnsureSuccessStatusCode();

        // The database is new, so the deposit made by opening the pay page is number 1.
        var (code, output) = await RunProgramAsync("operator", "--sqlite", server.SqlitePath!, "confirm-deposit", "1");
        Assert.Equal(0, code);
        Assert.Contains("confirmed", output);
        Assert.Equal("700", await server.PollUntilAmountAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));

        var (refused, _) = await RunProgramAsync("operator", "--sqlite", server.SqlitePath!, "credit", id, "lots");
        // "lots" is not an amount, and the refusal shows in the exit code, which a calling script
        // can test.
        Assert.Equal(2, refused);
    }

    [Theory]
    [InlineData("--Velmora:Port=99999", "Velmora:Port must be a port number from 0 to 65535, not \"99999\"")]
    [InlineData("--Realtime:SiloPort=abc", "Realtime:SiloPort must be a port number from 0 to 65535, not \"abc\"")]
    [InlineData("--Realtime:PrimarySiloPort=-1", "Realtime:PrimarySiloPort must be a port number")]
    public async Task A_bad_port_setting_ends_the_program_with_a_plain_message(string setting, string message)
    {
        var (code, output) = await RunProgramAsync(setting);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        Assert.DoesNotContain("   at ", output);
    }

    private static async Task<(int Code, string Output)> RunProgramAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs. If one were left until after the exit, its
        // pipe could fill, block the program and make the wait endless.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + await errors);
    }

    /// <summary>
    /// The fixed customId is enough because the database is new: createAccount makes the account on
    /// this first sign-in.
    /// </summary>
    private static async Task<(string Id, string Ticket)> NewGuestAsync(HttpClient http)
    {
        using var response = await http.PostAsync("account/login-with-custom-id",
            new StringContent("{\"customId\":\"kill-test\",\"createAccount\":true}", System.Text.Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        using var json = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (json.RootElement.GetProperty("accountId").GetString()!, json.RootElement.GetProperty("sessionTicket").GetString()!);
    }

    /// <summary>The stand-alone server program in a process of its own, on a free port it reports on its first line.</summary>
    private static Process StartServerProcess(string database, out Uri address)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--Velmora:SqlitePath=" + database }) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // The lines are thrown away, but they must be read, or a full error pipe would block the
        // server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // Null means the output has ended, so no address can follow.
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process ended before it listened");
            var at = line.IndexOf("Velmora server at ", StringComparison.Ordinal);
            if (at < 0) continue;
            address = new Uri(line[(at + "Velmora server at ".Length)..].Split(' ')[0]);
            // Keeps emptying the output after the address is found, so that later log lines cannot
            // fill the pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            return process;
        }
        // The caller gets no Process when this throws, so the program has to be stopped here.
        process.Kill(true);
        throw new TimeoutException("the server process did not start listening");
    }
}
