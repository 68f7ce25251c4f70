using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.Json;
using CapChain.Game.Bot;
using Spectre.Console;

namespace CapChain.Tools.Simulation;

/// <summary>The figures of one level for one bot, over all its runs. <see cref="Level"/> is the player's number: 1 is the first.</summary>
public sealed record LevelFigures(
    string Bot,
    int Level,
    string File,
    int Runs,
    double WinRate,
    double? MedianMovesLeftOnWins,
    double? MedianTargetsLeftOnDefeats,
    double BombsPerRun,
    double ShufflesPerRun,
    double WavesReached,
    int Waves,
    int Stuck,
    int RefusedChains,
    IReadOnlyList<int> MovesUsedOnWins,
    bool IsHard,
    double WinRateLow95,
    double WinRateHigh95,
    IReadOnlyList<LossCount> Losses,
    IReadOnlyList<RunLine> RunList);

/// <summary>How many runs were lost one way: "wave 1: coronaCan 1 short".</summary>
public sealed record LossCount(string Loss, int Runs);

/// <summary>One run in the figures: its seed finds it again (a job of that level, run and bot), and how it ended.</summary>
public sealed record RunLine(int Run, int Seed, bool Won, int MovesLeft, int MovesUsed, int WavesReached, string? Loss, string? Saved);

/// <summary>A whole simulation: the figures per level and bot, and how fast it ran.</summary>
public sealed record SimulationReport(
    int Seed,
    int RunsPerLevel,
    IReadOnlyList<LevelFigures> Levels,
    double WallSeconds,
    double GameSeconds,
    double MillisecondsPerRun,
    double MedianMillisecondsPerRun)
{
    /// <summary>Game time simulated per second of wall time.</summary>
    public double Speed => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;

    public static SimulationReport From(int seed, int runsPerLevel, IReadOnlyList<RunResult> results,
        Func<int, (string File, int Waves, bool IsHard)> level, double wallSeconds)
    {
        var figures = results
            .GroupBy(r => (r.Bot, r.Level))
            .OrderBy(g => g.Key.Level).ThenBy(g => g.Key.Bot, StringComparer.Ordinal)
            .Select(g =>
            {
                var runs = g.OrderBy(r => r.Run).ToList();
                var (file, waves, isHard) = level(g.Key.Level);
                var wins = runs.Count(r => r.Won);
                var (low, high) = ScoreInterval(wins, runs.Count);
                return new LevelFigures(
                    g.Key.Bot,
                    g.Key.Level + 1,
                    file,
                    runs.Count,
                    runs.Count(r => r.Won) / (double)runs.Count,
                    Median(runs.Where(r => r.Won).Select(r => r.MovesLeft)),
                    Median(runs.Where(r => !r.Won).Select(r => r.TargetsLeft)),
                    runs.Average(r => r.Bombs),
                    runs.Average(r => r.Shuffles),
                    runs.Average(r => r.WavesReached),
                    waves,
                    runs.Count(r => r.Stuck),
                    runs.Sum(r => r.RefusedChains),
                    runs.Where(r => r.Won).Select(r => r.Moves).Order().ToList(),
                    isHard,
                    low,
                    high,
                    Losses(runs),
                    runs.Select(r => new RunLine(r.Run, r.Seed, r.Won, r.MovesLeft, r.Moves, r.WavesReached, r.Loss, r.Saved)).ToList());
            })
            .ToList();
        var gameSeconds = results.Sum(r => r.Frames) * (double)LevelRunner.FrameTime;
        var perRun = results.Count > 0 ? results.Average(r => r.Milliseconds) : 0;
        var medianPerRun = results.Count > 0 ? MedianOf(results.Select(r => r.Milliseconds)) : 0;
        return new SimulationReport(seed, runsPerLevel, figures, wallSeconds, gameSeconds, perRun, medianPerRun);
    }

    /// <summary>
    /// The lost runs by the wave they reached and the kinds it still asked for, commonest first: how many
    /// were short of each kind is told apart, not by how much ("wave 2: coronaCan short").
    /// </summary>
    private static List<LossCount> Losses(IEnumerable<RunResult> runs) =>
        runs.Where(r => !r.Won && r.Loss is not null)
            .GroupBy(r => Short(r.Loss!))
            .Select(g => new LossCount(g.Key, g.Count()))
            .OrderByDescending(l => l.Runs).ThenBy(l => l.Loss, StringComparer.Ordinal)
            .ToList();

    /// <summary>"wave 2: coronaCan 1 short, fantaCap 3 short" as "wave 2: coronaCan, fantaCap short".</summary>
    private static string Short(string loss)
    {
        var colon = loss.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0) return loss;
        var kinds = loss[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(part => part.Split(' ')[0]);
        var stuck = loss.EndsWith("(stuck)", StringComparison.Ordinal) ? " (stuck)" : "";
        return $"{loss[..colon]}: {string.Join(", ", kinds)} short{stuck}";
    }

    /// <summary>
    /// The 95 % interval of a win rate from <paramref name="wins"/> of <paramref name="runs"/> (the score
    /// interval, which stays inside 0-1 and is sound for rates near 0 or 1 and for few runs).
    /// </summary>
    public static (double Low, double High) ScoreInterval(int wins, int runs)
    {
        if (runs <= 0) return (0, 1);
        const double z = 1.959964;
        var p = wins / (double)runs;
        var denominator = 1 + z * z / runs;
        var centre = (p + z * z / (2 * runs)) / denominator;
        var half = z * Math.Sqrt(p * (1 - p) / runs + z * z / (4.0 * runs * runs)) / denominator;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    private static double? Median(IEnumerable<int> values)
    {
        var list = values.Select(v => (double)v).ToList();
        return list.Count == 0 ? null : MedianOf(list);
    }

    private static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2.0;
    }

    /// <summary>The per-level table; it depends on the seed and the runs only, so a seeded run repeats it exactly.</summary>
    public Table Table()
    {
        var table = new Table().Border(TableBorder.Rounded);
        table.AddColumn("Level");
        table.AddColumn("Bot");
        table.AddColumn(new TableColumn("Win rate").RightAligned());
        table.AddColumn(new TableColumn("95 %\ninterval").RightAligned());
        table.AddColumn(new TableColumn("Moves left\n(wins, median)").RightAligned());
        table.AddColumn(new TableColumn("Targets left\n(defeats, median)").RightAligned());
        table.AddColumn(new TableColumn("Bombs\nper run").RightAligned());
        table.AddColumn(new TableColumn("Shuffles\nper run").RightAligned());
        table.AddColumn(new TableColumn("Waves\nreached").RightAligned());
        table.AddColumn(new TableColumn("Commonest losses\n(share of the runs)"));
        foreach (var f in Levels)
        {
            table.AddRow(
                Markup.Escape($"{f.Level} {Path.GetFileNameWithoutExtension(f.File)}{(f.IsHard ? " (hard)" : "")}"),
                f.Bot,
                Format($"{f.WinRate * 100:0.0}%"),
                Format($"{f.WinRateLow95 * 100:0}-{f.WinRateHigh95 * 100:0}%"),
                f.MedianMovesLeftOnWins is { } m ? Format($"{m:0.#}") : "-",
                f.MedianTargetsLeftOnDefeats is { } t ? Format($"{t:0.#}") : "-",
                Format($"{f.BombsPerRun:0.00}"),
                Format($"{f.ShufflesPerRun:0.00}"),
                Format($"{f.WavesReached:0.00} / {f.Waves}"),
                Markup.Escape(string.Join("; ", f.Losses.Take(2).Select(l => Format($"{l.Loss} {l.Runs * 100.0 / f.Runs:0}%")))));
        }
        return table;
    }

    /// <summary>
    /// "4400 runs in 12.3 s of wall time: ..." with the ratio to the game's own time and what one run costs on
    /// one core: the median, since the mean carries each worker's start (its code being compiled).
    /// </summary>
    public string Timing()
    {
        var runs = Levels.Sum(f => f.Runs);
        var stuck = Levels.Sum(f => f.Stuck);
        var refused = Levels.Sum(f => f.RefusedChains);
        return Format(
            $"{runs} runs in {WallSeconds:0.00} s of wall time for {GameSeconds / 3600:0.00} h of game time: {Speed:0} x the game's own pace; {MedianMillisecondsPerRun:0.00} ms per run on one core (median; mean {MillisecondsPerRun:0.00} with the workers' start)") +
            (stuck > 0 ? $"\n{stuck} runs stuck (no move for {BotPlayer.NoMoveFrameLimit / 120} s of game time, or no end within {BotPlayer.DefaultFrameLimit / 120} s); they count as defeats." : "") +
            (refused > 0 ? $"\n{refused} chains the bots played were refused by the game." : "");
    }

    public void WriteJson(string path)
    {
        using var stream = File.Create(path);
        JsonSerializer.Serialize(stream, this, ReportJson.Default.SimulationReport);
    }

    private static string Format(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(SimulationReport))]
internal sealed partial class ReportJson : JsonSerializerContext;
