using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Velmora.Server.Accounts;

/// <summary>
/// The SMTP server a deployment sends its account mail through ("Velmora:Smtp" in the configuration). Without a
/// host the server sends no mail, and recovery goes through the operator.
/// </summary>
public sealed record MailOptions
{
    public const string Section = "Velmora:Smtp";

    public string Host { get; init; } = "";
    public int Port { get; init; } = 25;
    /// <summary>The sender, as "Name &lt;address&gt;" or a bare address.</summary>
    public string From { get; init; } = "Velmora <no-reply@localhost>";
    public string UserName { get; init; } = "";
    public string Password { get; init; } = "";
    /// <summary>none, starttls, ssl, or auto (STARTTLS when the server offers it).</summary>
    public string Security { get; init; } = "auto";

    public bool Configured => Host.Length > 0;

    public static MailOptions Read(IConfiguration configuration) =>
        configuration.GetSection(Section).Get<MailOptions>() ?? new MailOptions();
}

/// <summary>Sends the account mail (recovery and verification codes) through the deployment's SMTP server.</summary>
public sealed class AccountMail(MailOptions options, ILogger<AccountMail> log)
{
    public bool Configured => options.Configured;

    /// <summary>Sends one plain-text mail; false (logged without the text, which carries a code) when it could not go.</summary>
    public async Task<bool> SendAsync(string to, string subject, string text, CancellationToken cancellationToken)
    {
        if (!Configured) return false;
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = text };
        try
        {
            using var client = new SmtpClient();
            await client.ConnectAsync(options.Host, options.Port, Socket(options.Security), cancellationToken);
            if (options.UserName.Length > 0) await client.AuthenticateAsync(options.UserName, options.Password, cancellationToken);
            await client.SendAsync(message, cancellationToken);
            await client.DisconnectAsync(quit: true, cancellationToken);
            log.LogInformation("Account mail \"{Subject}\" sent", subject);
            return true;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or SmtpCommandException
                                      or AuthenticationException or SslHandshakeException or MailKit.ServiceNotConnectedException or MailKit.ProtocolException)
        {
            log.LogWarning("Account mail \"{Subject}\" could not be sent through {Host}:{Port}: {Error}", subject, options.Host, options.Port, e.Message);
            return false;
        }
    }

    /// <summary>Whether the address can be written to at all (one mailbox, well formed).</summary>
    public static bool IsAddress(string address) => MailboxAddress.TryParse(address, out var parsed) && parsed.Address.Contains('@');

    private static SecureSocketOptions Socket(string security) => security.ToLowerInvariant() switch
    {
        "none" => SecureSocketOptions.None,
        "starttls" => SecureSocketOptions.StartTls,
        "ssl" => SecureSocketOptions.SslOnConnect,
        _ => SecureSocketOptions.StartTlsWhenAvailable,
    };
}
