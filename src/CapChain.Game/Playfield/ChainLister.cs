using CapChain.Game.Level;

namespace CapChain.Game.Playfield;

/// <summary>One chain found on a board: its kind and its cells in the order a finger passes them.</summary>
public readonly record struct Chain(GameplayElementType Kind, int Start, int Length);

/// <summary>
/// Lists the chains a player can make on a <see cref="BoardView"/>, by the chain rules: caps of one kind
/// that may be chained now, each cell one of the <see cref="Neighbours"/> of the one before, no cell twice.
/// For every group of two or more touching caps of one kind it lists one chain, the longest it finds; each
/// start of such a chain (two caps or more) is a legal chain too. The search is bounded per group, so a
/// full board of one kind costs no more than a mixed one, and it allocates nothing once its buffers fit
/// the board.
/// </summary>
public sealed class ChainLister
{
    /// <summary>Search steps per group, times the group's size; a snake through a full board needs one per cell.</summary>
    private const int StepsPerCell = 48;

    private readonly List<Chain> chains = new();
    private Vector2Int[] cells = Array.Empty<Vector2Int>();
    private int cellCount;

    // Per cell of the board: its group (-1 none) and whether the search path holds it.
    private int[] group = Array.Empty<int>();
    private bool[] onPath = Array.Empty<bool>();
    private int[] members = Array.Empty<int>();
    // Per cell of a group: its neighbours in the group.
    private int[] adjacent = Array.Empty<int>();
    private int[] adjacentCount = Array.Empty<int>();
    // Per depth of the search: the cell, its candidates (up to 8) and the next candidate to try.
    private int[] path = Array.Empty<int>();
    private int[] best = Array.Empty<int>();
    private int[] candidates = Array.Empty<int>();
    private int[] candidateDegree = Array.Empty<int>();
    private int[] candidateCount = Array.Empty<int>();
    private int[] nextCandidate = Array.Empty<int>();
    private BoardView board = null!;

    /// <summary>The chains of the last <see cref="List"/>, longest first.</summary>
    public IReadOnlyList<Chain> Chains => chains;

    /// <summary>The cells of a listed chain, first cell first.</summary>
    public ReadOnlySpan<Vector2Int> CellsOf(Chain chain) => cells.AsSpan(chain.Start, chain.Length);

    /// <summary>The longest chain of the last listing, or null when the board has none.</summary>
    public Chain? Longest => chains.Count > 0 ? chains[0] : null;

    /// <summary>Lists the chains of <paramref name="view"/>; the result stays valid until the next call.</summary>
    public IReadOnlyList<Chain> List(BoardView view)
    {
        board = view;
        var n = view.Width * view.Height;
        Fit(n);
        chains.Clear();
        cellCount = 0;
        Array.Fill(group, -1, 0, n);

        var groups = 0;
        for (var i = 0; i < n; i++)
        {
            if (group[i] >= 0 || !view.CanChain(i % view.Width, i / view.Width)) continue;
            var size = Collect(i, groups);
            if (size >= 2) FindLongest(size);
            groups++;
        }
        chains.Sort(static (a, b) => b.Length.CompareTo(a.Length));
        return chains;
    }

    private void Fit(int n)
    {
        if (group.Length >= n) return;
        group = new int[n];
        onPath = new bool[n];
        members = new int[n];
        adjacent = new int[n * 8];
        adjacentCount = new int[n];
        path = new int[n];
        best = new int[n];
        candidates = new int[n * 8];
        candidateDegree = new int[n * 8];
        candidateCount = new int[n];
        nextCandidate = new int[n];
        // Each cell belongs to at most one listed chain.
        cells = new Vector2Int[n];
    }

    /// <summary>Marks the group of touching caps of one kind around <paramref name="seed"/>; returns its size, members in <see cref="members"/>.</summary>
    private int Collect(int seed, int id)
    {
        var kind = KindOf(seed);
        int head = 0, tail = 0;
        members[tail++] = seed;
        group[seed] = id;
        while (head < tail)
        {
            var cell = members[head++];
            var count = 0;
            foreach (var (dx, dy) in Neighbours.Around)
            {
                var next = Neighbour(cell, dx, dy);
                if (next < 0 || KindOf(next) != kind) continue;
                adjacent[cell * 8 + count++] = next;
                if (group[next] >= 0) continue;
                group[next] = id;
                members[tail++] = next;
            }
            adjacentCount[cell] = count;
        }
        return tail;
    }

    /// <summary>
    /// A depth-first search for the longest path through the group, trying the cells with fewest free
    /// neighbours first (which walks a snake through a full block), within a fixed number of steps.
    /// </summary>
    private void FindLongest(int size)
    {
        var bestLength = 0;
        var steps = StepsPerCell * size;
        // Path ends are cells with few neighbours: start there.
        SortByDegree(size);
        for (var s = 0; s < size && steps > 0 && bestLength < size; s++)
        {
            var depth = 0;
            path[0] = members[s];
            onPath[members[s]] = true;
            Expand(0);
            if (bestLength < 1)
            {
                best[0] = path[0];
                bestLength = 1;
            }
            while (depth >= 0 && steps > 0)
            {
                if (nextCandidate[depth] < candidateCount[depth])
                {
                    var next = candidates[depth * 8 + nextCandidate[depth]++];
                    if (onPath[next]) continue;
                    steps--;
                    depth++;
                    path[depth] = next;
                    onPath[next] = true;
                    if (depth + 1 > bestLength)
                    {
                        bestLength = depth + 1;
                        Array.Copy(path, best, bestLength);
                        if (bestLength == size) break;
                    }
                    Expand(depth);
                }
                else
                {
                    onPath[path[depth]] = false;
                    depth--;
                }
            }
            for (var d = Math.Min(depth, size - 1); d >= 0; d--) onPath[path[d]] = false;
        }

        var start = cellCount;
        for (var i = 0; i < bestLength; i++)
        {
            cells[cellCount++] = new Vector2Int(best[i] % board.Width, best[i] / board.Width);
        }
        chains.Add(new Chain(KindOf(best[0])!.Value, start, bestLength));
    }

    /// <summary>The free neighbours of the cell at <paramref name="depth"/>, fewest onward moves first.</summary>
    private void Expand(int depth)
    {
        var cell = path[depth];
        var count = 0;
        var baseIndex = depth * 8;
        for (var k = 0; k < adjacentCount[cell]; k++)
        {
            var next = adjacent[cell * 8 + k];
            if (onPath[next]) continue;
            var degree = FreeDegree(next);
            var at = count++;
            // Insertion by degree keeps the order stable, so the search is the same on every run.
            while (at > 0 && candidateDegree[baseIndex + at - 1] > degree)
            {
                candidates[baseIndex + at] = candidates[baseIndex + at - 1];
                candidateDegree[baseIndex + at] = candidateDegree[baseIndex + at - 1];
                at--;
            }
            candidates[baseIndex + at] = next;
            candidateDegree[baseIndex + at] = degree;
        }
        candidateCount[depth] = count;
        nextCandidate[depth] = 0;
    }

    private int FreeDegree(int cell)
    {
        var degree = 0;
        for (var k = 0; k < adjacentCount[cell]; k++)
        {
            if (!onPath[adjacent[cell * 8 + k]]) degree++;
        }
        return degree;
    }

    /// <summary>Orders the group's cells by their number of neighbours, fewest first.</summary>
    private void SortByDegree(int size)
    {
        for (var i = 1; i < size; i++)
        {
            var cell = members[i];
            var j = i;
            while (j > 0 && adjacentCount[members[j - 1]] > adjacentCount[cell])
            {
                members[j] = members[j - 1];
                j--;
            }
            members[j] = cell;
        }
    }

    private int Neighbour(int cell, int dx, int dy)
    {
        var x = cell % board.Width + dx;
        var y = cell / board.Width + dy;
        return board.CanChain(x, y) ? x + y * board.Width : -1;
    }

    private GameplayElementType? KindOf(int cell) => board.KindAt(cell % board.Width, cell / board.Width);
}
