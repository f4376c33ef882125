/*
 * Gives each failed account call one AccountError for the game to show or test.
 * HttpAccountService.CallAsync takes a fixed error when no answer arrived or a successful one
 * could not be parsed, and passes any non-success status with its body to FromAnswer, which
 * translates the server's code through GameName.
 */
using System.Globalization;
using System.Text.Json;
using Velmora.Game.Services;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;
using GameErrors = Velmora.Game.Services.AccountErrors;
using WireErrors = Velmora.Protocol.Accounts.AccountErrors;

namespace Velmora.Services.Accounts;

/// <summary>Turns the account server's refusals into the errors the game knows, keeping the server's message.</summary>
internal static class AccountErrorMapping
{
    /// <summary>
    /// Also covers timeouts, which HttpClient raises as TaskCanceledException.
    /// </summary>
    public static readonly AccountError Unreachable =
        new(GameErrors.ServiceUnavailable, "The account service cannot be reached. Check your connection and try again.");

    /// <summary>
    /// Used for a success status whose body is malformed JSON or a literal null.
    /// </summary>
    public static readonly AccountError Unreadable =
        new(GameErrors.ServiceUnavailable, "The account service gave an answer this game cannot read.");

    public static AccountError FromAnswer(int statusCode, string body)
    {
        ServiceError? error = null;
        // An empty or HTML body, say from a proxy's 502, throws here; swallowing it leaves error
        // null, so the status code is reported below.
        try { error = JsonSerializer.Deserialize<ServiceError>(body, ProtocolJson.Options); }
        catch (JsonException) { }
        if (error is null || string.IsNullOrEmpty(error.Error))
            return new AccountError(GameErrors.ServiceUnavailable,
                string.Create(CultureInfo.InvariantCulture, $"The account service failed (HTTP {statusCode})."));
        return new AccountError(GameName(error.Error), error.ErrorMessage ?? "");
    }

    /// <summary>
    /// Several invalid-input codes collapse into InvalidParams, leaving only the message to tell
    /// them apart; unlisted codes pass through unchanged.
    /// </summary>
    private static string GameName(string wire) => wire switch
    {
        WireErrors.InvalidRequest or WireErrors.InvalidUsername or WireErrors.InvalidPassword or WireErrors.InvalidEmailAddress
            or WireErrors.InvalidDisplayName or WireErrors.InvalidUserData => GameErrors.InvalidParams,
        WireErrors.UsernameNotAvailable => GameErrors.UsernameNotAvailable,
        WireErrors.EmailAddressNotAvailable => GameErrors.EmailAddressNotAvailable,
        WireErrors.InvalidUsernameOrPassword => GameErrors.InvalidUsernameOrPassword,
        WireErrors.AccountNotFound => GameErrors.AccountNotFound,
        WireErrors.NotAuthenticated => GameErrors.NotAuthenticated,
        WireErrors.UsersAlreadyFriends => GameErrors.UsersAlreadyFriends,
        _ => wire,
    };
}
