/*
 * Checks level files without playing them and prints what it finds, followed by a line of totals.
 * LevelCheck.Run does the checking; the code here picks the paths, prints the findings in the
 * order they come and turns the number of errors into the exit code.
 */
using System.CommandLine;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer;
using CapChain.Game.Level;
using CapChain.Game.Scene;

namespace CapChain.Tools.Commands;

/// <summary><c>levels check [FILES|DIR]</c>: the loader's faults and the designer's warnings, one a line.</summary>
public static class LevelsCheckCommand
{
    public static Command Build(CliContext context)
    {
        var paths = new Argument<string[]>("FILES|DIR")
        {
            Description = "Level files or folders of level files (default: the shipped levels)",
            Arity = ArgumentArity.ZeroOrMore,
        };
        // The argument takes any number of values, so a mistyped option could otherwise end up
        // among the paths.
        CliOptions.RefuseOptionsAsPaths(paths);
        var command = new Command("check",
            "Check level files as the game loads them: every error and warning, one a line, naming the file, the field, " +
            "and the row and column in a grid. Exits 1 on any error, 0 otherwise (warnings included).")
        {
            paths,
        };
        command.SetAction(result =>
        {
            // No paths means the shipped levels, whether the value is null or an empty array.
            var given = result.GetValue(paths) is { Length: > 0 } list ? list : [SceneContent.LevelsDirectory(context.ContentDirectory)];
            var (files, findings) = LevelCheck.Run(given);
            foreach (var finding in findings) context.Output.WriteLine(finding);
            var errors = findings.Count(f => f.IsError);
            context.Output.WriteLine($"{Counted.Of(files, "level file", "level files")} checked: {Counted.Of(errors, "error", "errors")}, {Counted.Of(findings.Count - errors, "warning", "warnings")}.");
            // Warnings alone do not fail the command: three findings with one error are reported
            // as 1 error and 2 warnings and exit 1, while two warnings exit 0.
            return errors > 0 ? 1 : 0;
        });
        return command;
    }
}
