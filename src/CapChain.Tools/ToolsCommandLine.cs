using System.CommandLine;
using CapChain.Desktop.Cli;
using CapChain.Tools.Commands;

namespace CapChain.Tools;

/// <summary>
/// The tools' command line: one subcommand a tool (<see cref="Subcommand"/>). Returns the exit code: 0 after
/// --help, <see cref="DesktopCommandLine.UsageError"/> after a bad option or value, else the tool's own.
/// </summary>
public static class ToolsCommandLine
{
    public const string ProgramName = "CapChain.Tools";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, string? contentDirectory = null)
    {
        // Named, not a root command: the help and the hints name the executable a designer runs, whatever the process is.
        var command = new Command(ProgramName, "Tools for CapChain's level designers: check, preview, simulate and replay levels; soak and bench the game.");
        command.Options.Add(new System.CommandLine.Help.HelpOption { Recursive = true });
        var context = new CliContext(output, error, contentDirectory ?? DesktopCommandLine.DefaultContentDirectory);
        foreach (var subcommand in Subcommand.All(context))
        {
            command.Subcommands.Add(subcommand);
        }

        var result = command.Parse(args);
        if (DesktopCommandLine.HelpOrFaults(result, output, error) is { } exit) return exit;
        if (result.CommandResult.Command == command)
        {
            error.WriteLine($"Name a tool; run '{ProgramName} --help' to see them.");
            return DesktopCommandLine.UsageError;
        }
        return result.Invoke(DesktopCommandLine.Invocation(output, error));
    }
}
