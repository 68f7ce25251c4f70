/*
 * Builds a level sketch from two character grids and a list of waves. Generate redraws the board
 * until it passes the size and shape checks, places crates on a copy of it, then draws weights and
 * sizes the waves by the cell and crate counts. Grids are indexed [x, y] with row 0 at the top;
 * '#' is a cell of the board, '*' a free cell of the layout, '.' a hole, and '1' to '4' a crate.
 * All steps share one Random, so adding or reordering a draw changes what a seed gives.
 */
using CapChain.Game.Level;

namespace CapChain.Tools.Generation;

/// <summary>
/// Draws new levels from one random generator: a board shape with holes (mirrored left to right, as the
/// shipped boards are), crates on it, weights, and waves of targets sized to the board. The moves are left
/// generous (<see cref="UntunedMoves"/>): a bot plays the same whatever the moves, so one measurement with
/// plenty of them tells what any number would give, and <see cref="MovesTuning"/> picks them afterwards.
/// The same generator state gives the same level.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Moves of a level before tuning: more than any generated level needs.</summary>
    public const int UntunedMoves = 90;

    /// <summary>
    /// The order matters: DrawWeights gives each kind a random key in this order, so rearranging
    /// the list changes the levels a seed gives.
    /// </summary>
    private static readonly GameplayElementType[] CapKinds =
    [
        GameplayElementType.pepsiCap, GameplayElementType.fantaCap, GameplayElementType.spriteCap,
        GameplayElementType.redBullCap, GameplayElementType.colaCap,
    ];

    /// <summary>Fewest cells a board keeps after its holes, so that chains still meet.</summary>
    private const double MinFilled = 0.62;

    public static LevelSketch Generate(Random random, GeneratorProfile profile)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(profile);
        // Only a rejected board goes round again; an accepted one is finished and returned in the
        // same pass.
        for (var attempt = 0; ; attempt++)
        {
            var board = DrawBoard(random, profile, out var boardWords);
            var cells = Count(board, '#');
            // Up to 45 squares the floor of 28 cells decides; above that the share does, so 7 by 8
            // needs 35 of 56. After 200 rejected boards the next is taken as it comes, so the loop
            // ends.
            if ((cells < 28 || cells < MinFilled * board.GetLength(0) * board.GetLength(1) || !Sound(board)) && attempt < 200) continue;

            // A copy, because the sketch needs both the bare shape and the layout with crates.
            var layout = (char[,])board.Clone();
            for (var x = 0; x < layout.GetLength(0); x++)
                for (var y = 0; y < layout.GetLength(1); y++)
                    layout[x, y] = board[x, y] == '#' ? '*' : '.';
            var crateWords = profile.Crates || profile.CratesInWaves ? PlaceCrates(random, profile, layout) : null;
            // Counted after placing, since PlaceCrates may take some crates off again and the can
            // targets must fit what is left.
            var crates = CountCrates(layout);
            var weights = DrawWeights(random, profile);
            var waves = DrawWaves(random, profile, weights, cells, crates, out var waveWords);
            return new LevelSketch
            {
                Note = Note(boardWords, crateWords, waveWords, weights.Count),
                Slug = Slug(boardWords, crateWords, waves.Count),
                Moves = UntunedMoves,
                Waves = waves,
                Weights = weights,
                Shape = Rows(board),
                Layout = Rows(layout),
            };
        }
    }

    // ---- the board ----

    private static char[,] DrawBoard(Random random, GeneratorProfile profile, out List<string> words)
    {
        words = new List<string>();
        int columns, rows;
        if (profile.BigBoard)
        {
            columns = 7;
            rows = random.Next(8, 10);
            words.Add("big board");
        }
        else
        {
            // Next excludes its upper bound, so this gives 5 to 7 columns and 6 to 8 rows. A split
            // board gets 7, which leaves three columns on each side of the middle one.
            columns = profile.SplitHoles ? 7 : random.Next(5, 8);
            rows = random.Next(6, 9);
        }

        var board = new char[columns, rows];
        for (var x = 0; x < columns; x++)
            for (var y = 0; y < rows; y++)
                board[x, y] = '#';

        // The split comes before the other features so that its words come first, where Slug looks
        // for them.
        if (profile.SplitHoles) words.Add(Split(random, board));
        // One or two further features, or none to two on a split board.
        var extras = random.Next(profile.SplitHoles ? 0 : 1, 3);
        var features = new List<Func<Random, char[,], string?>> { CornerCuts, CentreHole, SideNotches, Pillars };
        for (var i = 0; i < extras && features.Count > 0; i++)
        {
            var pick = features[random.Next(features.Count)];
            // Taken off the list so that no feature is drawn twice.
            features.Remove(pick);
            // These would cut into a board that is already split. The skipped pick still uses up
            // one of the extras. Comparing with a method name works because delegates to the same
            // static method are equal.
            if (profile.SplitHoles && (pick == CentreHole || pick == Pillars)) continue;
            // Pillars beside a waist cut the edge cells loose.
            if (pick == Pillars) features.Remove(SideNotches);
            // The same exclusion from the other side, as either may be drawn first.
            if (pick == SideNotches) features.Remove(Pillars);
            // Null means the feature did not fit and left the board unchanged, so there is nothing
            // to name.
            if (pick(random, board) is { } word) words.Add(word);
        }
        return board;
    }

    /// <summary>Holes down the middle column: all the way (two boards) or leaving a bridge of two rows.</summary>
    private static string Split(Random random, char[,] board)
    {
        var (columns, rows) = (board.GetLength(0), board.GetLength(1));
        var middle = columns / 2;
        // Kind 0 cuts every row, 1 spares the top two and 2 the bottom two. With 8 rows, kind 2
        // makes holes in rows 0 to 5 and leaves 6 and 7 as the bridge.
        var kind = random.Next(3);
        var from = kind == 1 ? 2 : 0;
        var to = kind == 2 ? rows - 2 : rows;
        for (var y = from; y < to; y++)
        {
            board[middle, y] = '.';
            if (columns % 2 == 0) board[middle - 1, y] = '.';
        }
        return kind switch { 0 => "a board split in two", 1 => "a split board bridged at the top", _ => "a split board bridged at the bottom" };
    }

    private static string? CornerCuts(Random random, char[,] board)
    {
        var (columns, rows) = (board.GetLength(0), board.GetLength(1));
        // Each cut is a triangle: size 1 takes the corner cell, size 2 takes three cells, (0,0),
        // (0,1) and (1,0).
        var size = random.Next(1, 3);
        var top = random.NextDouble() < 0.6;
        // Without a top cut the bottom is cut for certain, so the feature always changes
        // something.
        var bottom = !top || random.NextDouble() < 0.5;
        for (var i = 0; i < size; i++)
        {
            for (var j = 0; j < size - i; j++)
            {
                if (top) Hole(board, i, j);
                if (bottom) Hole(board, i, rows - 1 - j);
            }
        }
        _ = columns;
        return top && bottom ? "cut corners" : top ? "cut top corners" : "cut bottom corners";
    }

    private static string? CentreHole(Random random, char[,] board)
    {
        var (columns, rows) = (board.GetLength(0), board.GetLength(1));
        // The width is odd or even as the columns are, so the hole sits centred: width 3 of 7
        // covers columns 2 to 4. Width 3 of 5 leaves two cells in a row, which Sound rejects.
        var width = columns % 2 == 1 ? (random.NextDouble() < 0.5 ? 1 : 3) : 2;
        // 6 rows allow a height of 1, 7 rows up to 2, and 8 or more up to 3. With the range of top
        // below, two rows stay untouched above the hole and two below.
        var height = random.Next(1, Math.Min(4, rows - 4));
        var left = (columns - width) / 2;
        var top = random.Next(2, rows - height - 1);
        for (var x = left; x < left + width; x++)
            for (var y = top; y < top + height; y++)
                board[x, y] = '.';
        return width * height <= 2 ? "a hole in the middle" : "a pit in the middle";
    }

    private static string? SideNotches(Random random, char[,] board)
    {
        var rows = board.GetLength(1);
        var height = random.Next(1, 3);
        var top = random.Next(2, rows - height - 1);
        // A depth of 2 takes four cells from a row, so 7 columns keep three, while 5 or 6 keep too
        // few and Sound rejects the board.
        var deep = random.NextDouble() < 0.4 ? 2 : 1;
        for (var y = top; y < top + height; y++)
            for (var x = 0; x < deep; x++)
                Hole(board, x, y);
        return "a waist";
    }

    private static string? Pillars(Random random, char[,] board)
    {
        var (columns, rows) = (board.GetLength(0), board.GetLength(1));
        // On 5 columns the pillars would stand in columns 1 and 3, leaving single cells between
        // and beside them.
        if (columns < 6) return null;
        var height = random.Next(2, Math.Max(3, rows - 3));
        // The pillars start at row 1 or lower and end above the last row, so the outer columns
        // stay joined to the board at both ends.
        var top = random.Next(1, rows - height);
        for (var y = top; y < top + height; y++) Hole(board, 1, y);
        return "two pillars of holes";
    }

    /// <summary>A hole at (x, y) and at its mirror across the middle column.</summary>
    private static void Hole(char[,] board, int x, int y)
    {
        // In the middle column of an odd width both writes hit the same cell.
        board[x, y] = '.';
        board[board.GetLength(0) - 1 - x, y] = '.';
    }

    /// <summary>
    /// A board a player reads as one: every row keeps three cells or more, and every cell has two
    /// neighbours or more (diagonals count), so no cell hangs on by a corner.
    /// </summary>
    private static bool Sound(char[,] board)
    {
        // Squares outside the board do not count as neighbours. Being in one piece is not
        // required: a board split down the middle has six cells in a row of seven and can pass.
        var (columns, rows) = (board.GetLength(0), board.GetLength(1));
        for (var y = 0; y < rows; y++)
        {
            var inRow = 0;
            for (var x = 0; x < columns; x++)
            {
                if (board[x, y] != '#') continue;
                inRow++;
                var neighbours = 0;
                for (var dx = -1; dx <= 1; dx++)
                    for (var dy = -1; dy <= 1; dy++)
                        if ((dx != 0 || dy != 0) && x + dx >= 0 && x + dx < columns && y + dy >= 0 && y + dy < rows && board[x + dx, y + dy] == '#')
                            neighbours++;
                if (neighbours < 2) return false;
            }
            if (inRow < 3) return false;
        }
        return true;
    }

    // ---- crates ----

    private static string PlaceCrates(Random random, GeneratorProfile profile, char[,] layout)
    {
        var (columns, rows) = (layout.GetLength(0), layout.GetLength(1));
        // Counted before crates replace any '*', because the limit at the end is a quarter of all
        // cells.
        var cells = Count(layout, '*');
        // Crates that must last into a later wave get three or four layers.
        var strength = profile.CratesInWaves ? random.Next(3, 5) : random.Next(1, 4);
        var pattern = random.Next(4);
        string words;
        switch (pattern)
        {
            case 0:
                {
                    // A band across the board, every other cell or whole.
                    var y = random.Next(2, rows - 2);
                    var gap = random.NextDouble() < 0.5;
                    // With gaps, crates go on even columns only: 0, 2, 4 and 6 of 7. Holes are
                    // passed over.
                    for (var x = 0; x < columns; x++)
                        if (layout[x, y] == '*' && (!gap || x % 2 == 0)) layout[x, y] = Crate(strength);
                    words = "a band of crates";
                    break;
                }
            case 1:
                {
                    // A ring around a small yard.
                    var left = 1;
                    var right = columns - 2;
                    var top = random.Next(1, Math.Max(2, rows - 5));
                    // The ring is three or four rows high, leaving one or two rows inside, and
                    // stays clear of the last row.
                    var bottom = Math.Min(rows - 2, top + random.Next(2, 4));
                    // The sides, corners included, get the full strength and the top and bottom
                    // one layer less, but at least 1: strength 3 gives 3 and 2.
                    for (var x = left; x <= right; x++)
                        for (var y = top; y <= bottom; y++)
                            if ((x == left || x == right || y == top || y == bottom) && layout[x, y] == '*')
                                layout[x, y] = Crate(x == left || x == right ? strength : Math.Max(1, strength - 1));
                    words = "a ring of crates";
                    break;
                }
            case 2:
                {
                    // Two columns of crates.
                    var x = random.Next(0, Math.Max(1, columns / 2 - 1) + 1);
                    var top = random.Next(1, 3);
                    // On 8 rows, a start at row 2 allows a length of 2 to 4, so the column ends by
                    // row 5.
                    var length = random.Next(2, Math.Max(3, rows - top - 1));
                    for (var y = top; y < Math.Min(rows, top + length); y++)
                        if (layout[x, y] == '*') Mirror(layout, x, y, Crate(strength));
                    words = "two columns of crates";
                    break;
                }
            default:
                {
                    // Crates scattered in mirrored pairs.
                    var pairs = random.Next(2, 6);
                    // The tries are limited so that a crowded board cannot loop for ever. The
                    // limit shrinks as pairs are placed: 2 pairs start with 8 tries, and placing
                    // one lowers the total to 4.
                    for (var i = 0; i < pairs * 4 && pairs > 0; i++)
                    {
                        // Picks from the left half, middle column included; Mirror fills the
                        // right. Row 0 is left free.
                        var x = random.Next(0, (columns + 1) / 2);
                        var y = random.Next(1, rows);
                        if (layout[x, y] != '*') continue;
                        Mirror(layout, x, y, Crate(random.Next(1, strength + 1)));
                        pairs--;
                    }
                    words = "scattered crates";
                    break;
                }
        }

        // Too many crates choke the board: drop the last ones.
        var max = cells / 4;
        // Goes from the bottom row up, left to right, and recounts after each removal. With 42
        // cells the limit is 10. The square stays a free cell.
        for (var y = rows - 1; y >= 0 && CountCrates(layout) > max; y--)
            for (var x = 0; x < columns && CountCrates(layout) > max; x++)
                if (char.IsDigit(layout[x, y])) layout[x, y] = '*';
        return words;
    }

    /// <summary>
    /// The clamp keeps the character within '1' to '4', the range CountCrates counts.
    /// </summary>
    private static char Crate(int strength) => (char)('0' + Math.Clamp(strength, 1, 4));

    private static void Mirror(char[,] layout, int x, int y, char value)
    {
        // The first write is unchecked, so callers make sure that (x, y) is free. The mirror is
        // written only if it is free too, so holes and crates already there stay.
        layout[x, y] = value;
        var mirror = layout.GetLength(0) - 1 - x;
        if (layout[mirror, y] == '*') layout[mirror, y] = value;
    }

    // ---- weights and waves ----

    private static List<(GameplayElementType Kind, int Weight)> DrawWeights(Random random, GeneratorProfile profile)
    {
        // Both bounds are included, hence the + 1; Next throws if the minimum exceeds the maximum
        // by more than 1.
        var count = random.Next(profile.MinKinds, profile.MaxKinds + 1);
        // Random keys shuffle the kinds, Take keeps the first ones, and the last sort puts them in
        // enum order whatever the shuffle.
        var kinds = CapKinds.OrderBy(_ => random.Next()).Take(count).OrderBy(k => (int)k).ToList();
        // Four or more kinds may have one of double weight, as in 2, 1, 1, 1. Null equals no kind,
        // so otherwise all weigh 1.
        var heavy = count >= 4 && random.NextDouble() < 0.3 ? kinds[random.Next(kinds.Count)] : (GameplayElementType?)null;
        return kinds.Select(k => (k, k == heavy ? 2 : 1)).ToList();
    }

    private static List<IReadOnlyList<SketchTarget>> DrawWaves(Random random, GeneratorProfile profile,
        List<(GameplayElementType Kind, int Weight)> weights, int cells, int crates, out List<string> words)
    {
        words = new List<string>();
        var count = random.Next(profile.MinWaves, profile.MaxWaves + 1);
        // Asking for cans again needs a second wave, so a draw of one wave is raised to two.
        if (profile.CratesInWaves && count < 2) count = 2;
        var waves = new List<List<SketchTarget>>();
        // A board of 48 cells counts as size 1; the target amounts are scaled by this.
        var size = cells / 48.0;
        var cansLeft = crates;
        // Wave numbers are zero-based here, and -1 matches no wave. Fewer than 4 crates are not
        // shared between two waves.
        var canWave = profile.CratesInWaves && crates >= 4 ? random.Next(1, count) : -1;
        // Any colour goes in a wave without cans when there is one: a wave has room for three targets.
        var free = Enumerable.Range(0, count).Where(w => crates == 0 || (w != 0 && w != canWave)).ToList();
        // If every wave asks for cans, any wave is picked, and the check on free targets below may
        // then drop the any-colour target.
        var anyColourWave = !profile.AnyColour ? -1 : free.Count > 0 ? free[random.Next(free.Count)] : random.Next(count);
        var previous = new HashSet<GameplayElementType>();
        for (var w = 0; w < count; w++)
        {
            var targets = new List<SketchTarget>();
            var cans = 0;
            if (crates > 0 && (w == 0 || w == canWave))
            {
                // With cans asked again later, the first wave takes a third of the crates and the later one half of the rest,
                // so crates broken on the way do not use up the later wave's.
                var room = w == 0 && canWave > 0 ? cansLeft / 3 : w > 0 ? cansLeft / 2 : cansLeft;
                // With 10 crates shared over two waves, the first has room for 3 and asks for 2 or
                // 3. If it takes 3, 7 are left, and the later wave has room for 3 again.
                cans = Math.Clamp(random.Next(Math.Min(2, room), room + 1), 1, Math.Max(1, room));
                if (room > 0)
                {
                    targets.Add(new SketchTarget(GameplayElementType.coronaCan, cans));
                    cansLeft -= cans;
                }
            }

            // Any colour needs two cap targets beside it, or it only raises the one.
            var anyColour = w == anyColourWave && LevelFile.MaxTargetsPerWave - targets.Count >= 3;
            // The any-colour target takes up one place itself, so it is taken off before the cap
            // targets are counted.
            var slots = LevelFile.MaxTargetsPerWave - targets.Count - (anyColour ? 1 : 0);
            var capTargets = anyColour ? 2 : random.Next(1, slots + 1);
            // Kinds the wave before did not ask for come first, in random order; repeats only fill
            // up when those run out.
            var fresh = weights.Select(x => x.Kind).OrderBy(k => previous.Contains(k) ? 1 : 0).ThenBy(_ => random.Next()).Take(capTargets).ToList();
            // The more targets a wave has, the less each asks: one asks 14 to 24 caps, two ask 10
            // to 17 each, three 8 to 13 each, before scaling.
            var perTarget = capTargets switch { 1 => (14, 24), 2 => (10, 17), _ => (8, 13) };
            foreach (var kind in fresh)
            {
                // On 56 cells the factor is about 1.17, so a draw of 12 becomes 14. The clamp
                // holds small boards at 0.8 and the largest at 1.3.
                var amount = (int)Math.Round(random.Next(perTarget.Item1, perTarget.Item2 + 1) * Math.Clamp(size, 0.8, 1.3));
                targets.Add(new SketchTarget(kind, amount));
            }
            if (anyColour)
            {
                // Summed before the any-colour target is inserted, and without cans. Named targets
                // of 12 and 10 make it 26 to 32, always more than the named caps alone add up to.
                var named = targets.Where(t => t.Kind.IsCap()).Sum(t => t.Amount);
                targets.Insert(0, new SketchTarget(GameplayElementType.allCaps, named + random.Next(4, 11)));
                words.Add(count == 1 ? "any colour" : $"any colour in wave {w + 1}");
            }
            // Replaces the set instead of adding to it, so only the wave directly before counts as
            // a repeat.
            previous = fresh.ToHashSet();
            waves.Add(targets);
        }
        // The words count waves from 1, so a canWave of 1 reads "waves 1 and 2".
        if (canWave > 0) words.Add($"cans in waves 1 and {canWave + 1}");
        else if (crates > 0) words.Add("cans in the first wave");
        if (count > 1) words.Insert(0, count == 2 ? "two waves" : "three waves");
        return waves.Select(w => (IReadOnlyList<SketchTarget>)w).ToList();
    }

    // ---- words ----

    private static string Note(List<string> board, string? crates, List<string> waves, int kinds)
    {
        var parts = new List<string>();
        parts.AddRange(board);
        if (crates is not null) parts.Add(crates);
        parts.AddRange(waves);
        parts.Add($"{kinds} kinds");
        var text = string.Join(", ", parts);
        // The text is never empty, as the number of kinds is always added, so text[0] exists.
        return char.ToUpperInvariant(text[0]) + text[1..] + ".";
    }

    private static string Slug(List<string> board, string? crates, int waves)
    {
        var words = new List<string>();
        // "big board" says nothing of the shape, so the feature after it is taken too: "big board"
        // and "a waist" give "big-waist".
        words.AddRange(board.Take(board.Count > 1 && board[0] == "big board" ? 2 : 1).Select(Short));
        if (crates is not null) words.Add(Short(crates));
        // Pads a slug of fewer than two parts with the wave count, as in "waist-two-waves". A
        // board without words, such as one where pillars did not fit, still gets a name this way.
        if (words.Count < 2) words.Add(waves switch { 1 => "one-wave", 2 => "two-waves", _ => "three-waves" });
        return string.Join('-', words);
    }

    /// <summary>
    /// The keys must match the phrases of the drawing methods letter for letter; a phrase changed
    /// there falls through to the last case and gives a longer slug.
    /// </summary>
    private static string Short(string words) => words switch
    {
        "big board" => "big",
        "a board split in two" => "split",
        "a split board bridged at the top" => "top-bridge",
        "a split board bridged at the bottom" => "low-bridge",
        "cut corners" => "cut-corners",
        "cut top corners" => "round-top",
        "cut bottom corners" => "round-foot",
        "a hole in the middle" => "hole",
        "a pit in the middle" => "pit",
        "a waist" => "waist",
        "two pillars of holes" => "pillars",
        "a band of crates" => "crate-band",
        "a ring of crates" => "crate-ring",
        "two columns of crates" => "crate-columns",
        "scattered crates" => "crates",
        _ => words.Replace(' ', '-'),
    };

    // ---- grids ----

    private static int Count(char[,] grid, char c)
    {
        var n = 0;
        foreach (var value in grid) if (value == c) n++;
        return n;
    }

    private static int CountCrates(char[,] grid)
    {
        var n = 0;
        foreach (var value in grid) if (value is >= '1' and <= '4') n++;
        return n;
    }

    /// <summary>
    /// Turns the [x, y] grid into one string per row, top row first: 7 columns by 8 rows give 8
    /// strings of 7 characters.
    /// </summary>
    private static List<string> Rows(char[,] grid)
    {
        var rows = new List<string>();
        for (var y = 0; y < grid.GetLength(1); y++)
        {
            var row = new char[grid.GetLength(0)];
            for (var x = 0; x < row.Length; x++) row[x] = grid[x, y];
            rows.Add(new string(row));
        }
        return rows;
    }
}
