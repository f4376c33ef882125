using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>Everything the session manager talks to: the outside services, the device's settings and its random source.</summary>
public sealed class SessionServices
{
    public required IAccountService Account { get; init; }
    public required IBackendClient Backend { get; init; }
    public required IRealtimeClient Realtime { get; init; }
    /// <summary>The chat service; without one the game plays on without presence and invitations.</summary>
    public IChatClient? Chat { get; init; }
    public required IPhoneServices Phone { get; init; }
    public required SettingsStore Settings { get; init; }
    public IFacebookSignIn Facebook { get; init; } = new NoFacebookSignIn();
    public IRandom Random { get; init; } = new SeededRandom();
    public TimeProvider Time { get; init; } = TimeProvider.System;
    /// <summary>Reports when the services are ready to be used (an embedded server may still be starting).</summary>
    public ServicesStartup Startup { get; init; } = ServicesStartup.Ready();
    /// <summary>Number keys held on a keyboard, for the developer dice controls of a match.</summary>
    public Velmora.Game.Board.IHeldNumberKeys? Keys { get; init; }
}
