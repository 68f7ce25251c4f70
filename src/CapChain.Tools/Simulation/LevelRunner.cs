using System.Globalization;
using CapChain.Desktop.Designer.Replay;
using CapChain.Engine.Services;
using CapChain.Engine.Scene;
using CapChain.Game.Bot;
using CapChain.Game.Elements;
using CapChain.Game.Playfield;
using CapChain.Game.Level;

namespace CapChain.Tools.Simulation;

/// <summary>Plays one job on the real scene with the named bot, stepping the game's own frame time.</summary>
public static class LevelRunner
{
    public const float FrameTime = BotPlayer.GameFrameTime;

    /// <param name="levelsDirectory">Where the levels came from, named in a saved run so that replay can check them.</param>
    public static RunResult Play(IReadOnlyList<LevelModel> levels, SimulationJob job, string levelsDirectory = "")
    {
        var strategy = BotStrategy.ByName(job.Bot) ?? throw new ArgumentException($"No bot named '{job.Bot}'.", nameof(job));
        var session = BotSession.Start(levels, job.Level, job.Seed);
        var bot = new BotPlayer(session, strategy, job.Seed);
        using var tape = job.SaveTo is null ? null : new Tape(session, bot, job, levelsDirectory);
        var heat = job.Heat ? new Heat(session, bot) : null;
        var run = bot.PlayLevel();
        var saved = tape?.Keep(run) ;
        return new RunResult
        {
            Level = job.Level,
            Run = job.Run,
            Bot = job.Bot,
            Seed = job.Seed,
            Won = run.Won,
            Stuck = run.Outcome == BotOutcome.Stuck,
            Loss = run.Won ? null : Loss(session.Scene.LevelController.levelPorgress, run.Outcome),
            Saved = saved,
            Starts = heat?.Starts,
            Passes = heat?.Passes,
            Knocks = heat?.Knocks,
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

    /// <summary>"wave 2: coronaCan 1 short, fantaCap 3 short": the wave reached and what it still asked for.</summary>
    public static string Loss(LevelProgressModel progress, BotOutcome outcome)
    {
        if (progress.levelModel is not { } level || progress.currentWave >= level.targets.Count) return "no wave";
        var left = level.targets[progress.currentWave].levelTargetModels
            .Where(t => progress.GetTargetAmount(t.targetType) > 0)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.targetType} {progress.GetTargetAmount(t.targetType)} short"));
        var stuck = outcome == BotOutcome.Stuck ? " (stuck)" : "";
        return string.Create(CultureInfo.InvariantCulture, $"wave {progress.currentWave + 1}: {string.Join(", ", left)}{stuck}");
    }

    /// <summary>Where a run's chains start and pass and where its crates are knocked, per cell.</summary>
    private sealed class Heat
    {
        /// <summary>The largest board the loader takes, 7 columns by 9 rows: the board is built only on the first frame.</summary>
        private const int MaxCells = 7 * 9;

        private readonly Dictionary<WoodenBoxController, (int HitPoints, int Cell)> crates = new();
        private readonly PlayfieldController playfield;

        public Heat(BotSession session, BotPlayer bot)
        {
            playfield = session.Scene.Playfield;
            (Starts, Passes, Knocks) = (new int[MaxCells], new int[MaxCells], new int[MaxCells]);
            bot.ChainPlayed += chain =>
            {
                Starts[Index(chain[0])]++;
                foreach (var cell in chain) Passes[Index(cell)]++;
            };
            bot.AfterFrame += () => Look(session.Scene.LevelController.currentLevelTiles);
        }

        public int[] Starts { get; }
        public int[] Passes { get; }
        public int[] Knocks { get; }

        private int Index(Vector2Int cell) => cell.x + cell.y * playfield.width;

        /// <summary>A crate that lost a layer was knocked where it stands; one that is gone took its last knock where it stood.</summary>
        private void Look(List<GameplayElement> elements)
        {
            foreach (var (crate, (hitPoints, cell)) in crates.ToList())
            {
                if (crate.IsDestroyed || !elements.Contains(crate))
                {
                    Knocks[cell]++;
                    crates.Remove(crate);
                }
                else if (crate.healthPoints < hitPoints)
                {
                    Knocks[Index(crate.positionInGrid)] += hitPoints - crate.healthPoints;
                    crates[crate] = (crate.healthPoints, Index(crate.positionInGrid));
                }
                else crates[crate] = (hitPoints, Index(crate.positionInGrid));
            }
            foreach (var element in elements)
                if (element is WoodenBoxController crate && !crates.ContainsKey(crate))
                    crates[crate] = (crate.healthPoints, Index(crate.positionInGrid));
        }
    }

    /// <summary>A run recorded as a player's session: every frame's step, view and input, and how it ended.</summary>
    private sealed class Tape : IDisposable
    {
        private readonly SimulationJob job;
        private readonly BotSession session;
        private readonly MemoryStream bytes = new();
        private readonly InputRecorder recorder;
        private int pending;

        public Tape(BotSession session, BotPlayer bot, SimulationJob job, string levelsDirectory)
        {
            this.session = session;
            this.job = job;
            var start = InputRecorder.StartOf(job.Seed, session.Data, job.Level, levelsDirectory);
            recorder = new InputRecorder(bytes, "memory", start, new SilentLog());
            bot.BeforeFrame += () => recorder.Frame(session.World, pending, FrameTime);
            bot.AfterFrame += () => pending = session.World.Input.PendingCount;
        }

        /// <summary>Writes the recording unless only lost runs are kept and this one was won; its path, or null.</summary>
        public string? Keep(BotRun run)
        {
            if (job.SaveLostOnly && run.Won) return null;
            // The game reported the end to its publisher with the level's saved index; a replay's report does the same.
            var results = new ResultSdk(new OfflinePublisherSdk());
            if (run.Outcome != BotOutcome.Stuck) results.GameFinished(run.Won, 0, job.Level.ToString(CultureInfo.InvariantCulture));
            recorder.End(session.Scene, results);
            recorder.Dispose();
            var path = Path.Combine(job.SaveTo!, string.Create(CultureInfo.InvariantCulture,
                $"level-{job.Level + 1:000}-run-{job.Run + 1:0000}-{job.Bot}-{(run.Won ? "won" : "lost")}.rec"));
            File.WriteAllBytes(path, bytes.ToArray());
            return path;
        }

        public void Dispose() => recorder.Dispose();
    }

    private sealed class SilentLog : ILog
    {
        public void Info(string line) { }
        public void Error(string line) { }
    }
}
