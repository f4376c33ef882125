/*
 * Checks the client's call order with a scripted HTTP handler in place of the account service. The
 * test starts a write, does not wait for it, and then makes a read. The handler holds the write
 * back until another request arrives or 150 ms pass, so a client that sent both together would be
 * caught reading the old record. The handler's events show the order on the wire, and the answers
 * list shows the order of the callbacks.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using Velmora.Game.Services;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;
using Velmora.Services.Tests.Support;
using GamePermission = Velmora.Game.Services.UserDataPermission;

namespace Velmora.Services.Tests;

/// <summary>The account client sends one call at a time, in the order the game made them.</summary>
public sealed class AccountCallOrderTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_read_made_after_a_write_is_sent_only_once_the_write_is_answered(bool writeDropped)
    {
        var server = new SlowWriteAccount(writeDropped);
        await using var client = new TestClient(new Uri("http://account.test/"), http: new HttpClient(server));
        var answers = new List<string>();
        // This returns before the write is answered. Its callbacks arrive while the read below is
        // being waited for.
        client.Account.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = "Guest123456" }, GamePermission.Public,
            () => answers.Add("written"), _ => answers.Add("write failed"));
        var read = await client.Call<IReadOnlyDictionary<string, string>, AccountError>((ok, fail) =>
            client.Account.GetUserData(null, data =>
            {
                answers.Add("read");
                ok(data);
            }, fail), "the read");

        // A read sent too early would give write, read, write stored. With a dropped write the
        // read must still follow, so a failure may not block the calls queued behind it.
        Assert.Equal(["write", writeDropped ? "write dropped" : "write stored", "read"], server.Events);
        Assert.Equal([writeDropped ? "write failed" : "written", "read"], answers);
        Assert.True(read.DeliveredInFrame);
        Assert.Equal(writeDropped ? null : "Guest123456", read.Value!.GetValueOrDefault("PlayerName"));
    }

    /// <summary>
    /// A user-data store that is slow to write, as a database waiting for its lock is: a write is stored (or its
    /// connection dropped) only once another request has come in, or after a short while when none does. A read
    /// sent while a write is still on its way therefore finds the record as it was.
    /// </summary>
    private sealed class SlowWriteAccount(bool dropWrites) : HttpMessageHandler
    {
        private readonly ConcurrentDictionary<string, string> record = new(StringComparer.Ordinal);
        private readonly ConcurrentQueue<string> events = new();
        /// <summary>
        /// Belongs to the latest request and is completed by the one after it.
        /// </summary>
        private TaskCompletionSource arrival = NewArrival();

        public IReadOnlyList<string> Events => events.ToArray();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var next = NewArrival();
            // Each request installs its own source and completes the previous one in a single
            // atomic step, which wakes a write that is still waiting. The first request completes
            // the initial source, which nobody awaits.
            Interlocked.Exchange(ref arrival, next).TrySetResult();
            var path = request.RequestUri!.AbsolutePath;
            if (path.EndsWith(AccountPaths.UpdateUserData, StringComparison.Ordinal))
            {
                events.Enqueue("write");
                var update = await request.Content!.ReadFromJsonAsync<UpdateUserDataRequest>(ProtocolJson.Options, cancellationToken);
                // A client that keeps order sends nothing more until this write is answered, so
                // without the 150 ms limit both sides would wait for each other.
                await Task.WhenAny(next.Task, Task.Delay(TimeSpan.FromMilliseconds(150), cancellationToken));
                if (dropWrites)
                {
                    events.Enqueue("write dropped");
                    // Thrown before the record is touched, so the read that follows finds no
                    // PlayerName.
                    throw new HttpRequestException("connection reset");
                }
                foreach (var (key, value) in update!.Data) record[key] = value ?? "";
                events.Enqueue("write stored");
                return Json(new EmptyResult());
            }
            if (path.EndsWith(AccountPaths.GetUserData, StringComparison.Ordinal))
            {
                events.Enqueue("read");
                var data = record.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, DateTimeOffset.UnixEpoch, Protocol.Accounts.UserDataPermission.Public));
                return Json(new GetUserDataResult("A1", data));
            }
            throw new InvalidOperationException("not scripted: " + path);
        }

        /// <summary>
        /// Without this option, completing the source could run the waiting write inside the
        /// arriving read's own call. The write would then be stored before the read was logged,
        /// which would hide the wrong order.
        /// </summary>
        private static TaskCompletionSource NewArrival() => new(TaskCreationOptions.RunContinuationsAsynchronously);

        private static HttpResponseMessage Json<T>(T body) => new(System.Net.HttpStatusCode.OK)
        {
            Content = JsonContent.Create(body, options: ProtocolJson.Options),
        };
    }
}
