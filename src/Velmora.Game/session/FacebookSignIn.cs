namespace Velmora.Game.Session;

/// <summary>The platform's Facebook sign-in, which hands out the access token the account service signs in with.</summary>
public interface IFacebookSignIn
{
    bool IsAvailable { get; }
    /// <summary>Why the button is disabled, shown under it while <see cref="IsAvailable"/> is false.</summary>
    string UnavailableReason { get; }
    /// <summary>Asks the player to sign in with these read permissions; exactly one callback runs, on the main loop.</summary>
    void LogIn(IReadOnlyList<string> permissions, Action<string> onAccessToken, Action<string> onError);
}

/// <summary>A device without Facebook sign-in (the desktop): the button is shown disabled.</summary>
public sealed class NoFacebookSignIn : IFacebookSignIn
{
    public bool IsAvailable => false;
    public string UnavailableReason => "Facebook sign-in is available in the phone app only";
    public void LogIn(IReadOnlyList<string> permissions, Action<string> onAccessToken, Action<string> onError) =>
        onError(UnavailableReason);
}
