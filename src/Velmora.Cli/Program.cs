/*
 * Finds every command class by reflection, so a new ICliCommand needs only a parameterless
 * constructor to be listed here, and runs the one named by the first argument.
 */
using Velmora.Cli;

var commands = typeof(ICliCommand).Assembly.GetTypes()
    .Where(t => typeof(ICliCommand).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
    .Select(t => (ICliCommand)Activator.CreateInstance(t)!)
    .OrderBy(c => c.Name, StringComparer.Ordinal)
    .ToList();

var command = args.Length > 0 ? commands.Find(c => c.Name == args[0]) : null;
if (command is null)
{
    Console.Error.WriteLine("usage: velmora-cli COMMAND [options]");
    foreach (var c in commands) Console.Error.WriteLine($"  {c.Name,-16} {c.Usage}");
    return args.Length == 0 || args[0] is "help" or "--help" ? 0 : 2;
}
// The child gets the command name too, since it comes through this same dispatch.
if (command.NeedsServerGc && !ServerGcProcess.IsCurrent) return await ServerGcProcess.RunAsync(args);
return await command.RunAsync(args[1..]);
