/*
 * Draws a map of where a bot plays on one level, from many runs laid over a picture of that level.
 * Run has worker processes play the level with per-cell counting switched on and adds up the
 * counts. It then has LevelsPreviewCommand draw the picture into a temporary file. CellCentres
 * plays the scene forward to learn where each cell lies in that picture, and Paint draws the marks
 * there and writes the result. Counts and centres share one cell index, x + y * width, and must
 * keep doing so.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer;
using CapChain.Game.Bot;
using CapChain.Game.Scene;
using CapChain.Tools.Simulation;
using SkiaSharp;

namespace CapChain.Tools.Commands;

/// <summary>
/// <c>levels heatmap N --out FILE.png</c>: over the level's preview, where the bot's chains start and pass and
/// where crates are knocked, summed over many runs.
/// </summary>
public static class LevelsHeatmapCommand
{
    public static Command Build(CliContext context)
    {
        var number = new Argument<int>("N") { Description = "Level number, counted from 1" };
        number.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1) result.AddError("N is a level number from 1.");
        });
        var output = CliOptions.FileOfType("--out", "FILE.png", "The PNG file to write", ".png");
        output.Required = true;
        var runs = CliOptions.Integer("--runs", "N", "Runs of the bot summed up (default: 100)", 1, 100_000);
        var seed = CliOptions.Integer("--seed", "S", "Seed of the runs and of the preview under them (default: 1)", int.MinValue);
        var bot = BotOption.Single("Bot to play with");
        var folder = CliOptions.Path("--levels-dir", "DIR", "A level of this folder instead of the shipped ones");
        var workers = CliOptions.Integer("--workers", "N", $"Worker processes (default: one per core, {Environment.ProcessorCount} here)", 1, 1024);
        var command = new Command("heatmap",
            "Draw where the bot's chains start (white rings) and pass (red discs) and where crates are knocked (yellow " +
            "squares), summed over many runs, over the level's preview. It opens a window for the preview; under CI run " +
            "it in a virtual display such as xvfb-run.")
        {
            number, output, runs, seed, bot, folder, workers,
        };
        command.SetAction(result => Run(context, result.GetValue(number), result.GetValue(output)!, result.GetValue(runs) ?? 100,
            result.GetValue(seed) ?? 1, result.GetValue(bot) ?? GreedyStrategy.Id, result.GetValue(folder),
            result.GetValue(workers) ?? Environment.ProcessorCount));
        return command;
    }

    private static int Run(CliContext context, int number, string path, int runs, int seed, string bot, string? folder, int workers)
    {
        var directory = folder ?? SceneContent.LevelsDirectory(context.ContentDirectory);
        var levels = LevelFolder.Load(directory).Levels;
        if (number > levels.Count)
        {
            context.Error.WriteLine($"N: there is no level {number}; the levels run from 1 to {levels.Count}.");
            return DesktopCommandLine.UsageError;
        }

        // Heat asks each run for the per-cell counts that are added up below. The level number
        // from 1 becomes an index from 0.
        var jobs = Enumerable.Range(0, runs).Select(run => SimulationJob.For(seed, number - 1, run, bot) with { Heat = true }).ToList();
        var results = WorkerPool.Run(jobs, workers, directory);
        // Comes before the adding up, which takes for granted that the first result carries its
        // counts.
        if (results.FirstOrDefault(r => r.Error is not null) is { } failed)
        {
            context.Error.WriteLine($"Run {failed.Run + 1} failed: {failed.Error}");
            return 1;
        }
        // Adds the arrays cell by cell: [1, 0, 2] and [0, 3, 1] give [1, 3, 3]. Runs without an
        // array are skipped, and the first run's Passes sets the length for all three sums.
        int[] Sum(Func<RunResult, int[]?> of) =>
            results.Select(of).Where(a => a is not null).Aggregate(new int[results[0].Passes!.Length], (sum, a) =>
            {
                for (var i = 0; i < sum.Length; i++) sum[i] += a![i];
                return sum;
            });
        var (starts, passes, knocks) = (Sum(r => r.Starts), Sum(r => r.Passes), Sum(r => r.Knocks));

        // The process id keeps two heatmaps made at the same time from writing over each other's
        // preview.
        var preview = Path.Combine(Path.GetTempPath(), $"capchain-heatmap-{Environment.ProcessId}.png");
        try
        {
            // Any exit code but 0 is passed on as it is, and the finally block still runs.
            // File.Delete does not mind a file that was never made in an existing folder.
            if (LevelsPreviewCommand.Draw(context, folder, number, preview, seed) is not 0 and var exit) return exit;
            // Takes the seed the preview was drawn with, so that both start from the same board.
            var cells = CellCentres(levels, number - 1, seed, out var cellSize);
            Paint(preview, path, cells, cellSize, starts, passes, knocks,
                string.Create(CultureInfo.InvariantCulture, $"Level {number}, {runs} runs of the {bot} bot"));
        }
        finally
        {
            File.Delete(preview);
        }

        var wins = results.Count(r => r.Won);
        // The factor 100.0 makes this a floating-point division: 1 win in 8 runs prints 12.5%.
        context.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Wrote {path}: level {number} ({levels[number - 1].name}), {runs} runs of the {bot} bot ({wins * 100.0 / runs:0.#}% won), {passes.Sum()} chained caps, {knocks.Sum()} crate knocks."));
        return 0;
    }

    /// <summary>Where each cell's centre lies on the preview, from the camera of the level's scene at the preview's size.</summary>
    private static Vector2[] CellCentres(IReadOnlyList<Game.Level.LevelModel> levels, int index, int seed, out float cellSize)
    {
        var session = BotSession.Start(levels, index, seed);
        var size = new Vector2(WindowSize.Default.Width, WindowSize.Default.Height);
        // Set before the first step, so the scene is laid out for the preview's size from the
        // start.
        session.World.ScreenSize = size;
        var player = new BotPlayer(session, new GreedyStrategy(), seed);
        // Steps the scene as many times as the preview has frames, so the camera is read at the
        // same point of the opening.
        for (var i = 0; i < LevelsPreviewCommand.Frames; i++) player.Step();
        var playfield = session.Scene.Playfield;
        var width = playfield.width;
        var centres = new Vector2[playfield.width * playfield.height];
        for (var y = 0; y < playfield.height; y++)
            for (var x = 0; x < playfield.width; x++)
            {
                // The board lies in the x-z plane: the cell's row goes into z, and y is one fixed
                // height for all cells.
                var p = session.Scene.Camera.WorldToScreenPoint(new Vector3(x, -1.25f, y), size);
                // Row by row: on a board 6 wide, the cell at x 2, y 1 has index 8.
                centres[x + y * width] = new Vector2(p.X, p.Y);
            }
        // The distance between the first two cells of a row, in pixels, is the unit for the size
        // of all marks. On a board one cell wide, index 1 is not a neighbour in the same row, so a
        // fixed 60 is used.
        cellSize = width > 1 ? Vector2.Distance(centres[0], centres[1]) : 60;
        return centres;
    }

    /// <summary>
    /// Draws on the decoded preview in memory and writes the outcome to path; the preview file
    /// itself is left unchanged. Within a cell the order is disc, ring, square, so the smaller
    /// square stays visible on top of a large disc.
    /// </summary>
    private static void Paint(string preview, string path, Vector2[] centres, float cellSize, int[] starts, int[] passes, int[] knocks, string caption)
    {
        using var bitmap = SKBitmap.Decode(preview);
        using var canvas = new SKCanvas(bitmap);
        // Darkens the whole preview so that the marks stand out from the caps.
        using var shade = new SKPaint { Color = new SKColor(0, 0, 0, 110) };
        canvas.DrawRect(0, 0, bitmap.Width, bitmap.Height, shade);
        // Each kind of mark is scaled to its own largest count, so sizes compare between cells but
        // not between kinds. The floor of 1 avoids a division by zero when nothing of a kind
        // happened.
        var (maxPass, maxStart, maxKnock) = (Math.Max(1, passes.Max()), Math.Max(1, starts.Max()), Math.Max(1, knocks.Max()));
        using var disc = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = SKColors.White };
        using var square = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        for (var i = 0; i < centres.Length && i < passes.Length; i++)
        {
            var (x, y) = (centres[i].X, centres[i].Y);
            if (passes[i] > 0)
            {
                var share = passes[i] / (float)maxPass;
                // Opacity runs from just over 60 to 240 and the radius from 0.18 to 0.48 of a
                // cell. The square root lifts the low counts: a quarter of the maximum gives
                // opacity 105 and radius 0.33, not 0.255.
                disc.Color = new SKColor(235, 40, 30, (byte)(60 + 180 * share));
                canvas.DrawCircle(x, y, cellSize * (0.18f + 0.3f * MathF.Sqrt(share)), disc);
            }
            if (starts[i] > 0)
            {
                // From just over 1 pixel up to 7 for the cell with the most starts; half of the
                // maximum gives 4.
                ring.StrokeWidth = 1 + 6 * starts[i] / (float)maxStart;
                canvas.DrawCircle(x, y, cellSize * 0.42f, ring);
            }
            if (knocks[i] > 0)
            {
                // The side grows from 0.12 to 0.34 of a cell, and half of it is taken off below to
                // centre the square.
                var side = cellSize * (0.12f + 0.22f * MathF.Sqrt(knocks[i] / (float)maxKnock));
                square.Color = new SKColor(255, 210, 40, 230);
                canvas.DrawRect(x - side / 2, y - side / 2, side, side, square);
            }
        }
        using var band = new SKPaint { Color = new SKColor(0, 0, 0, 190) };
        // A dark strip 52 pixels high at the bottom edge, which keeps the two lines of text
        // readable over the board.
        canvas.DrawRect(0, bitmap.Height - 52, bitmap.Width, 52, band);
        using var font = new SKFont(SKTypeface.Default, 15);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.DrawText(caption, 10, bitmap.Height - 30, font, text);
        canvas.DrawText("red: chains pass; white rings: chains start; yellow: crates knocked", 10, bitmap.Height - 10, font, text);
        // GetFullPath gives a bare file name a folder as well. The folder is made when missing,
        // and File.Create replaces an existing picture.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
