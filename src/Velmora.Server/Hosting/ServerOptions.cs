namespace Velmora.Server;

/// <summary>How to start a server: where it listens, where its data lives, and the operator key.</summary>
public sealed record ServerOptions
{
    /// <summary>Address to listen on; 127.0.0.1 keeps the server to this machine.</summary>
    public string ListenAddress { get; init; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one (read it back from <see cref="VelmoraServer.BaseAddress"/>).</summary>
    public int Port { get; init; }

    /// <summary>Full listen URLs (as given by --urls); when set they replace <see cref="ListenAddress"/> and <see cref="Port"/>.</summary>
    public string? Urls { get; init; }

    /// <summary>Folder of the SQLite file "velmora.db"; default the user's data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Path of the SQLite file; overrides <see cref="DataFolder"/>.</summary>
    public string? SqlitePath { get; init; }

    /// <summary>When set, data lives in this PostgreSQL database instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// Key that the operator endpoints require (at least 32 characters); without one they are off, unless
    /// <see cref="KeepOperatorKey"/> makes one. There is no built-in key.
    /// </summary>
    public string? OperatorKey { get; init; }

    /// <summary>
    /// Without a configured key, make a random one at first start and keep it in the data folder
    /// (<see cref="OperatorKeyFileName"/>, readable by this user only): the game's embedded services do.
    /// </summary>
    public bool KeepOperatorKey { get; init; }

    public const string OperatorKeyFileName = "operator-key";

    public string OperatorKeyPath => Path.Combine(DataFolder ?? Path.GetDirectoryName(ResolveSqlitePath()) ?? DefaultDataFolder, OperatorKeyFileName);

    /// <summary>The key the server runs with: the configured one, the kept one, or none.</summary>
    public string? ResolveOperatorKey() => OperatorKey ?? (KeepOperatorKey ? Velmora.Server.OperatorKey.KeptIn(OperatorKeyPath) : null);

    /// <summary>
    /// Key that signs the links of the pages the game opens in a browser (at least 32 characters). Without one the
    /// server makes a random key at first start and keeps it in its database.
    /// </summary>
    public string? PageLinkKey { get; init; }

    /// <summary>Where account mail goes out; when not given, the "Velmora:Smtp" section of the host's configuration.</summary>
    public Accounts.MailOptions? Mail { get; init; }

    /// <summary>Arguments passed on to the web host's configuration (the realtime part may read its settings there).</summary>
    public string[] Args { get; init; } = [];

    /// <summary>Extra configuration values, as "Section:Key" → value.</summary>
    public IReadOnlyDictionary<string, string?>? Configuration { get; init; }

    /// <summary>Least level written to the log; the embedded server in a game or a test keeps it at Warning.</summary>
    public Microsoft.Extensions.Logging.LogLevel MinimumLogLevel { get; init; } = Microsoft.Extensions.Logging.LogLevel.Information;

    /// <summary>Replaces the console log, for example to collect log lines in a test.</summary>
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? ConfigureLogging { get; init; }

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>
    /// Answers HTTP (backend, accounts) as soon as it listens, while the realtime rooms start beside it: the start
    /// returns then, and a realtime or chat connection made before the rooms are up waits for them. For a game that
    /// starts its own services, so that it signs in meanwhile; not with PostgreSQL membership, whose schema must
    /// be in place before the rooms start.
    /// </summary>
    public bool AnswerWhileRealtimeStarts { get; init; }

    public const string DatabaseFileName = "velmora.db";

    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Velmora");

    public string ResolveSqlitePath() =>
        SqlitePath ?? Path.Combine(DataFolder ?? DefaultDataFolder, DatabaseFileName);

    /// <summary>
    /// Reads the options of a stand-alone server from configuration: the "Velmora" section (appsettings.json,
    /// environment variables such as Velmora__OperatorKey, or --Velmora:OperatorKey=...) and the usual "urls".
    /// A stand-alone server listens on 127.0.0.1:5080 unless told otherwise.
    /// </summary>
    public static ServerOptions FromConfiguration(Microsoft.Extensions.Configuration.IConfiguration configuration, string[] args)
    {
        var section = configuration.GetSection("Velmora");
        var port = 5080;
        if (NonEmpty(section["Port"]) is { } portText &&
            (!int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port > 65535))
            throw new ArgumentException($"Velmora:Port must be a port number from 0 to 65535, not \"{portText}\"");
        return new ServerOptions
        {
            ListenAddress = NonEmpty(section["ListenAddress"]) ?? "127.0.0.1",
            Port = port,
            Urls = NonEmpty(configuration["urls"]),
            DataFolder = NonEmpty(section["DataFolder"]),
            SqlitePath = NonEmpty(section["SqlitePath"]),
            PostgresConnectionString = NonEmpty(section["Postgres"]) ?? NonEmpty(configuration.GetConnectionString("Velmora")),
            OperatorKey = NonEmpty(section["OperatorKey"]),
            PageLinkKey = NonEmpty(section["PageLinkKey"]),
            Mail = Accounts.MailOptions.Read(configuration),
            Args = args,
        };
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
