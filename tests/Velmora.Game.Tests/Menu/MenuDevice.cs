using Velmora.Engine;
using Velmora.Game.Menu;
using Velmora.Game.Services;
using Velmora.Game.Tests.SignIn;

namespace Velmora.Game.Tests.Menu;

/// <summary>A clock on the wall that tests move by hand; the local time is UTC.</summary>
internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A device signed in as a guest and on the menu, with its clock on the wall in the test's hand.</summary>
internal sealed class MenuDevice : IDisposable
{
    private readonly TempFolder folder = new();

    public MenuDevice(Action<SignInDevice>? beforeSignIn = null)
    {
        Device = new SignInDevice(new InMemoryAccountStore(new PasswordHasher(iterations: 1000)), folder.File("s.json"), time: Time);
        beforeSignIn?.Invoke(Device);
        Device.Start();
        Device.Screen.guestButton.Click();
        Assert.True(Device.ReachesMenu());
        Device.Loop.Tick();
    }

    public ManualTime Time { get; } = new(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));
    public SignInDevice Device { get; }
    public InitMenuScript Menu => Device.Manager.initMenuScript ?? throw new InvalidOperationException("the menu is not open");
    public Node Root => Device.Loop.Scenes.Active!.Root;
    public HeadlessPhoneServices Phone => Device.Phone;
    public MainLoop Loop => Device.Loop;

    /// <summary>Opens the menu again, as coming back from a match does.</summary>
    public void Reopen()
    {
        Device.Loop.Scenes.Load(SignInDevice.MenuSceneName);
        Device.Loop.Tick();
    }

    /// <summary>Runs the loop for some game seconds, frame by frame.</summary>
    public void Run(double seconds) => Device.Loop.Advance(seconds);

    public void Dispose() => folder.Dispose();
}
