using CapChain.Game.Bot;
using CapChain.Game.Level;

namespace CapChain.Tools.Simulation;

/// <summary>Plays one job on the real scene with the named bot, stepping the game's own frame time.</summary>
public static class LevelRunner
{
    public const float FrameTime = BotPlayer.GameFrameTime;

    public static RunResult Play(IReadOnlyList<LevelModel> levels, SimulationJob job)
    {
        var strategy = BotStrategy.ByName(job.Bot) ?? throw new ArgumentException($"No bot named '{job.Bot}'.", nameof(job));
        var session = BotSession.Start(levels, job.Level, job.Seed);
        var run = new BotPlayer(session, strategy, job.Seed).PlayLevel();
        return new RunResult
        {
            Level = job.Level,
            Run = job.Run,
            Bot = job.Bot,
            Won = run.Won,
            Stuck = run.Outcome == BotOutcome.Stuck,
            MovesLeft = run.MovesLeft,
            TargetsLeft = run.TargetsLeft,
            Bombs = run.Bombs,
            Shuffles = run.Shuffles,
            WavesReached = run.WavesReached,
            Moves = run.Moves,
            RefusedChains = run.RefusedChains,
            Frames = run.Frames,
        };
    }
}
