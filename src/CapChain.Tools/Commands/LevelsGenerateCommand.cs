/*
 * Makes new level files that follow on from an existing folder of levels. Build parses the
 * options, and Run checks the output folder and the existing levels before it starts a LevelBatch.
 * The batch calls back into Run to have its candidates measured: they are written beside the
 * existing levels in a scratch folder, where worker processes play them with the greedy bot. Only
 * when the batch is finished are the levels written to the output folder. WinRateBand reads the
 * band of win rates from its written form.
 */
using System.CommandLine;
using System.Globalization;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer;
using CapChain.Game.Bot;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Tools.Generation;
using CapChain.Tools.Simulation;

namespace CapChain.Tools.Commands;

/// <summary>
/// <c>levels generate --count K --win-rate A-B --out DIR [--seed S]</c>: new level files, each measured by the
/// greedy bot into the band and unlike the levels there (<see cref="LevelBatch"/>).
/// </summary>
public static class LevelsGenerateCommand
{
    public static Command Build(CliContext context)
    {
        var count = CliOptions.Integer("--count", "K", "How many levels to make", 1, 200);
        count.Required = true;
        var band = new Option<(double Low, double High)?>("--win-rate")
        {
            HelpName = "A-B",
            Description = "The greedy bot's win rate each level is tuned into, in percent: 60-80",
            Required = true,
            CustomParser = result =>
            {
                // The band arrives as one token such as 60-80 and is kept as the fractions 0.6 and
                // 0.8.
                var text = result.Tokens[0].Value;
                if (WinRateBand.TryParse(text, out var parsed)) return parsed;
                // A recorded error keeps the command's action from running, so the null returned
                // next never reaches Run.
                result.AddError($"--win-rate expects a band of percents such as 60-80; got '{text}'.");
                return null;
            },
        };
        var output = CliOptions.Path("--out", "DIR", "The folder to write the level files to (made when missing)");
        output.Required = true;
        var seed = CliOptions.Integer("--seed", "S", "Seed of the levels and of their measurement; the same seed gives the same files (default: 1)", int.MinValue);
        var runs = CliOptions.Integer("--runs", "N", "Runs of the greedy bot per level measured (default: 300)", 20, 100_000);
        var folder = CliOptions.Path("--levels-dir", "DIR", "The levels the new ones follow and must be unlike (default: the shipped ones)");
        var workers = CliOptions.Integer("--workers", "N", $"Worker processes (default: one per core, {Environment.ProcessorCount} here)", 1, 1024);
        var command = new Command("generate",
            "Make new levels: a board with holes, crates, weights and waves drawn at random, then played by the greedy bot " +
            "and given the moves (and stars) that put its win rate into the band. Each file passes levels check with no " +
            "warning, and none is like a level there or another new one (likeness: the mean overlap of the boards' cells, " +
            "the layouts' crates and the waves' targets; at most 0.8). Numbered on after the levels of --levels-dir.")
        {
            count, band, output, seed, runs, folder, workers,
        };
        // The three values taken without a default belong to required options, which is what makes
        // the null-forgiving marks hold.
        command.SetAction(result => Run(context,
            result.GetValue(count)!.Value,
            result.GetValue(band)!.Value,
            result.GetValue(output)!,
            result.GetValue(seed) ?? 1,
            result.GetValue(runs) ?? 300,
            result.GetValue(folder) ?? SceneContent.LevelsDirectory(context.ContentDirectory),
            result.GetValue(workers) ?? Environment.ProcessorCount));
        return command;
    }

    /// <summary>The first and the fifth level carry the tutorial; a new level must come after them.</summary>
    private const int TutorialLevels = 5;

    private static int Run(CliContext context, int count, (double Low, double High) band, string output, int seed, int runs,
        string folder, int workers)
    {
        // Where the files go is checked before the long work of making them.
        if (OutputFile.CheckFolder("--out", output, OutputFile.UsualDataFolder()) is { } unwritable)
        {
            context.Error.WriteLine(unwritable);
            return DesktopCommandLine.UsageError;
        }
        var loaded = LevelFolder.Load(folder);
        // One faulty file stops the command: a level missing from the list would shift the numbers
        // that the new levels take after it.
        if (loaded.Errors.Count > 0)
        {
            foreach (var fault in loaded.Errors) context.Error.WriteLine($"{fault}");
            context.Error.WriteLine($"Mend the levels of {folder} first: the new ones are numbered on after them.");
            return 1;
        }
        if (loaded.Levels.Count < TutorialLevels)
        {
            context.Error.WriteLine($"{folder} holds {loaded.Levels.Count} levels; the new ones come after the first {TutorialLevels}, which carry the tutorial.");
            return 1;
        }

        var existing = loaded.Levels;
        // Each level's name doubles as its file name here. The texts are read once and copied to
        // the scratch folder at each measurement.
        var texts = existing.Select(l => (l.name, LevelLoader.ReadFile(Path.Combine(folder, l.name)))).ToList();
        var batch = new LevelBatch(existing, band.Low, band.High, seed);
        var scratch = Directory.CreateTempSubdirectory("capchain-generate-").FullName;
        IReadOnlyList<GeneratedLevel?> made;
        try
        {
            // The batch passes its candidate files and the slots still to be measured. The answer
            // has one entry per open slot, in the order of open: the move counts of the won runs,
            // ascending, and the number of runs played. Three wins in five runs give three numbers
            // and a 5.
            made = batch.Make(count, (files, open) =>
            {
                // Clears the candidates of an earlier call, so that the folder holds the existing
                // levels and the present files, nothing else. A leftover file would shift the
                // level indexes the jobs rely on.
                foreach (var file in Directory.GetFiles(scratch)) File.Delete(file);
                foreach (var (name, text) in texts.Concat(files)) File.WriteAllText(Path.Combine(scratch, name), text);
                // A candidate's level index is its slot counted on from the existing levels: with
                // 22 of them, slot 0 is index 22, shown to the user as level 23. This holds only
                // while the new files come after the existing ones when the folder is loaded.
                var jobs = (from slot in open
                            from run in Enumerable.Range(0, runs)
                            select SimulationJob.For(seed, existing.Count + slot, run, GreedyStrategy.Id)).ToList();
                var results = WorkerPool.Run(jobs, workers, scratch);
                // One failed run ends the whole command, since a win rate over fewer runs would
                // not compare with the others. Subtracting the existing count turns the level
                // index back into a slot, so files must be in slot order.
                if (results.FirstOrDefault(r => r.Error is not null) is { } failed)
                    throw new InvalidOperationException($"A run of {files[failed.Level - existing.Count].File} failed: {failed.Error}");
                return open.Select(slot =>
                {
                    var mine = results.Where(r => r.Level == existing.Count + slot).ToList();
                    return ((IReadOnlyList<int>)mine.Where(r => r.Won).Select(r => r.Moves).Order().ToList(), mine.Count);
                }).ToList();
            });
        }
        finally
        {
            // Runs after a failed measurement too, so the copied levels do not stay behind in the
            // temporary folder.
            Directory.Delete(scratch, recursive: true);
        }

        Directory.CreateDirectory(output);
        var missing = 0;
        for (var slot = 0; slot < made.Count; slot++)
        {
            // A null entry is a slot that never reached the band. It is reported and counted, and
            // the other levels are still written.
            if (made[slot] is not { } level)
            {
                missing++;
                context.Error.WriteLine($"No level for number {existing.Count + slot + 1} reached {Percent(band.Low)}-{Percent(band.High)} in {LevelBatch.Rounds} rounds.");
                continue;
            }
            var path = Path.Combine(output, level.FileName);
            try
            {
                File.WriteAllText(path, level.Sketch.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A disk full since the check: the level is not lost, it goes to the output instead.
                missing++;
                context.Error.WriteLine($"Could not write {path}: {e.Message}; the level follows here.");
                context.Output.WriteLine(level.Sketch.ToJson());
                continue;
            }
            context.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level.FileName}: {level.Tuning.Moves} moves, stars [{string.Join(", ", level.Tuning.Stars)}], greedy wins {Percent(level.Tuning.WinRate)} of {runs}; most like {level.Closest} ({level.Likeness:0.00})"));
        }
        context.Output.WriteLine($"Wrote {made.Count - missing} level files to {output} (seed {seed}).");
        // Counts both the slots without a level and the files that could not be written, so exit
        // code 0 means that all the requested levels are on disk.
        return missing > 0 ? 1 : 0;
    }

    /// <summary>
    /// Keeps at most one decimal, with a point in every culture: 0.625 gives 62.5% and 0.8 gives
    /// 80%.
    /// </summary>
    private static string Percent(double rate) => string.Create(CultureInfo.InvariantCulture, $"{rate * 100:0.#}%");
}

/// <summary>A band of win rates written in percent, "60-80", read as fractions.</summary>
public static class WinRateBand
{
    /// <summary>
    /// "60-80" gives (0.6, 0.8), "62.5-80" and "70-70" pass too. "80-60" and "60-120" are refused
    /// by the comparison, "-5-10" because it splits into three parts, and "60%-80%" because only
    /// digits and a decimal point are read. On failure band is (0, 0).
    /// </summary>
    public static bool TryParse(string text, out (double Low, double High) band)
    {
        band = default;
        var ends = text.Split('-');
        if (ends.Length != 2
            || !double.TryParse(ends[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var low)
            || !double.TryParse(ends[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var high)
            || low > high || high > 100)
            return false;
        band = (low / 100, high / 100);
        return true;
    }
}
