namespace Velmora.Cli;

/// <summary>A headless tool run as `velmora-cli NAME [options]`. Every class implementing it is found at start.</summary>
public interface ICliCommand
{
    string Name { get; }
    string Usage { get; }

    /// <summary>
    /// The command serves or drives thousands of connections in this process and must run under server GC, as the
    /// server itself does; the tool's other commands are one busy thread each, faster on workstation GC.
    /// </summary>
    bool NeedsServerGc => false;

    Task<int> RunAsync(string[] args);
}
