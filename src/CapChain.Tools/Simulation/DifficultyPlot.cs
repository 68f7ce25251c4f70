using ScottPlot;

namespace CapChain.Tools.Simulation;

/// <summary>The win rate of every level, one line per bot, as a PNG chart.</summary>
public static class DifficultyPlot
{
    public static void Write(SimulationReport report, string path, string fontFile)
    {
        var plot = new Plot();
        Fonts.AddFontFile("CapChain", fontFile);
        plot.Font.Set("CapChain");
        var levels = report.Levels.Select(f => f.Level).Distinct().Order().ToList();
        foreach (var bot in report.Levels.Select(f => f.Bot).Distinct())
        {
            var figures = report.Levels.Where(f => f.Bot == bot).OrderBy(f => f.Level).ToList();
            var line = plot.Add.Scatter(figures.Select(f => (double)f.Level + 1).ToArray(), figures.Select(f => f.WinRate * 100).ToArray());
            line.LegendText = bot;
            line.LineWidth = 2;
            line.MarkerSize = 7;
        }

        plot.Title($"Win rate per level ({report.RunsPerLevel} runs each, seed {report.Seed})");
        plot.XLabel("Level");
        plot.YLabel("Win rate (%)");
        plot.Axes.SetLimits(levels[0] + 0.5, levels[^1] + 1.5, 0, 102);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(10);
        plot.ShowLegend(Alignment.LowerLeft);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null) Directory.CreateDirectory(directory);
        plot.SavePng(path, 1200, 560);
    }
}
