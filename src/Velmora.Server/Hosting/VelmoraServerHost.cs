using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Velmora.Server.Accounts;
using Velmora.Server.Backend;
using Velmora.Server.Data;
using Velmora.Server.Operator;
using Velmora.Server.Realtime;

namespace Velmora.Server;

/// <summary>
/// Starts the whole server (operator backend, account service, realtime rooms and chat) inside the calling
/// process. The stand-alone program, the tests, the command-line tools and the desktop game all start it here.
/// </summary>
public static class VelmoraServerHost
{
    public static async Task<VelmoraServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = options.Args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (options.Configuration is not null) builder.Configuration.AddInMemoryCollection(options.Configuration);
        ConfigureListening(builder, options);
        ConfigureLogging(builder, options);

        var database = options.PostgresConnectionString is { } postgres
            ? Database.ForPostgres(postgres)
            : Database.ForSqlite(options.ResolveSqlitePath());
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(options.TimeProvider);
        var operatorKey = options.ResolveOperatorKey();
        builder.Services.AddSingleton(new OperatorKey(operatorKey));
        builder.Services.AddSingleton(options.Mail ?? MailOptions.Read(builder.Configuration));
        builder.Services.AddAccounts(builder.Configuration);
        builder.Services.AddBackend();
        builder.Services.AddOperator(builder.Configuration);
        builder.AddRealtime();
        var early = options.AnswerWhileRealtimeStarts && !RealtimeHosting.UsesDatabaseMembership(builder.Configuration);
        if (early)
        {
            builder.Services.Configure<HostOptions>(o => o.ServicesStartConcurrently = true);
            DeferredHostedService.DeferAll(builder.Services, typeof(Orleans.Runtime.Silo).Assembly);
        }

        // The database is brought up to date while the host is built: neither needs the other.
        var migrating = Task.Run(() => SchemaMigrator.MigrateAsync(database, cancellationToken), cancellationToken);
        WebApplication app;
        try { app = builder.Build(); }
        catch
        {
            await migrating.ContinueWith(_ => { }, TaskScheduler.Default);
            throw;
        }
        Task start = Task.CompletedTask;
        var readiness = app.Services.GetRequiredService<RealtimeReadiness>();
        // The silo is made while the database is brought up to date and the endpoints are mapped.
        if (early) DeferredHostedService.PrepareAll(app.Services);
        try
        {
            await migrating;
            await app.Services.GetRequiredService<ServerSettings>().SeedDefaultsAsync(cancellationToken);
            await app.Services.GetRequiredService<PageLinks>().LoadKeyAsync(options.PageLinkKey, cancellationToken);

            app.MapHealth();
            app.UseOperatorPageHeaders();
            app.MapBackend();
            app.MapAccounts();
            app.MapOperator();
            app.MapRealtime();

            start = app.StartAsync(cancellationToken);
            if (early) await ListeningOrStartedAsync(app, start);
            else await start;
            if (!start.IsCompleted) _ = start.ContinueWith(t =>
            {
                app.Logger.LogError(t.Exception, "The realtime rooms could not start: {Message}", t.Exception!.GetBaseException().Message);
                readiness.Failed(t.Exception);
            }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            // Listed at once, so that clients of a fresh process learn the cluster without waiting for a beat.
            if (start.IsCompletedSuccessfully) await app.Services.GetRequiredService<Realtime.Clustering.ProcessRegistry>().ReportAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var baseAddress = ReadBaseAddress(app);
        if (early) BuildRoutesNow(baseAddress);
        app.Logger.LogInformation("Velmora server listening on {Address}, data in {Database}, operator endpoints {Operator}",
            baseAddress, database.Description, operatorKey is null ? "off" : "on");
        if (options.OperatorKey is null && operatorKey is not null)
            app.Logger.LogWarning("The operator key was made by the server and is kept in {Path}", options.OperatorKeyPath);
        return new VelmoraServer(app, baseAddress, start);
    }

    private static void ConfigureListening(WebApplicationBuilder builder, ServerOptions options)
    {
        if (options.Urls is { } urls)
        {
            // Several URLs may be given, separated by semicolons; blanks and empty parts are
            // dropped.
            builder.WebHost.UseUrls(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return;
        }
        // Host names other than "localhost" are refused rather than looked up, and "localhost"
        // means IPv4 loopback only.
        var address = options.ListenAddress is "localhost" ? IPAddress.Loopback
            : IPAddress.TryParse(options.ListenAddress, out var parsed) ? parsed
            : throw new ArgumentException($"the listen address \"{options.ListenAddress}\" is not an IP address");
        // An explicit Kestrel endpoint takes precedence over a "urls" value in the configuration.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(address, options.Port));
    }

    private static void ConfigureLogging(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configure) configure(builder.Logging);
        else builder.Logging.AddSimpleConsole(console => { console.SingleLine = true; console.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // The framework's request lines carry whole query strings, and the backend's registration report carries a
        // password in its query: keep them out of the log.
        // (A rule for a category replaces the least level for it: never below the one asked for.)
        var warning = options.MinimumLogLevel > LogLevel.Warning ? options.MinimumLogLevel : LogLevel.Warning;
        builder.Logging.AddFilter("Microsoft.AspNetCore", warning);
        // Orleans places every grain it activates through a resilience pipeline that writes two lines a call.
        builder.Logging.AddFilter("Polly", warning);
        // The silo and the web host describe their start-up settings in some thirty lines: worth reading only
        // when looking for a fault, so they are written only at debug level.
        if (options.MinimumLogLevel > LogLevel.Debug)
        {
            builder.Logging.AddFilter("Orleans", warning);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", warning);
        }
    }

    // Kestrel lists its addresses once it has bound them; the rooms may still be starting.
    private static async Task ListeningOrStartedAsync(WebApplication app, Task start)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        while (!start.IsCompleted && addresses.Count == 0) await Task.WhenAny(start, Task.Delay(2));
        if (start.IsCompleted) await start;
    }

    /// <summary>
    /// The endpoints and their routing table are made on the first request (about 0.1 s of work here): one asked for
    /// at once makes them while the first client still gets ready, instead of on that client's way in.
    /// </summary>
    private static void BuildRoutesNow(Uri baseAddress) => _ = Task.Run(async () =>
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try { using var _ = await http.GetAsync(new Uri(baseAddress, "health")); }
        catch (HttpRequestException) { }
        catch (TaskCanceledException) { }
    });

    private static Uri ReadBaseAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        // Only the first address is reported when the server listens on several.
        var first = new Uri(addresses.First());
        var host = first.Host is "0.0.0.0" or "[::]" or "+" or "*" ? "127.0.0.1" : first.Host;
        return new UriBuilder(first.Scheme, host, first.Port, "/").Uri;
    }
}
