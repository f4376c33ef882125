/*
 * Signs in with Facebook, or links a signed-in account to it. Both paths first get a token from
 * the platform and then pass it to the account service, so each has two places to fail. Sign-in
 * builds one record of user data, treats new and existing accounts apart, then joins again to save
 * the record, show the loading canvas and ask for the Photon token. Linking saves the Facebook
 * entries with a coin bonus and also updates the backend.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Game.App;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    /// <summary>What the Facebook button asks the platform for.</summary>
    public static readonly IReadOnlyList<string> FacebookReadPermissions = ["public_profile", "email", "user_friends"];
    /// <summary>The Facebook id the game records for a Facebook account; the account service knows the real link.</summary>
    public const string FacebookIdPlaceholder = "facebook";

    /// <summary>Signs in with the platform's Facebook sign-in, making the account on the first time.</summary>
    public void LoginWithFacebook()
    {
        // Nothing happens when BeginSignIn refuses. Past it, success clears SigningIn and both
        // failures end in SignInFailed.
        if (!BeginSignIn()) return;
        services.Facebook.LogIn(FacebookReadPermissions, token =>
            Account.LoginWithFacebook(token, true, result =>
            {
                SigningIn = false;
                PlayFabId = result.PlayFabId;
                var data = SignInRecord(result.NewlyCreated, true);
                data[UserDataKeys.LoggedType] = LoggedTypes.Facebook;
                data[UserDataKeys.FacebookID] = FacebookIdPlaceholder;
                data[UserDataKeys.PlayerAvatarUrl] = manager.avatarMyUrl;
                if (result.NewlyCreated)
                {
                    data[MyPlayerData.AvatarIndexKey] = UserDataKeys.FacebookAvatar;
                    data[MyPlayerData.PlayerName] = manager.nameMy;
                    // Range leaves out its upper bound, so the code has six digits, from 100000 to
                    // 999998.
                    var referralCode = services.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
                    Settings.SetString(SettingsKeys.ReferralCode, referralCode);
                    WaitForRequest(backend.CreateUsers(PlayFabId, "", "", "", manager.nameMy, LoggedTypes.Facebook,
                        FacebookIdPlaceholder, "", referralCode, "", "", ""));
                }
                else
                {
                    CheckIfFirstTitleLogin(PlayFabId, true);
                    Account.GetUserData(PlayFabId, existing =>
                    {
                        // A stored name wins over the one in manager.nameMy. A record without a
                        // name gets that name and the Facebook avatar.
                        if (existing.TryGetValue(MyPlayerData.PlayerName, out var name)) manager.nameMy = name;
                        else
                            manager.myPlayerData.UpdateUserData(new Dictionary<string, string>
                            {
                                [MyPlayerData.PlayerName] = manager.nameMy,
                                [MyPlayerData.AvatarIndexKey] = UserDataKeys.FacebookAvatar,
                            });
                    }, error => OnPlayFabError(error.ErrorMessage));
                }
                SetDisplayNameToAccountId();
                // Sent as one write, after the branch for a new account has added its entries.
                // Keys the record in memory lacks go only to the account service.
                manager.myPlayerData.UpdateUserData(data);
                Settings.SetString(SettingsKeys.LoggedType, LoggedTypes.Facebook);
                GetUserReferCode();
                showLoadingCanvas();
                GetPhotonToken();
            }, error =>
            {
                OnPlayFabError(error.ErrorMessage);
                SignInFailed(ConnectionFailedText);
            }),
            error =>
            {
                // The platform's own reason is passed on here, while a failure at the account
                // service gives the general connection text.
                Log.LogInformation("Facebook sign-in unavailable: {Reason}", error);
                SignInFailed(error);
            });
    }

    /// <summary>Links the signed-in account to Facebook, with the bonus coins for doing so.</summary>
    public void LinkFacebookAccount(Action? linked = null)
    {
        services.Facebook.LogIn(FacebookReadPermissions, token =>
            Account.LinkFacebookAccount(token, true, () =>
            {
                // Added as long and then clamped, so with a positive bonus a balance of 2147483647
                // stays there and does not wrap to a negative number.
                var coins = (int)Math.Clamp((long)manager.myPlayerData.GetCoins() + StaticStrings.CoinsForLinkToFacebook, int.MinValue, int.MaxValue);
                manager.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    [UserDataKeys.LoggedType] = LoggedTypes.Facebook,
                    [UserDataKeys.FacebookID] = FacebookIdPlaceholder,
                    [UserDataKeys.PlayerAvatarUrl] = manager.avatarMyUrl,
                    [MyPlayerData.PlayerName] = manager.nameMy,
                    [MyPlayerData.AvatarIndexKey] = UserDataKeys.FacebookAvatar,
                    [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
                });
                // Both services get the new balance itself, not the bonus, so they must be given
                // the same coins value.
                WaitForRequest(backend.UpdateUsers(PlayFabId, coins, LoggedTypes.Facebook, FacebookIdPlaceholder));
                // Runs only once the account service has accepted the link; neither failure path
                // calls it.
                linked?.Invoke();
            }, error => OnPlayFabError(error.ErrorMessage)),
            error => Log.LogInformation("Facebook sign-in unavailable: {Reason}", error));
    }
}
