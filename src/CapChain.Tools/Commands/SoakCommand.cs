/*
 * Plays a list of levels while the soak's rules are checked, then prints the breaks and a summary.
 * Run loads the shipped levels and lays out the order of play. It gives the whole list to Soak.Run
 * or, with --interrupt, to Interrupted, which calls MoveInterruptions once per entry and adds the
 * results up into one report of the same type. Progress goes to the error writer and results to
 * the output writer, so the results can be redirected alone.
 */
using System.CommandLine;
using System.Diagnostics;
using CapChain.Desktop.Cli;
using CapChain.Engine.Services;
using CapChain.Game.Bot;
using CapChain.Game.Scene;

namespace CapChain.Tools.Commands;

/// <summary>
/// <c>soak</c>: the bot plays the shipped levels in turn, each in a fresh scene with its own seed, and every
/// rule of the soak is checked after every frame; prints what it checked and every break.
/// </summary>
public sealed class SoakCommand : Subcommand
{
    public override Command Build(CliContext context)
    {
        // A million levels is days of soaking; the list of them is made up front.
        var levels = CliOptions.Integer("--levels", "N", "Levels to play, the shipped ones in turn (default: 500)", 1, 1_000_000);
        var seed = CliOptions.Integer("--seed", "S", "Seed of the first level; level i plays with S + i (default: 1)", int.MinValue);
        var interrupt = new Option<bool>("--interrupt")
        {
            Description = "Instead, for each level play its first move again and again, with a bomb, a shuffle and a restart " +
                          "at every frame of it, checking the same rules (default: each shipped level once)",
        };
        var command = new Command("soak",
            "Play levels with the bot and check after every frame that the board, the grid and the level's lists agree, " +
            "an open board is full and settled, moves stay at 0 or above, each level ends exactly once and the save " +
            "parses, and that no cap stands still outside its cell or slot. Exits 1 when anything broke.")
        {
            levels, seed, interrupt,
        };
        // The level count stays null when not given, because its default depends on the mode and
        // is chosen in Run.
        command.SetAction(result => Run(context, result.GetValue(levels), result.GetValue(seed) ?? 1, result.GetValue(interrupt)));
        return command;
    }

    private static int Run(CliContext context, int? levels, int seed, bool interrupt)
    {
        if (SceneContent.TryLoad(context.ContentDirectory, new ConsoleLog(), context.Error) is not { } content) return 1;
        var shipped = content.Levels;

        var count = levels ?? (interrupt ? shipped.Count : 500);
        // Wraps round the shipped levels: with 20 of them, play 20 is level index 0 again, but
        // under seed + 20 instead of seed.
        var plays = Enumerable.Range(0, count).Select(i => i % shipped.Count).ToList();
        var clock = Stopwatch.StartNew();
        var report = interrupt
            ? Interrupted(context, shipped, plays, seed)
            : Soak.Run(shipped, plays, seed, done =>
            {
                // Reports every 50 levels but not at the end, where the summary follows: 500
                // levels report at 50 to 450.
                if (done % 50 == 0 && done < count) context.Error.WriteLine($"{done} of {count} levels played");
            });

        foreach (var line in report.Breaks) context.Output.WriteLine(line);
        // With --interrupt, report.Levels counts interrupted moves rather than levels, so the
        // wording differs.
        var what = interrupt
            ? $"{report.Levels} interrupted moves of {count} levels"
            : $"{report.Levels} levels";
        var ends = interrupt ? "" : $" ({report.Won} won, {report.Lost} lost)";
        context.Output.WriteLine(
            $"Soak: {what} and {report.Frames} frames checked{ends} " +
            $"in {clock.Elapsed.TotalSeconds:F1} s: {report.Breaks.Count} breaks, {report.Exceptions} exceptions.");
        return report.Breaks.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Plays one entry after another, entry i with seed + i, and sums the counts.
    /// </summary>
    private static SoakReport Interrupted(CliContext context, IReadOnlyList<Game.Level.LevelModel> shipped, List<int> plays, int seed)
    {
        var breaks = new List<string>();
        long frames = 0;
        int runs = 0, exceptions = 0;
        for (var i = 0; i < plays.Count; i++)
        {
            var report = MoveInterruptions.Run(shipped, plays[i], seed + i);
            breaks.AddRange(report.Breaks);
            frames += report.Frames;
            runs += report.Levels;
            exceptions += report.Exceptions;
            context.Error.WriteLine($"level {plays[i] + 1}: {report.Levels} interrupted moves, {report.Breaks.Count} breaks");
        }
        // The two zeros are the won and lost counts, which Run leaves out of the summary in this
        // mode.
        return new SoakReport(runs, frames, 0, 0, exceptions, breaks);
    }
}
