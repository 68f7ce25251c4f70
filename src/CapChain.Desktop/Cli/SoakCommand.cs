/*
 * Builds a command whose handler loads the shipped levels, lays out which one each play uses and
 * hands that list to Soak.Run, which does the playing and checking. Breaks and the closing summary
 * go to the output stream, while progress and load failures go to the error stream, so redirected
 * output holds only results.
 */
using System.CommandLine;
using System.Diagnostics;
using CapChain.Engine.Services;
using CapChain.Game.Bot;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Cli;

/// <summary>
/// <c>soak</c>: the bot plays the shipped levels in turn, each in a fresh scene with its own seed, and every
/// rule of the soak is checked after every frame; prints what it checked and every break.
/// </summary>
public sealed class SoakCommand : Subcommand
{
    public override Command Build(CliContext context)
    {
        var levels = CliOptions.Integer("--levels", "N", "Levels to play, the shipped ones in turn (default: 500)", 1);
        var seed = CliOptions.Integer("--seed", "S", "Seed of the first level; level i plays with S + i (default: 1)", int.MinValue);
        var command = new Command("soak",
            "Play levels with the bot and check after every frame that the board, the grid and the level's lists agree, " +
            "an open board is full and settled, moves stay at 0 or above, each level ends exactly once and the save " +
            "parses. Exits 1 when anything broke.")
        {
            levels, seed,
        };
        // An option left out reads as null and gets its default here; the help texts above repeat
        // these numbers, so change both together.
        command.SetAction(result => Run(context, result.GetValue(levels) ?? 500, result.GetValue(seed) ?? 1));
        return command;
    }

    private static int Run(CliContext context, int count, int seed)
    {
        IReadOnlyList<Game.Level.LevelModel> shipped;
        try
        {
            shipped = SceneContent.Load(context.ContentDirectory, new ConsoleLog()).Levels;
        }
        catch (ContentException e)
        {
            // Content that fails to load exits with 1, the same code as a broken rule; only the
            // message tells them apart.
            context.Error.WriteLine(e.Message);
            return 1;
        }

        // Indexes into the shipped list, wrapping round: 5 plays of 3 levels give 0, 1, 2, 0, 1.
        var plays = Enumerable.Range(0, count).Select(i => i % shipped.Count).ToList();
        var clock = Stopwatch.StartNew();
        var report = Soak.Run(shipped, plays, seed, done =>
        {
            // The last play is left out because the summary follows it: 100 levels report only at
            // 50.
            if (done % 50 == 0 && done < count) context.Error.WriteLine($"{done} of {count} levels played");
        });

        foreach (var line in report.Breaks) context.Output.WriteLine(line);
        context.Output.WriteLine(
            $"Soak: {report.Levels} levels and {report.Frames} frames checked ({report.Won} won, {report.Lost} lost) " +
            $"in {clock.Elapsed.TotalSeconds:F1} s: {report.Breaks.Count} breaks, {report.Exceptions} exceptions.");
        return report.Breaks.Count == 0 ? 0 : 1;
    }
}
