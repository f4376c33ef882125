using Velmora.Engine;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>What belongs to the device itself rather than to a server: its settings, random source, clock and platform sign-ins.</summary>
public sealed class SessionDevice
{
    public required SettingsStore Settings { get; init; }
    public IFacebookSignIn Facebook { get; init; } = new NoFacebookSignIn();
    public IRandom Random { get; init; } = new SeededRandom();
    public TimeProvider Time { get; init; } = TimeProvider.System;
    /// <summary>Number keys held on a keyboard, for the developer dice controls of a match.</summary>
    public IHeldNumberKeys? Keys { get; init; }
    /// <summary>The match shows its cosmetic motion (rolling faces, pulsing pawns): off for a device nobody watches.</summary>
    public bool Lively { get; init; } = true;
}

/// <summary>Everything the session manager talks to: the outside services and the device.</summary>
public sealed class SessionServices(GameServices services, SessionDevice device)
{
    public IAccountService Account => services.Account;
    public IBackendClient Backend => services.Backend;
    public IRealtimeClient Realtime => services.Realtime;
    public IChatClient Chat => services.Chat;
    public IPhoneServices Phone => services.Phone;
    public ServicesReach Reach => services.Reach;
    public SettingsStore Settings => device.Settings;
    public IFacebookSignIn Facebook => device.Facebook;
    public IRandom Random => device.Random;
    public TimeProvider Time => device.Time;
    public IHeldNumberKeys? Keys => device.Keys;
}
