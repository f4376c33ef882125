using Velmora.Server;

// `dotnet run --project src/Velmora.Server` starts the server on 127.0.0.1:5080 (change it with --urls or Velmora:Port);
// `dotnet run --project src/Velmora.Server -- operator ...` runs one operator action against the same database.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args.Length > 0 && args[0] == "operator" ? [] : args)
    .Build();
var options = ServerOptions.FromConfiguration(configuration, args);

await using var server = await VelmoraServerHost.StartAsync(options);
Console.WriteLine($"Velmora server at {server.BaseAddress} (backend base URL {server.BackendAddress}). Press Ctrl+C to stop.");
await server.WaitForShutdownAsync();
