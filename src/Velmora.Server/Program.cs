using Velmora.Server;
using Velmora.Server.Operator;

// `dotnet run --project src/Velmora.Server` starts the server on 127.0.0.1:5080 (change it with --urls or Velmora:Port);
// `dotnet run --project src/Velmora.Server -- operator ...` runs one operator action against the same database.
var operatorAction = args.Length > 0 && args[0] == "operator";
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(operatorAction ? [] : args)
    .Build();
ServerOptions options;
VelmoraServer server;
try
{
    options = ServerOptions.FromConfiguration(configuration, operatorAction ? [] : args);
    if (operatorAction) return await OperatorCommandLine.RunAsync(args[1..], options, Console.Out, Console.Error);
    server = await VelmoraServerHost.StartAsync(options);
}
catch (ArgumentException wrong)
{
    Console.Error.WriteLine("velmora server: " + wrong.Message);
    return 2;
}
catch (Exception cannot) when (cannot is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
{
    // A port in use, a data folder that cannot be written, a database that cannot be reached.
    Console.Error.WriteLine("velmora server: cannot start: " + cannot.Message);
    return 1;
}
await using var running = server;
Console.WriteLine($"Velmora server at {server.BaseAddress} (backend base URL {server.BackendAddress}). Press Ctrl+C to stop.");
await server.WaitForShutdownAsync();
return 0;
