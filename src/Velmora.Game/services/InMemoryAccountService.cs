using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>
/// One client's connection to an <see cref="InMemoryAccountStore"/>: it remembers who signed in and answers every
/// call through the main loop, on a later frame, as a networked client would. Each call takes effect in the store
/// when it is made and is answered in that order, so a read always finds the writes made before it.
/// </summary>
public sealed class InMemoryAccountService(MainLoop loop, InMemoryAccountStore store) : IAccountService
{
    public string TitleId { get; set; } = "";
    public string PlayFabId { get; private set; } = "";

    public void SignOut(Action onSuccess, Action<AccountError> onError)
    {
        PlayFabId = "";
        loop.Post(onSuccess);
    }

    public void LoginWithCustomID(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        SignIn(store.LoginWithCustomId(customId, createAccount), onSuccess, onError);

    public void LoginWithPlayFab(string username, string password, Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        SignIn(store.LoginWithUsername(username, password), onSuccess, onError);

    public void RegisterPlayFabUser(string username, string password, string email, bool requireBothUsernameAndEmail,
        Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        SignIn(store.Register(username, password, email, requireBothUsernameAndEmail), onSuccess, onError);

    public void SendAccountRecoveryEmail(string email, Action<bool> onSuccess, Action<AccountError> onError) =>
        Answer(store.RequestRecovery(email), onSuccess, onError);

    public void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<AccountError> onError) =>
        Answer(store.ResetPassword(email, code, newPassword), _ => onSuccess(), onError);

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<AccountError> onError) =>
        Answer(store.SetDisplayName(PlayFabId, displayName), _ => onSuccess(), onError);

    public void GetUserData(string? playFabId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<AccountError> onError) =>
        Answer(store.GetData(PlayFabId, playFabId), onSuccess, onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess,
        Action<AccountError> onError) =>
        Answer(store.UpdateData(PlayFabId, data, permission), _ => onSuccess(), onError);

    public void GetPhotonAuthenticationToken(string photonApplicationId, Action<string> onToken, Action<AccountError> onError) =>
        Answer(store.IssueToken(PlayFabId, photonApplicationId ?? ""), onToken, onError);

    public void GetFriendsList(bool includeFacebookFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<AccountError> onError) =>
        Answer(store.Friends(PlayFabId), onSuccess, onError);

    public void AddFriend(string friendPlayFabId, Action onSuccess, Action<AccountError> onError) =>
        Answer(store.AddFriend(PlayFabId, friendPlayFabId), _ => onSuccess(), onError);

    public void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<AccountError> onError) =>
        Answer(store.RemoveFriend(PlayFabId, friendPlayFabId), _ => onSuccess(), onError);

    // No social sign-in exists in-process, and a social token that nobody checks must not sign anyone in.
    public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        Post(() => onError(FacebookUnavailable));

    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<AccountError> onError) =>
        Post(() => onError(FacebookUnavailable));

    private static readonly AccountError FacebookUnavailable =
        new(AccountErrors.FacebookUnavailable, "Facebook sign-in is not available");

    private void SignIn(Answer<LoginResult> answer, Action<LoginResult> onSuccess, Action<AccountError> onError)
    {
        Answer(answer, result =>
        {
            PlayFabId = result.PlayFabId;
            onSuccess(result);
        }, onError);
    }

    private void Answer<T>(Answer<T> answer, Action<T> onSuccess, Action<AccountError> onError)
    {
        if (answer.Error is { } error) Post(() => onError(error));
        else
        {
            var value = answer.Value!;
            Post(() => onSuccess(value));
        }
    }

    private void Post(Action callback) => loop.Post(callback);
}
