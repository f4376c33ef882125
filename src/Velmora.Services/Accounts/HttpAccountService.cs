using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;
using GameLoginResult = Velmora.Game.Services.LoginResult;
using GamePermission = Velmora.Game.Services.UserDataPermission;
using WireLoginResult = Velmora.Protocol.Accounts.LoginResult;
using WirePermission = Velmora.Protocol.Accounts.UserDataPermission;

namespace Velmora.Services.Accounts;

/// <summary>
/// The account service over its HTTP API: every call a JSON POST, answered once on the main loop. Calls go out one
/// at a time in the order they were made, so a read made after a write finds it. Sign-in keeps the session ticket
/// the server issues and sends it with every later call; the ticket, passwords and tokens are never logged.
/// </summary>
public sealed class HttpAccountService : IAccountService
{
    private readonly MainLoop loop;
    private readonly HttpClient http;
    private readonly Uri accountBase;
    private readonly ILogger log;
    private readonly CallQueue calls = new();
    // Written when a sign-in's answer arrives, read by the calls that follow and by the backend client.
    private readonly SessionTicketHolder sessionTicket;

    /// <param name="accountBase">The account service's base address, ending in "/" (the server's address + "account/").</param>
    /// <param name="sessionTicket">Where the ticket of a sign-in is kept; share it with the backend client.</param>
    public HttpAccountService(MainLoop loop, HttpClient http, Uri accountBase, SessionTicketHolder? sessionTicket = null)
    {
        this.loop = loop;
        this.sessionTicket = sessionTicket ?? new SessionTicketHolder();
        this.http = http;
        this.accountBase = accountBase.AbsoluteUri.EndsWith('/') ? accountBase : new Uri(accountBase.AbsoluteUri + "/");
        log = loop.LoggerFactory.CreateLogger<HttpAccountService>();
    }

    public string TitleId { get; set; } = "";
    public string PlayFabId { get; private set; } = "";

    /// <summary>Whether a sign-in has succeeded and its ticket is held.</summary>
    public bool IsSignedIn => sessionTicket.IsSet;

    public void LoginWithCustomID(string customId, bool createAccount, Action<GameLoginResult> onSuccess, Action<AccountError> onError) =>
        SignIn(AccountPaths.LoginWithCustomId, new LoginWithCustomIdRequest(customId ?? "", createAccount), onSuccess, onError);

    public void LoginWithPlayFab(string username, string password, Action<GameLoginResult> onSuccess, Action<AccountError> onError) =>
        SignIn(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest(username ?? "", password ?? ""), onSuccess, onError);

    public void RegisterPlayFabUser(string username, string password, string email, bool requireBothUsernameAndEmail,
        Action<GameLoginResult> onSuccess, Action<AccountError> onError) =>
        SignIn(AccountPaths.Register,
            new RegisterRequest(username ?? "", password ?? "", string.IsNullOrEmpty(email) ? null : email, requireBothUsernameAndEmail),
            onSuccess, onError);

    public void SendAccountRecoveryEmail(string email, Action<bool> onSuccess, Action<AccountError> onError) =>
        Call<AccountRecoveryRequest, AccountRecoveryResult>(AccountPaths.SendAccountRecoveryEmail, new AccountRecoveryRequest(email ?? ""),
            result => onSuccess(result.ByMail), onError);

    public void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<AccountError> onError) =>
        Call<ResetPasswordRequest, EmptyResult>(AccountPaths.ResetPassword, new ResetPasswordRequest(email ?? "", code ?? "", newPassword ?? ""),
            _ => onSuccess(), onError);

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<AccountError> onError) =>
        Call<UpdateDisplayNameRequest, UpdateDisplayNameResult>(AccountPaths.UpdateDisplayName, new UpdateDisplayNameRequest(displayName ?? ""),
            _ => onSuccess(), onError);

    public void GetUserData(string? playFabId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<AccountError> onError)
    {
        var other = string.IsNullOrEmpty(playFabId) || playFabId == PlayFabId ? null : playFabId;
        Call<GetUserDataRequest, GetUserDataResult>(AccountPaths.GetUserData, new GetUserDataRequest(other, null),
            result => onSuccess(result.Data.ToDictionary(e => e.Key, e => e.Value.Value, StringComparer.Ordinal)), onError);
    }

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, GamePermission permission, Action onSuccess,
        Action<AccountError> onError)
    {
        var entries = data.ToDictionary(e => e.Key, e => (string?)(e.Value ?? ""), StringComparer.Ordinal);
        var wirePermission = permission == GamePermission.Public ? WirePermission.Public : WirePermission.Private;
        Call<UpdateUserDataRequest, EmptyResult>(AccountPaths.UpdateUserData, new UpdateUserDataRequest(entries, wirePermission),
            _ => onSuccess(), onError);
    }

    public void GetPhotonAuthenticationToken(string photonApplicationId, Action<string> onToken, Action<AccountError> onError) =>
        Call<RealtimeTokenRequest, RealtimeTokenResult>(AccountPaths.GetRealtimeToken, new RealtimeTokenRequest((photonApplicationId ?? "").Trim()),
            result => onToken(result.Token), onError);

    // Every player's display name is its account id, so the ids are the names.
    public void GetFriendsList(bool includeFacebookFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<AccountError> onError) =>
        Call<EmptyResult, FriendsListResult>(AccountPaths.GetFriendsList, new EmptyResult(),
            result => onSuccess(result.Friends.Select(id => new FriendInfo(id, id)).ToList()), onError);

    public void AddFriend(string friendPlayFabId, Action onSuccess, Action<AccountError> onError) =>
        Call<FriendRequest, EmptyResult>(AccountPaths.AddFriend, new FriendRequest(friendPlayFabId ?? ""), _ => onSuccess(), onError);

    public void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<AccountError> onError) =>
        Call<FriendRequest, EmptyResult>(AccountPaths.RemoveFriend, new FriendRequest(friendPlayFabId ?? ""), _ => onSuccess(), onError);

    // The ticket is forgotten whatever the answer: once the player has signed out, nothing is sent with it again.
    public void SignOut(Action onSuccess, Action<AccountError> onError)
    {
        if (!sessionTicket.IsSet)
        {
            calls.Enqueue(() =>
            {
                loop.Post(onSuccess);
                return Task.CompletedTask;
            });
            return;
        }
        Call<EmptyResult, EmptyResult>(AccountPaths.SignOut, new EmptyResult(), _ => onSuccess(), onError,
            onAnswer: _ => sessionTicket.Set(""), onFailure: () => sessionTicket.Set(""));
        PlayFabId = "";
    }

    // The server offers no social sign-in, and a social token that nobody checks must not sign anyone in.
    public void LoginWithFacebook(string accessToken, bool createAccount, Action<GameLoginResult> onSuccess, Action<AccountError> onError) =>
        Refuse(onError);

    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<AccountError> onError) =>
        Refuse(onError);

    // Answered in its turn like every other call, so that it never arrives before the answer of an earlier one.
    private void Refuse(Action<AccountError> onError) =>
        calls.Enqueue(() =>
        {
            loop.Post(() => onError(FacebookUnavailable));
            return Task.CompletedTask;
        });

    private static readonly AccountError FacebookUnavailable =
        new(Game.Services.AccountErrors.FacebookUnavailable, "Facebook sign-in is not available on this device");

    private void SignIn<TRequest>(string path, TRequest request, Action<GameLoginResult> onSuccess, Action<AccountError> onError) =>
        Call<TRequest, WireLoginResult>(path, request, result =>
        {
            PlayFabId = result.AccountId;
            onSuccess(new GameLoginResult(result.AccountId, result.NewlyCreated));
        }, onError, onAnswer: result => sessionTicket.Set(result.SessionTicket));

    /// <summary>
    /// Queues the request behind this client's earlier ones and hands its answer to <paramref name="onSuccess"/> on
    /// the main loop. <paramref name="onAnswer"/> runs first, on the thread that read the answer, so that the next
    /// call already carries what it set.
    /// </summary>
    private void Call<TRequest, TResult>(string path, TRequest request, Action<TResult> onSuccess, Action<AccountError> onError,
        Action<TResult>? onAnswer = null, Action? onFailure = null) =>
        calls.Enqueue(() => CallAsync(path, request, onSuccess, onError, onAnswer, onFailure));

    private async Task CallAsync<TRequest, TResult>(string path, TRequest request, Action<TResult> onSuccess, Action<AccountError> onError,
        Action<TResult>? onAnswer, Action? onFailure)
    {
        AccountError? failure;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(accountBase, path))
            {
                Content = JsonContent.Create(request, options: ProtocolJson.Options),
            };
            var ticket = sessionTicket.Current;
            if (ticket.Length > 0) message.Headers.Add(AccountPaths.SessionTicketHeader, ticket);
            using var response = await http.SendAsync(message).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                var result = JsonSerializer.Deserialize<TResult>(body, ProtocolJson.Options)
                             ?? throw new JsonException("empty answer");
                onAnswer?.Invoke(result);
                loop.Post(() => onSuccess(result));
                return;
            }
            failure = AccountErrorMapping.FromAnswer((int)response.StatusCode, body);
        }
        catch (JsonException)
        {
            failure = AccountErrorMapping.Unreadable;
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException or IOException)
        {
            failure = AccountErrorMapping.Unreachable;
        }
        log.LogDebug("Account call {Path} failed: {Error}", path, failure.Error);
        onFailure?.Invoke();
        loop.Post(() => onError(failure));
    }
}
