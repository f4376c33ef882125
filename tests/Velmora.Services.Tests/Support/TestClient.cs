using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;
using Velmora.Services.Composition;

namespace Velmora.Services.Tests.Support;

/// <summary>
/// One headless game client on the real services: its own main loop on a hand-advanced clock, ticked while the
/// test waits for what the services answer.
/// </summary>
public sealed class TestClient : IAsyncDisposable
{
    /// <param name="http">The client's HTTP client; a real one when not given, a scripted handler's to stand in for the server.</param>
    public TestClient(Uri server, ILoggerFactory? loggerFactory = null, HeadlessPhoneServices? phone = null, HttpClient? http = null)
    {
        Clock = new ManualClock();
        Loop = new MainLoop(Clock, loggerFactory);
        Phone = phone ?? new HeadlessPhoneServices();
        Services = ServiceConnector.Connect(Loop, server, Phone, http);
        var deployment = GameConfiguration.Development;
        ServerAddress.Apply(server, deployment);
        Requests = new BackendRequests(deployment.BaseUrl);
        Deployment = deployment;
    }

    public ManualClock Clock { get; }
    public MainLoop Loop { get; }
    public HeadlessPhoneServices Phone { get; }
    public GameServices Services { get; }
    public DeploymentSettings Deployment { get; }
    public BackendRequests Requests { get; }
    public IBackendClient Backend => Services.Backend;
    public IAccountService Account => Services.Account;
    public IRealtimeClient Realtime => Services.Realtime;
    public IChatClient Chat => Services.Chat;

    /// <summary>True while the loop runs a frame: callbacks must arrive only then.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs frames of 1/60 s game time until the condition holds; fails after <paramref name="seconds"/> of real time.</summary>
    public async Task Until(Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Frame();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what}");
            await Task.Delay(2);
        }
    }

    public void Frame()
    {
        Clock.Advance(MainLoop.SimulatedFrame);
        InFrame = true;
        try { Loop.Tick(); }
        finally { InFrame = false; }
    }

    /// <summary>Calls an operation with a success and an error callback and waits for the one that runs.</summary>
    public async Task<Outcome<T, TError>> Call<T, TError>(Action<Action<T>, Action<TError>> operation, string what)
    {
        Outcome<T, TError>? outcome = null;
        operation(value => outcome = new Outcome<T, TError>(true, value, default, InFrame),
            error => outcome = new Outcome<T, TError>(false, default, error, InFrame));
        await Until(() => outcome is not null, what);
        return outcome!;
    }

    public Task<Outcome<string, string>> Get(string url) => Call<string, string>((ok, fail) => Backend.Get(url, ok, fail), url);

    public Task<Outcome<LoginResult, AccountError>> GuestLogin(string? customId = null) =>
        Call<LoginResult, AccountError>((ok, fail) => Account.LoginWithCustomID(customId ?? Guid.NewGuid().ToString(), true, ok, fail), "guest sign-in");

    public Task<Outcome<string, AccountError>> Token() =>
        Call<string, AccountError>((ok, fail) => Account.GetPhotonAuthenticationToken(" " + Deployment.PhotonAppID + " ", ok, fail), "token");

    /// <summary>Signs in as a new guest and connects the realtime client; returns the account id.</summary>
    public async Task<string> ConnectRealtime()
    {
        var login = await GuestLogin();
        Assert.True(login.Succeeded, login.Error?.ToString());
        var token = await Token();
        Assert.True(token.Succeeded, token.Error?.ToString());
        Realtime.Connect(new RealtimeConnectOptions(Deployment.PhotonAppID, "1.4", "eu", login.Value!.PlayFabId, token.Value!));
        await Until(() => Realtime.IsConnectedToMaster, "the master connection");
        return login.Value.PlayFabId;
    }

    public async ValueTask DisposeAsync()
    {
        if (Realtime is IAsyncDisposable realtime) await realtime.DisposeAsync();
        if (Chat is IAsyncDisposable chat) await chat.DisposeAsync();
    }
}

public sealed record Outcome<T, TError>(bool Succeeded, T? Value, TError? Error, bool DeliveredInFrame);
