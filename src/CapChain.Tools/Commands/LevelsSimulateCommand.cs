/*
 * Plays levels many times with bots and reports how they fare. Build parses the options, and Run
 * works in a fixed order: it checks every output path, loads the levels, limits the number of
 * runs, and only then starts the worker processes. Their results come back as one list, from which
 * SimulationReport makes the table and, when asked for, the JSON; the chart is drawn from the same
 * report. Write wraps these last two, so that a failed file costs neither the table nor the other
 * file.
 */
using System.CommandLine;
using System.Diagnostics;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer;
using CapChain.Game.Bot;
using CapChain.Game.Scene;
using CapChain.Tools.Simulation;
using Spectre.Console;

namespace CapChain.Tools.Commands;

/// <summary>
/// <c>levels simulate</c>: bots play each level many times on the real scene, one worker process per core,
/// and a table of the figures per level comes out.
/// </summary>
public static class LevelsSimulateCommand
{
    /// <summary>The most runs one simulation plays: 100 levels by 3 bots by 3333 runs, some minutes on 15 cores.</summary>
    public const int MaxRuns = 1_000_000;

    public static Command Build(CliContext context)
    {
        var levels = new Option<LevelRange?>("--levels")
        {
            HelpName = "RANGE",
            Description = "Level numbers to play, counted from 1: 1-22, 5, or 1-5,8 (default: every level)",
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                // A well-formed range is accepted here even when it goes beyond the last level;
                // Run compares it with the loaded levels. A malformed one records an error, which
                // keeps the action from running.
                if (LevelRange.TryParse(text, out var range)) return range;
                result.AddError($"--levels expects level numbers from 1 such as 1-22, 5 or 1-5,8; got '{text}'.");
                return null;
            },
        };
        var runs = CliOptions.Integer("--runs", "N", "Runs per level and bot (default: 100)", 1, 1_000_000);
        var seed = CliOptions.Integer("--seed", "S", "Seed of the whole simulation; the same seed gives the same table (default: 1)", int.MinValue);
        var bots = new Option<string[]>("--bot")
        {
            HelpName = string.Join('|', BotStrategy.Names),
            Description = $"Bot to play with; give it more than once (or comma-separated) for several (default: {GreedyStrategy.Id})",
            AllowMultipleArgumentsPerToken = true,
        };
        // Looks at each comma-separated name in each token, just as the action splits them later,
        // so that no unknown bot gets as far as a job.
        bots.Validators.Add(result =>
        {
            foreach (var name in result.Tokens.SelectMany(t => t.Value.Split(',')))
            {
                if (BotStrategy.ByName(name) is null)
                    result.AddError($"--bot '{name}' is not a bot; the bots are {string.Join(", ", BotStrategy.Names)}.");
            }
        });
        var plot = CliOptions.FileOfType("--plot", "FILE.png", "Write a chart of the win rate per level, one line per bot", ".png");
        var json = CliOptions.Path("--json", "FILE", "Write the figures as JSON");
        var folder = CliOptions.Path("--levels-dir", "DIR", "Play the level files of this folder instead of the shipped ones (content/levels of a checkout, say)");
        var workers = CliOptions.Integer("--workers", "N", $"Worker processes (default: one per core, {Environment.ProcessorCount} here)", 1, 1024);

        var saveRuns = CliOptions.Path("--save-runs", "DIR",
            "Write each run as a recording to DIR (made when missing), named by level, run, bot and result; 'replay FILE' shows it in the window");
        var lost = new Option<bool>("--lost") { Description = "With --save-runs: write only the runs that were not won" };
        var command = new Command("simulate",
            "Let bots play each level many times at full speed on the real game, through the same pointer path a player " +
            "uses, and print per level: win rate, median moves left on wins, median targets left on defeats, bombs and " +
            "shuffles per run, waves reached.")
        {
            levels, runs, seed, bots, plot, json, folder, workers, saveRuns, lost,
        };
        // Repeated and comma-separated names are merged: "--bot a,b --bot b" gives a and b.
        // Without Distinct, b would play the same seeded runs twice and count double in the total.
        command.SetAction(result => Run(context,
            result.GetValue(levels),
            result.GetValue(runs) ?? 100,
            result.GetValue(seed) ?? 1,
            result.GetValue(bots) is { Length: > 0 } names ? names.SelectMany(n => n.Split(',')).Distinct().ToList() : [GreedyStrategy.Id],
            result.GetValue(plot),
            result.GetValue(json),
            result.GetValue(folder) ?? SceneContent.LevelsDirectory(context.ContentDirectory),
            result.GetValue(workers) ?? Environment.ProcessorCount,
            result.GetValue(saveRuns),
            result.GetValue(lost)));
        return command;
    }

    private static int Run(CliContext context, LevelRange? range, int runs, int seed, IReadOnlyList<string> bots,
        string? plot, string? json, string folder, int workers, string? saveRuns = null, bool lostOnly = false)
    {
        // Without a folder there is nothing for --lost to pick from, so it is refused, not
        // ignored.
        if (lostOnly && saveRuns is null)
        {
            context.Error.WriteLine("--lost goes with --save-runs DIR: it picks the runs to write.");
            return DesktopCommandLine.UsageError;
        }
        if (saveRuns is not null)
        {
            // Made before the runs, so that a folder that cannot be made is known at once.
            try
            {
                Directory.CreateDirectory(saveRuns);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                context.Error.WriteLine($"--save-runs: cannot make the folder {saveRuns}: {e.Message}");
                return DesktopCommandLine.UsageError;
            }
        }
        // Where the figures go is checked before the work: a long run must not end with nowhere to put them.
        var dataFolder = OutputFile.UsualDataFolder();
        foreach (var (option, path) in new[] { ("--json", json), ("--plot", plot) })
        {
            // Check answers null when the path can be written, and that case moves on to the next
            // option, as does an option not given.
            if (path is null || OutputFile.Check(option, path, dataFolder) is not { } unwritable) continue;
            context.Error.WriteLine(unwritable);
            return DesktopCommandLine.UsageError;
        }

        var loaded = LevelFolder.Load(folder);
        // Faulty files are named and left out, and the rest are played; only a folder without one
        // playable level stops the command.
        foreach (var fault in loaded.Errors) context.Error.WriteLine($"Skipped level file {fault}");
        if (loaded.Levels.Count == 0)
        {
            context.Error.WriteLine($"No playable level in {folder}.");
            return 1;
        }

        var levelList = loaded.Levels;
        var count = levelList.Count;
        // Numbers are positions from 1 in the list of levels that loaded. Without --levels, all of
        // them are played.
        var numbers = range?.Numbers.ToList() ?? Enumerable.Range(1, count).ToList();
        // Level numbers start at 1, so the 0 that FirstOrDefault gives when nothing matches can
        // only mean that no number is too high. With 20 levels and --levels 1-22, beyond is 21.
        if (numbers.FirstOrDefault(n => n > count) is > 0 and var beyond)
        {
            context.Error.WriteLine($"--levels: there is no level {beyond}; the levels run from 1 to {count}.");
            return DesktopCommandLine.UsageError;
        }

        // Every run is listed and its figures kept; past this the lists outgrow the memory, not the patience.
        var total = (long)bots.Count * numbers.Count * runs;
        // The total is computed as a long, because the product can pass the range of int: 3 bots,
        // 1000 levels and 1,000,000 runs make 3,000,000,000. A total of exactly MaxRuns is still
        // allowed.
        if (total > MaxRuns)
        {
            context.Error.WriteLine($"--runs: {numbers.Count} levels x {bots.Count} bots x {runs} runs is {total} runs; one simulation plays at most {MaxRuns}.");
            return DesktopCommandLine.UsageError;
        }

        // One job for each bot, level and run. The folder for recordings is made absolute, so that
        // its meaning does not depend on a worker's current folder.
        var jobs = (from bot in bots
                    from number in numbers
                    from run in Enumerable.Range(0, runs)
                    select SimulationJob.For(seed, number - 1, run, bot) with
                    {
                        SaveTo = saveRuns is null ? null : Path.GetFullPath(saveRuns),
                        SaveLostOnly = lostOnly,
                    }).ToList();

        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(context.Output) });
        // Output that goes to a file or pipe has no window to fit into; the fixed width leaves the
        // table's columns room on one line.
        if (!console.Profile.Capabilities.Interactive) console.Profile.Width = 200;
        var clock = Stopwatch.StartNew();
        IReadOnlyList<RunResult> results;
        if (console.Profile.Capabilities.Interactive)
        {
            // Filled inside the progress callback. Start returns only after the callback has
            // finished, which is why played is set when it is read below.
            IReadOnlyList<RunResult>? played = null;
            console.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                .Start(progress =>
                {
                    var task = progress.AddTask($"{jobs.Count} runs on {workers} workers", maxValue: jobs.Count);
                    // The callback moves the bar on by one run, and the bar's maximum is the
                    // number of jobs.
                    played = WorkerPool.Run(jobs, workers, folder, _ => task.Increment(1));
                });
            results = played!;
        }
        else
        {
            results = WorkerPool.Run(jobs, workers, folder);
        }
        clock.Stop();

        // One failed run is enough to withhold the report, since its figures would rest on fewer
        // runs than stated. The first five are printed and the rest only counted, so a fault
        // shared by all runs does not flood the screen.
        var failed = results.Where(r => r.Error is not null).ToList();
        if (failed.Count > 0)
        {
            foreach (var run in failed.Take(5)) context.Error.WriteLine($"Level {run.Level + 1}, run {run.Run + 1} ({run.Bot}) failed: {run.Error}");
            context.Error.WriteLine($"{failed.Count} of {results.Count} runs failed.");
            return 1;
        }

        // The report gets a lookup from level index to name, number of targets and hardness, and
        // the seconds the runs took on the clock.
        var report = SimulationReport.From(seed, runs, results,
            level => (levelList[level].name, levelList[level].targets.Count, levelList[level].isHard), clock.Elapsed.TotalSeconds);
        console.Write(report.Table());
        context.Output.WriteLine(report.Timing());
        // Counts the runs that carry a saved recording, which with --lost can be far fewer than
        // were played.
        if (saveRuns is not null)
            context.Output.WriteLine($"Wrote {results.Count(r => r.Saved is not null)} {(lostOnly ? "lost " : "")}runs as recordings to {saveRuns}; 'replay FILE' shows one in the window.");
        // The single & evaluates both sides, so the chart is still tried after the JSON has
        // failed; && would skip it. A path not given counts as written, so one failed file among
        // those asked for gives exit code 1.
        var written = (json is null || Write(context, "the figures", json, () => report.WriteJson(json))) &
                      (plot is null || Write(context, "the chart", plot, () => DifficultyPlot.Write(report, plot, SceneContent.FontFile(context.ContentDirectory))));
        return written ? 0 : 1;
    }

    /// <summary>Writes one output; a write that fails now (a disk full since the check) is one line, and the table above still stands.</summary>
    private static bool Write(CliContext context, string what, string path, Action write)
    {
        // Only the listed kinds of exception become a message and false; any other goes on to the
        // caller.
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Runtime.InteropServices.ExternalException)
        {
            context.Error.WriteLine($"Could not write {what} to {path}: {e.Message}; the table above holds the figures.");
            return false;
        }
    }
}
