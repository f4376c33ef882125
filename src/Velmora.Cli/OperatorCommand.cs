using Microsoft.Extensions.Configuration;
using Velmora.Server;
using Velmora.Server.Operator;

namespace Velmora.Cli;

/// <summary>The server's operator actions (confirm a deposit, set remote settings, decide requests) from this tool too.</summary>
public sealed class OperatorCommand : ICliCommand
{
    public string Name => "operator";
    public string Usage => "[--data DIR | --sqlite FILE | --postgres CS] ACTION ... (operator help lists the actions)";

    public Task<int> RunAsync(string[] args)
    {
        var configuration = new ConfigurationBuilder().AddEnvironmentVariables().Build();
        return OperatorCommandLine.RunAsync(args, ServerOptions.FromConfiguration(configuration, []), Console.Out, Console.Error);
    }
}
