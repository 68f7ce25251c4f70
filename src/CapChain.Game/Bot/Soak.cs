using CapChain.Game.Level;

namespace CapChain.Game.Bot;

/// <summary>What a soak found: how much it checked, how the levels ended, and every break.</summary>
public sealed record SoakReport(int Levels, long Frames, int Won, int Lost, int Exceptions, IReadOnlyList<string> Breaks);

/// <summary>
/// Plays levels with the bot, checking every <see cref="SoakInvariants"/> rule after every frame. Run i
/// plays the level of index <c>plays[i]</c> in a fresh scene, with seed <c>seed + i</c> and the strategies
/// in turn. A rule that breaks is reported at the first frame of each run it breaks in, with the frames it
/// stayed broken.
/// </summary>
public static class Soak
{
    /// <summary>After its result a level runs on this long (the result screen), so a second result would show.</summary>
    private const int FramesAfterEnd = 3 * 120;

    public static SoakReport Run(IReadOnlyList<LevelModel> levels, IReadOnlyList<int> plays, int seed, Action<int>? progress = null)
    {
        var runs = plays.Count;
        var breaks = new List<string>();
        long frames = 0;
        int won = 0, lost = 0, exceptions = 0;
        for (var i = 0; i < runs; i++)
        {
            var level = plays[i];
            var runSeed = seed + i;
            var strategy = BotStrategy.ByName(BotStrategy.Names[i % BotStrategy.Names.Count])!;
            var where = $"level {level + 1} ({levels[level].name}), seed {runSeed}, {strategy.Name}";
            var session = BotSession.Start(levels, level, runSeed);
            var bot = new BotPlayer(session, strategy, runSeed);
            var watch = new SoakWatch(session, bot);
            bot.AfterFrame += watch.Check;

            try
            {
                var run = bot.PlayLevel();
                if (run.Outcome == BotOutcome.Stuck) breaks.Add($"{where}: the level did not end within {run.Frames} frames");
                // Every chain the bot tries is legal; the game refusing one means a press went astray.
                if (run.RefusedChains > 0) breaks.Add($"{where}: {run.RefusedChains} legal chains were refused");
                if (run.Won) won++;
                else if (run.Outcome == BotOutcome.Lost) lost++;
                for (var f = 0; f < FramesAfterEnd; f++) bot.Step();
            }
            catch (Exception e)
            {
                exceptions++;
                breaks.Add(watch.Thrown(where, e));
            }

            watch.Report(where, breaks);
            frames += bot.Frames;
            progress?.Invoke(i + 1);
        }
        return new SoakReport(runs, frames, won, lost, exceptions, breaks);
    }
}
