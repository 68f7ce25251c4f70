using CapChain.Engine.Services;
using CapChain.Game.Playfield;

namespace CapChain.Game.Level;

/// <summary>
/// One level's definition, as a level file describes it. The game reads it and never changes it.
/// </summary>
public sealed class LevelModel
{
    /// <summary>Moves allowed for the whole level, across all its waves.</summary>
    public int moves;

    /// <summary>Marks a hard level; stored with the level, read by nothing in play.</summary>
    public bool isHard;

    /// <summary>The waves, first wave first.</summary>
    public List<LevelTargetModel> targets = new();

    /// <summary>The kinds that new elements are drawn from, each with its weight, in file order.</summary>
    public List<WeightedItem> tilesWeights = new();

    /// <summary>Which cells belong to the board; its size is the board's width and height.</summary>
    public CellGrid<bool> shape = new();

    /// <summary>The starting kind of each cell; <c>allCaps</c> is drawn by weight.</summary>
    public TargetsArrayEnum arrayEnum = new();

    /// <summary>The file the level came from, for messages.</summary>
    public string name = "";

    public float maxpoints { get; set; }

    /// <summary>
    /// The fewest moves left for one, two and three stars on the victory screen, rising. A victory earns
    /// one star whatever is left. Read from the level file, or <see cref="DefaultStars"/> of its moves.
    /// </summary>
    public List<int> starsAmounts { get; set; } = new() { 0, 0, 0 };

    public const int MaxStars = 3;

    /// <summary>Stars for a level won with <paramref name="movesLeft"/> moves to spare: 1 to 3.</summary>
    public int StarsFor(int movesLeft)
    {
        var stars = 1;
        for (var i = 1; i < Math.Min(MaxStars, starsAmounts.Count); i++)
        {
            if (movesLeft >= starsAmounts[i]) stars = i + 1;
        }
        return stars;
    }

    /// <summary>Without thresholds in the file: two stars with a tenth of the moves left, three with a quarter.</summary>
    public static List<int> DefaultStars(int moves)
    {
        var two = Math.Clamp((int)Math.Ceiling(moves * 0.1), 1, Math.Max(1, moves));
        var three = Math.Clamp((int)Math.Ceiling(moves * 0.25), two, Math.Max(two, moves));
        return new List<int> { 0, two, three };
    }

    /// <summary>One entry of <see cref="tilesWeights"/> drawn by weight, using the game's random generator.</summary>
    public WeightedItem SelectItem() => SelectItem(CapChain.Engine.Application.Random);

    /// <summary>
    /// One entry drawn by weight with a single uniform draw: r = u × W, then walk the entries in order,
    /// skipping weights of 0 or less and subtracting the others, until r is 0 or less.
    /// W sums the positive weights only, so a stray negative weight cannot bend the odds of the others.
    /// When float round-off leaves r a hair above 0 after the walk, the last positively weighted entry wins.
    /// </summary>
    /// <exception cref="InvalidOperationException">No entry has a positive weight.</exception>
    public WeightedItem SelectItem(IRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var total = 0f;
        WeightedItem? last = null;
        foreach (var item in tilesWeights)
        {
            if (item.weight <= 0) continue;
            total += item.weight;
            last = item;
        }

        if (last is null)
            throw new InvalidOperationException(
                $"Level '{name}' has no weight entry of positive weight; nothing can be drawn.");

        var r = random.Value() * total;
        foreach (var item in tilesWeights)
        {
            if (item.weight <= 0) continue;
            r -= item.weight;
            if (r <= 0) return item;
        }

        return last;
    }

    public override string ToString() => name;
}

/// <summary>One wave: its targets, in the order their boxes stand on the conveyor.</summary>
public sealed class LevelTargetModel
{
    public List<LevelTargets> levelTargetModels = new();
}

/// <summary>One target: what to collect and how many.</summary>
public sealed class LevelTargets
{
    public GameplayElementType targetType;
    public int targetAmount;
}

/// <summary>One entry of the weighted draw.</summary>
public sealed class WeightedItem
{
    public GameplayElementType type;
    public float weight;
}
