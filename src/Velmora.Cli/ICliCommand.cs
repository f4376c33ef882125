namespace Velmora.Cli;

/// <summary>A headless tool run as `velmora-cli NAME [options]`. Every class implementing it is found at start.</summary>
public interface ICliCommand
{
    string Name { get; }
    string Usage { get; }
    Task<int> RunAsync(string[] args);
}
