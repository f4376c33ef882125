using Velmora.Protocol.Accounts;

namespace Velmora.Server.Accounts;

/// <summary>The answer of an account operation: a value, or an error code with its message and HTTP status.</summary>
public readonly record struct AccountOutcome<T>(T? Value, ServiceError? Error, int StatusCode)
{
    public bool Succeeded => Error is null;

    public static AccountOutcome<T> Ok(T value) => new(value, null, StatusCodes.Status200OK);

    public static AccountOutcome<T> Fail(string code, string message, int statusCode = StatusCodes.Status400BadRequest) =>
        new(default, new ServiceError(code, message), statusCode);

    public static implicit operator AccountOutcome<T>(T value) => Ok(value);
}
