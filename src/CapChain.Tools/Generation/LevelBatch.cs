using System.Globalization;
using CapChain.Desktop.Designer;
using CapChain.Game.Level;
using CapChain.Game.Scene;

namespace CapChain.Tools.Generation;

/// <summary>A generated level that passed: its file, its tuned moves and stars, and the level most like it.</summary>
public sealed record GeneratedLevel(string FileName, LevelSketch Sketch, MovesTuning Tuning, string? Closest, double Likeness);

/// <summary>
/// Makes a batch of levels for a win-rate band: each slot draws levels until one loads without fault or
/// warning and is unlike every level there and every one made before it; the drawn levels of a round are
/// measured together with generous moves, and each gets the moves that put its win rate into the band
/// (<see cref="MovesTuning"/>). A level the band cannot be reached for is drawn again next round. Every draw
/// of slot i, attempt a, comes from its own generator seeded by (seed, i, a), and the measurement is seeded
/// too, so a seed gives the same batch on any machine.
/// </summary>
public sealed class LevelBatch(IReadOnlyList<LevelModel> existing, double low, double high, int seed)
{
    /// <summary>Rounds of drawing and measuring before a slot is given up.</summary>
    public const int Rounds = 8;

    /// <summary>With generous moves a level must be won this often: no run may hang on luck, such as cans lost for good.</summary>
    public const double WinnableRate = 0.98;

    /// <summary>Moves a player can count; fewer or more read as a different game.</summary>
    public const int MinMoves = 8, MaxMoves = 40;

    private readonly LevelLoader loader = new(ElementTemplates.All().Select(e => e.gameplayElementType));

    /// <summary>The file name of slot <paramref name="slot"/>: numbered on after the existing levels.</summary>
    public string FileName(int slot, LevelSketch sketch) =>
        string.Create(CultureInfo.InvariantCulture, $"{existing.Count + slot + 1:00}-{sketch.Slug}.json");

    /// <summary>
    /// Fills <paramref name="count"/> slots. <paramref name="measure"/> plays the given levels (file name and text,
    /// slot by slot, every slot present) and returns, per slot asked for, the moves each won run used and the runs.
    /// </summary>
    public IReadOnlyList<GeneratedLevel?> Make(int count,
        Func<IReadOnlyList<(string File, string Text)>, IReadOnlyList<int>, IReadOnlyList<(IReadOnlyList<int> Used, int Runs)>> measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        var done = new GeneratedLevel?[count];
        var attempts = new int[count];
        var current = new LevelSketch?[count];
        for (var round = 0; round < Rounds && done.Any(d => d is null); round++)
        {
            var open = Enumerable.Range(0, count).Where(i => done[i] is null).ToList();
            foreach (var slot in open) current[slot] = Draw(slot, ref attempts[slot], done, current, open);

            var files = Enumerable.Range(0, count)
                .Select(i => done[i] is { } d ? (d.FileName, d.Sketch with { Moves = d.Tuning.Moves }) : (FileName(i, current[i]!), current[i]!))
                .Select(f => (f.Item1, f.Item2.ToJson()))
                .ToList();
            var measured = measure(files, open);
            for (var k = 0; k < open.Count; k++)
            {
                var slot = open[k];
                var (used, runs) = measured[k];
                if (Tune(current[slot]!, used, runs) is not { } tuned) continue;
                var sketch = current[slot]! with { Moves = tuned.Moves, Stars = tuned.Stars };
                var level = Parse(FileName(slot, sketch), sketch)!;
                var (closest, likeness) = Likeness.Closest(level, Others(slot, done, current, []));
                done[slot] = new GeneratedLevel(FileName(slot, sketch), sketch, tuned, closest?.name, likeness);
            }
        }
        return done;
    }

    /// <summary>The moves for the band, when the level is winnable with plenty and they make no warning.</summary>
    private MovesTuning? Tune(LevelSketch sketch, IReadOnlyList<int> used, int runs)
    {
        if (MovesTuning.RateAt(used, runs, LevelGenerator.UntunedMoves) < WinnableRate) return null;
        if (MovesTuning.For(used, runs, low, high) is not { Moves: >= MinMoves and <= MaxMoves } tuned) return null;
        var level = Parse("tuned.json", sketch with { Moves = tuned.Moves, Stars = tuned.Stars });
        return level is not null && LevelWarnings.Find(level).Count == 0 ? tuned : null;
    }

    private LevelSketch Draw(int slot, ref int attempt, GeneratedLevel?[] done, LevelSketch?[] current, List<int> open)
    {
        while (true)
        {
            var random = new Random(Mix(seed, slot, attempt++));
            var sketch = LevelGenerator.Generate(random, GeneratorProfile.Draw(random));
            if (Parse(FileName(slot, sketch), sketch) is not { } level || LevelWarnings.Find(level).Count > 0) continue;
            // Unlike the levels there, the ones made, and the ones drawn this round for the slots before it.
            var before = open.TakeWhile(s => s != slot).Select(s => current[s]!).ToList();
            if (Likeness.Closest(level, Others(slot, done, [], before)).Likeness > Likeness.MaxAlike) continue;
            return sketch;
        }
    }

    private IEnumerable<LevelModel> Others(int slot, GeneratedLevel?[] done, LevelSketch?[] current, List<LevelSketch> drawn)
    {
        foreach (var level in existing) yield return level;
        for (var i = 0; i < done.Length; i++)
        {
            if (i == slot) continue;
            if (done[i] is { } d && Parse(d.FileName, d.Sketch) is { } made) yield return made;
            else if (i < current.Length && current[i] is { } sketch && Parse("drawn.json", sketch) is { } level) yield return level;
        }
        foreach (var sketch in drawn)
            if (Parse("drawn.json", sketch) is { } level) yield return level;
    }

    private LevelModel? Parse(string name, LevelSketch sketch) => loader.Parse(name, sketch.ToJson()).Level;

    /// <summary>A well-spread non-negative seed from three numbers.</summary>
    private static int Mix(int seed, int slot, int attempt) => Simulation.SimulationJob.Mix(seed, slot, attempt) & int.MaxValue;
}
