using System.CommandLine;
using CapChain.Desktop.Cli;

namespace CapChain.Tools.Commands;

/// <summary>What a subcommand writes to and reads content from.</summary>
public sealed record CliContext(TextWriter Output, TextWriter Error, string ContentDirectory);

/// <summary>
/// A subcommand of the executable beside playing (levels, replay, ...). Every concrete subclass in this
/// assembly is found and added to the root command, so a new subcommand is one new file.
/// </summary>
public abstract class Subcommand
{
    /// <summary>The command with its options and its action; the action returns the exit code.</summary>
    public abstract Command Build(CliContext context);

    internal static IEnumerable<Command> All(CliContext context) =>
        typeof(Subcommand).Assembly.GetTypes()
            .Where(type => type.IsSubclassOf(typeof(Subcommand)) && !type.IsAbstract)
            .Select(type => ((Subcommand)Activator.CreateInstance(type)!).Build(context))
            .OrderBy(command => command.Name, StringComparer.Ordinal);
}
