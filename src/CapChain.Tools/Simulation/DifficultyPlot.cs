using ScottPlot;

namespace CapChain.Tools.Simulation;

/// <summary>
/// The win rate of every level, one line per bot, as a PNG chart: each rate with its 95 % interval, the
/// band the curve keeps to after the tutorial levels (15 % to 97 %) shaded, the hard levels marked, and
/// above the first bot's line its lost runs stacked by the wave they reached.
/// </summary>
public static class DifficultyPlot
{
    /// <summary>After the first five levels no level is won more often than this, nor less often than <see cref="BandLow"/>.</summary>
    public const double BandLow = 15, BandHigh = 97;

    /// <summary>The wave a loss names ("wave 2: coronaCan short" gives 2), 1 when it names none.</summary>
    private static int WaveOf(string loss) =>
        loss.StartsWith("wave ", StringComparison.Ordinal) && int.TryParse(loss.AsSpan(5, loss.IndexOf(':') > 5 ? loss.IndexOf(':') - 5 : 0), out var wave) ? wave : 1;

    public static void Write(SimulationReport report, string path, string fontFile)
    {
        var plot = new Plot();
        Fonts.AddFontFile("CapChain", fontFile);
        plot.Font.Set("CapChain");
        var levels = report.Levels.Select(f => f.Level).Distinct().Order().ToList();

        var band = plot.Add.VerticalSpan(BandLow, BandHigh);
        band.FillStyle.Color = Colors.Green.WithAlpha(0.07);
        band.LineStyle.Width = 0;
        band.LegendText = $"the curve's band ({BandLow:0}-{BandHigh:0} %)";
        foreach (var hard in report.Levels.Where(f => f.IsHard).Select(f => f.Level).Distinct())
        {
            var mark = plot.Add.VerticalLine(hard);
            mark.Color = Colors.Red.WithAlpha(0.18);
            mark.LineWidth = 5;
        }

        // Above the first bot's line, up to 100 %, its lost runs by the wave they reached: why a level is lost.
        var waveColors = new[] { Colors.Orange.WithAlpha(0.35), Colors.Purple.WithAlpha(0.3), Colors.Brown.WithAlpha(0.35) };
        var firstBot = report.Levels.Select(f => f.Bot).FirstOrDefault();
        foreach (var f in report.Levels.Where(f => f.Bot == firstBot))
        {
            var bottom = f.WinRate * 100;
            foreach (var (wave, runs) in f.Losses.GroupBy(l => WaveOf(l.Loss)).Select(g => (g.Key, g.Sum(l => l.Runs))).OrderBy(w => w.Key))
            {
                var top = bottom + runs * 100.0 / f.Runs;
                plot.Add.Bar(new Bar { Position = f.Level, ValueBase = bottom, Value = top, FillColor = waveColors[Math.Clamp(wave - 1, 0, 2)], LineWidth = 0, Size = 0.7 });
                bottom = top;
            }
        }
        for (var w = 0; w < 3 && firstBot is not null && report.Levels.Any(f => f.Losses.Count > 0); w++)
        {
            var key = plot.Add.ScatterPoints(new[] { double.NaN }, new[] { double.NaN });
            key.Color = waveColors[w];
            key.MarkerShape = MarkerShape.FilledSquare;
            key.MarkerSize = 10;
            key.LegendText = $"{firstBot} lost in wave {w + 1}{(w == 2 ? " or later" : "")}";
        }

        var palette = new ScottPlot.Palettes.Category10();
        var index = 0;
        foreach (var bot in report.Levels.Select(f => f.Bot).Distinct())
        {
            var color = palette.GetColor(index++);
            var figures = report.Levels.Where(f => f.Bot == bot).OrderBy(f => f.Level).ToList();
            var xs = figures.Select(f => (double)f.Level).ToArray();
            var errors = plot.Add.ErrorBar(xs, figures.Select(f => (f.WinRateLow95 + f.WinRateHigh95) * 50).ToArray(),
                figures.Select(f => (f.WinRateHigh95 - f.WinRateLow95) * 50).ToArray());
            errors.Color = color.WithAlpha(0.6);
            var line = plot.Add.Scatter(xs, figures.Select(f => f.WinRate * 100).ToArray());
            line.Color = color;
            line.LegendText = $"{bot} (bars: 95 % interval)";
            line.LineWidth = 2;
            line.MarkerSize = levels.Count > 40 ? 5 : 7;
            var hard = figures.Where(f => f.IsHard).ToList();
            if (hard.Count == 0) continue;
            var marks = plot.Add.ScatterPoints(hard.Select(f => (double)f.Level).ToArray(), hard.Select(f => f.WinRate * 100).ToArray());
            marks.Color = color;
            marks.MarkerShape = MarkerShape.FilledTriangleDown;
            marks.MarkerSize = 11;
        }
        if (report.Levels.Any(f => f.IsHard))
        {
            var key = plot.Add.ScatterPoints(new[] { double.NaN }, new[] { double.NaN });
            key.Color = Colors.Red.WithAlpha(0.5);
            key.MarkerShape = MarkerShape.FilledTriangleDown;
            key.LegendText = "hard level (isHard)";
        }

        plot.Title($"Win rate per level ({report.RunsPerLevel} runs each, seed {report.Seed})");
        plot.XLabel("Level");
        plot.YLabel("Win rate (%)");
        plot.Axes.SetLimits(levels[0] - 0.5, levels[^1] + 0.5, 0, 102);
        // A label for every level while they fit, else every fifth.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(levels.Count > 30 ? 5 : 1);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(10);
        plot.ShowLegend(Edge.Bottom);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null) Directory.CreateDirectory(directory);
        plot.SavePng(path, levels.Count > 30 ? 1800 : 1200, 620);
    }
}
