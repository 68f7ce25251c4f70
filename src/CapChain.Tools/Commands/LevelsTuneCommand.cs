/*
 * Finds the number of moves that gives a bot a wanted win rate on one level. Build declares the
 * options and passes the parsed values, with defaults filled in, to Run. Run copies the loaded
 * levels to a scratch folder with this level's moves made generous, has WorkerPool play seeded
 * runs there, and works out the rates from the moves each won run used. The level's own file
 * changes only with --write, after the results are printed. WithMoves makes both edits on the raw
 * text, so the other fields and the formatting stay as they were.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer;
using CapChain.Game.Bot;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Tools.Generation;
using CapChain.Tools.Simulation;

namespace CapChain.Tools.Commands;

/// <summary>
/// <c>levels tune N --win-rate P [--write]</c>: the moves that give a bot win rate P on level N, and stars from
/// the moves its wins leave, read off one long run with generous moves (<see cref="MovesTuning"/>).
/// </summary>
public static partial class LevelsTuneCommand
{
    public static Command Build(CliContext context)
    {
        var number = new Argument<int>("N") { Description = "Level number, counted from 1" };
        number.Validators.Add(result =>
        {
            // Only the lower bound can be checked here; the upper one needs the folder loaded, so
            // Run checks it.
            if (result.GetValueOrDefault<int>() < 1) result.AddError("N is a level number from 1.");
        });
        var rate = CliOptions.Integer("--win-rate", "P", "The win rate wanted, in percent", 1, 100);
        rate.Required = true;
        var write = new Option<bool>("--write") { Description = "Write the moves and stars into the level's file" };
        var runs = CliOptions.Integer("--runs", "N", "Runs of the bot (default: 300)", 10, 1_000_000);
        var seed = CliOptions.Integer("--seed", "S", "Seed of the runs; levels simulate with the same seed and runs gives the same rate (default: 1)", int.MinValue);
        var bot = BotOption.Single("Bot to tune for");
        var folder = CliOptions.Path("--levels-dir", "DIR", "Tune a level of this folder instead of the shipped ones (content/levels of a checkout, say)");
        var workers = CliOptions.Integer("--workers", "N", $"Worker processes (default: one per core, {Environment.ProcessorCount} here)", 1, 1024);
        var command = new Command("tune",
            "Find the moves that give the bot the win rate P on level N: the bot plays the level with generous moves, and as it " +
            "plays the same whatever the moves, a run won in u moves is won with any number from u on. Prints the moves, the " +
            "rate they give, the rates of the moves around them, and stars from the moves the wins leave (two for what half " +
            "the wins leave, three for what a fifth leave); --write puts moves and stars into the file.")
        {
            number, rate, write, runs, seed, bot, folder, workers,
        };
        // The percentage becomes a fraction here, 65 giving 0.65, and Run works in fractions from
        // then on. The options that may be left out are nullable, so a seed of 0 is kept and only
        // a missing one becomes 1.
        command.SetAction(result => Run(context,
            result.GetValue(number),
            result.GetValue(rate)!.Value / 100.0,
            result.GetValue(write),
            result.GetValue(runs) ?? 300,
            result.GetValue(seed) ?? 1,
            result.GetValue(bot) ?? GreedyStrategy.Id,
            result.GetValue(folder) ?? SceneContent.LevelsDirectory(context.ContentDirectory),
            result.GetValue(workers) ?? Environment.ProcessorCount));
        return command;
    }

    private static int Run(CliContext context, int number, double rate, bool write, int runs, int seed, string bot, string folder, int workers)
    {
        var loaded = LevelFolder.Load(folder);
        foreach (var fault in loaded.Errors) context.Error.WriteLine($"Skipped level file {fault}");
        // The validator has ruled out numbers below 1, so after this check number - 1 is a valid
        // index.
        if (number > loaded.Levels.Count)
        {
            context.Error.WriteLine($"N: there is no level {number}; the levels run from 1 to {loaded.Levels.Count}.");
            return DesktopCommandLine.UsageError;
        }

        var level = loaded.Levels[number - 1];
        var path = Path.Combine(folder, level.name);
        var text = File.ReadAllText(path);
        // At least 90 moves, or four times the level's own if that is more: 20 moves give 90, 30
        // give 120.
        var generous = Math.Max(LevelGenerator.UntunedMoves, level.moves * 4);
        var scratch = Directory.CreateTempSubdirectory("capchain-tune-").FullName;
        IReadOnlyList<RunResult> results;
        // The scratch folder goes even when copying or playing throws.
        try
        {
            // The same folder, the level's moves made generous: the runs meet the boards levels simulate gives it.
            foreach (var other in loaded.Levels)
                File.Copy(Path.Combine(folder, other.name), Path.Combine(scratch, other.name));
            // This overwrites the copy made in the loop, so it must come after it: File.Copy
            // refuses a file that already exists. Null stars leave any stars in the text alone.
            File.WriteAllText(Path.Combine(scratch, level.name), WithMoves(text, generous, null));
            // A job takes the level's zero-based place in the folder, which is why the other
            // levels are copied along.
            var jobs = Enumerable.Range(0, runs).Select(run => SimulationJob.For(seed, number - 1, run, bot)).ToList();
            results = WorkerPool.Run(jobs, workers, scratch);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
        // One failed run ends the command, because the rates divide by all the runs and a failed
        // one would pass for a loss.
        if (results.FirstOrDefault(r => r.Error is not null) is { } failed)
        {
            context.Error.WriteLine($"Run {failed.Run + 1} failed: {failed.Error}");
            return 1;
        }

        // Only wins are listed, in ascending order; losses show through the run count. With 4 runs
        // and wins in 12, 15 and 20 moves, 15 moves win 2 of 4, or 50%.
        var used = results.Where(r => r.Won).Select(r => r.Moves).Order().ToList();
        if (MovesTuning.Nearest(used, runs, rate) is not { } tuned)
        {
            context.Error.WriteLine($"Level {number} ({level.name}): the {bot} bot won none of {runs} runs with {generous} moves; no number of moves gives {Percent(rate)}.");
            return 1;
        }

        context.Output.WriteLine(Format($"Level {number} ({level.name}), {bot} bot, {runs} runs, seed {seed}: {tuned.Moves} moves give {Percent(tuned.WinRate)} (wanted {Percent(rate)}); stars [{string.Join(", ", tuned.Stars)}]"));
        // Three numbers either side of the answer, never below 1: an answer of 2 lists 1 to 5.
        for (var moves = Math.Max(1, tuned.Moves - 3); moves <= tuned.Moves + 3; moves++)
            context.Output.WriteLine(Format($"  {moves,3} moves: {Percent(MovesTuning.RateAt(used, runs, moves)),6}{(moves == level.moves ? "  (now)" : "")}"));
        context.Output.WriteLine(Format($"With {generous} moves it wins {Percent(MovesTuning.RateAt(used, runs, generous))}."));
        if (!write) return 0;

        // Starts from the text read before the runs, not from the scratch copy with its generous
        // moves.
        File.WriteAllText(path, WithMoves(text, tuned.Moves, tuned.Stars));
        context.Output.WriteLine($"Wrote moves {tuned.Moves} and stars [{string.Join(", ", tuned.Stars)}] into {path}.");
        return 0;
    }

    /// <summary>The file's text with its moves (and, given, its stars) replaced in place, the rest as the designer wrote it.</summary>
    internal static string WithMoves(string text, int moves, IReadOnlyList<int>? stars)
    {
        // Only the first match is replaced. A function builds the replacement because in a pattern
        // string "$1" followed by the digits 25 would be read as group 125.
        var replaced = MovesField().Replace(text, m => m.Groups[1].Value + moves.ToString(CultureInfo.InvariantCulture), 1);
        if (stars is null) return replaced;
        var list = "[" + string.Join(", ", stars.Select(s => s.ToString(CultureInfo.InvariantCulture))) + "]";
        if (StarsField().IsMatch(replaced)) return StarsField().Replace(replaced, m => m.Groups[1].Value + list, 1);
        // No stars yet: a line of their own after the moves, indented alike.
        return MovesLine().Replace(replaced, m => $"{m.Value}\n{m.Groups[1].Value}\"{LevelFile.StarsField}\": {list},", 1);
    }

    /// <summary>
    /// Group 1 holds the key, the colon and the spacing, so just the number changes.
    /// </summary>
    [GeneratedRegex("(\"moves\"\\s*:\\s*)-?\\d+")]
    private static partial Regex MovesField();

    /// <summary>
    /// The character class also matches line breaks, so a list spread over several lines is
    /// replaced whole.
    /// </summary>
    [GeneratedRegex("(\"stars\"\\s*:\\s*)\\[[^\\]]*\\]")]
    private static partial Regex StarsField();

    /// <summary>
    /// Group 1 is the indent, reused for the new stars line; the match includes the comma, so that
    /// line can follow directly.
    /// </summary>
    [GeneratedRegex("^([ \\t]*)\"moves\"\\s*:\\s*\\d+\\s*,", RegexOptions.Multiline)]
    private static partial Regex MovesLine();

    private static string Percent(double rate) => string.Create(CultureInfo.InvariantCulture, $"{rate * 100:0.0}%");

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied,
    /// whatever the machine's own.
    /// </summary>
    private static string Format(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
