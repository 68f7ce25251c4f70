using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Level;

namespace CapChain.Game.Playfield;

/// <summary>
/// The board: the grid of cells and the elements in them. Cell (x, y) lies at world (x, -1.25, y); row 0
/// is the bottom row and new elements come in from the top. Builds each level's board, removes elements,
/// lets them fall and refills from the top, and answers neighbour and area queries.
/// </summary>
public sealed class PlayfieldController : Behaviour
{
    public const float PlacedHeight = -1.25f;
    public const float RestHeight = -1.2f;

    public List<ElementTemplate> gameplayElements = new();
    public int width;
    public int height;
    public GameObject?[,] grid = new GameObject?[0, 0];
    public bool[,] cells = new bool[0, 0];
    public GameplayElementType[,] elementsEnum = new GameplayElementType[0, 0];

    // Caps Settings
    public float movementDuration = 0.5f;
    public Ease fallingEase = Ease.OutBounce;

    /// <summary>Raised when a board without a chain has been shuffled.</summary>
    public event Action? OnCapsShuffled;

    [Inject] private Container container = null!;
    [Inject] public LevelController levelController = null!;
    [Inject] public GameController gameController = null!;

    private readonly Dictionary<GameplayElementType, Template> templateByKind = new();
    private readonly List<CapController> shuffleCaps = new();
    private readonly List<Vector2Int> shuffleCells = new();
    private readonly List<Collider> overlapHits = new();

    public void InitializeGrid()
    {
        // Falls and refills of the old board stop with it; their elements are going.
        StopAllRoutines();
        foreach (var element in levelController.currentLevelTiles) World.Destroy(element.GameObject);
        levelController.currentLevelTiles.Clear();

        var level = levelController.CurrentLevel;
        (width, height) = level.shape.GetSize();
        grid = new GameObject?[width, height];
        cells = ArrayMirror.Mirror(level.shape.GetValues());
        elementsEnum = ArrayMirror.Mirror(level.arrayEnum.GetValues());

        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                if (!cells[x, y]) continue;
                var kind = LayoutKind(x, y);
                if (kind == GameplayElementType.allCaps) kind = level.SelectItem().type;
                Place(x, y, kind, new Vector3(x, PlacedHeight, y));
            }
        }
    }

    public void CreateGameplayElement(int x, int y, GameplayElementType type)
    {
        if (grid[x, y] is not null) RemoveTile(x, y, null);
        Place(x, y, type, new Vector3(x, PlacedHeight, y));
    }

    public void RemoveTile(int x, int y, Action? OnComplete)
    {
        if (!IsOnBoard(x, y) || grid[x, y] is not { } go) return;
        var element = go.GetComponent<GameplayElement>();
        if (element is null) return;
        element.PlayRemoveAnimation(() =>
        {
            levelController.currentLevelTiles.Remove(element);
            World.Destroy(go);
            // A fall of another move may have moved the element while it was going.
            var now = element.positionInGrid;
            if (IsOnBoard(now.x, now.y) && grid[now.x, now.y] == go) grid[now.x, now.y] = null;
            if (IsOnBoard(x, y) && grid[x, y] == go) grid[x, y] = null;
            OnComplete?.Invoke();
        });
    }

    public void RemoveTileFromTheGrid(int x, int y)
    {
        if (IsOnBoard(x, y)) grid[x, y] = null;
    }

    public void StartFallingAnimation() => StartRoutine(AnimateTilesFall());

    public IEnumerator AnimateTilesFall()
    {
        gameController.CloseInput();
        for (var x = 0; x < width; x++)
        {
            for (var y = 1; y < height; y++)
            {
                if (grid[x, y] is not { } go) continue;
                var c = 0;
                while (y - c - 1 >= 0 && grid[x, y - c - 1] is null && cells[x, y - c - 1]) c++;
                if (c == 0) continue;
                grid[x, y - c] = go;
                grid[x, y] = null;
                AnimateTilesInOrder(go, new Vector3(x, RestHeight, y - c));
            }
        }

        yield return Wait.Seconds(movementDuration);
        yield return StartRoutine(SpawnNewTileFromTop());
        if (!HasPossibleChain())
        {
            // The new caps are still sliding into their cells; a shuffle started now would be undone
            // when those slides end, leaving caps drawn over cells they no longer hold.
            yield return Wait.Seconds(movementDuration);
            yield return StartRoutine(ShuffleCaps());
        }
        gameController.OpenInput();
    }

    public int FindEmptyCellFromBottom(int x)
    {
        for (var y = 0; y < height; y++)
        {
            if (grid[x, y] is null && cells[x, y]) return y;
        }
        return -1;
    }

    /// <summary>The elements left, right, above and below a cell, at fixed indices 0 to 3 (null where none).</summary>
    public GameplayElement?[] GetElementNeighbors(int centerX, int centerY)
    {
        var result = new GameplayElement?[4];
        if (centerX > 0) result[0] = ElementAt(centerX - 1, centerY);
        if (centerX < width - 1) result[1] = ElementAt(centerX + 1, centerY);
        if (centerY < height - 1) result[2] = ElementAt(centerX, centerY + 1);
        if (centerY > 0) result[3] = ElementAt(centerX, centerY - 1);
        return result;
    }

    /// <summary>One entry per collider touching the sphere, in the physics order; null where it is no element.</summary>
    public GameplayElement?[] GetElementsInCircle(Vector3 position, float radius)
    {
        World.Physics.OverlapSphere(position, radius, overlapHits);
        var result = new GameplayElement?[overlapHits.Count];
        for (var i = 0; i < result.Length; i++) result[i] = overlapHits[i].GameObject.GetComponent<GameplayElement>();
        overlapHits.Clear();
        return result;
    }

    public GameplayElement? ElementAt(int x, int y) =>
        IsOnBoard(x, y) && grid[x, y] is { IsDestroyed: false } go ? go.GetComponent<GameplayElement>() : null;

    public bool IsOnBoard(int x, int y) => x >= 0 && x < width && y >= 0 && y < height;

    /// <summary>
    /// Whether any unblocked cap has an unblocked neighbour of its kind among the eight around it, so
    /// the player can make a chain of two.
    /// </summary>
    public bool HasPossibleChain()
    {
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                if (ChainableCap(x, y) is not { } cap) continue;
                for (var dx = -1; dx <= 1; dx++)
                {
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        if ((dx != 0 || dy != 0) && ChainableCap(x + dx, y + dy) is { } other &&
                            other.gameplayElementType == cap.gameplayElementType) return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>
    /// A board the player cannot move on would strand them with moves left: mix the caps until a chain
    /// exists. Called when the board opens at level start.
    /// </summary>
    public void EnsureChainIsPossible()
    {
        if (HasPossibleChain()) return;
        gameController.CloseInput();
        StartRoutine(ShuffleThenOpen());
    }

    /// <summary>
    /// Swaps caps among their cells (holes, boxes and other elements stay) so that a chain of two is
    /// possible, sliding each cap to its new cell. Only caps that stand still on the board take part: not
    /// one that is sliding, vanishing, flying into a box or on a chain being collected. The free caps
    /// are mixed first; when they alone cannot make a chain (a hint blocks the others), the blocked caps
    /// move too, so that two free caps of a kind can meet; when nothing can, the blocks are lifted, since
    /// a block must not leave the player without a move. A random order is tried first; if it still has
    /// no chain, two free caps of one kind are put on two touching cells.
    /// </summary>
    public IEnumerator ShuffleCaps()
    {
        if (!GatherShuffle(withBlocked: false, out var cellA, out var cellB) &&
            !GatherShuffle(withBlocked: true, out cellA, out cellB) &&
            (!LiftBlocks() || HasPossibleChain() || !GatherShuffle(withBlocked: false, out cellA, out cellB)))
        {
            if (HasPossibleChain()) yield break;
            // Too few kinds for any order to chain: two touching caps are drawn anew until they match.
            if (!FindTouchingCells(out var a, out var b))
            {
                Application.Log.Info("No chain is possible on this board, and no shuffle can make one");
                yield break;
            }
            yield return StartRoutine(RedrawPair(shuffleCaps[a], shuffleCaps[b]));
            yield break;
        }

        for (var i = shuffleCaps.Count - 1; i > 0; i--)
        {
            var j = Application.Random.Range(0, i + 1);
            (shuffleCaps[i], shuffleCaps[j]) = (shuffleCaps[j], shuffleCaps[i]);
        }
        for (var i = 0; i < shuffleCaps.Count; i++) Assign(shuffleCaps[i], shuffleCells[i]);
        if (!HasPossibleChain())
        {
            FindTwins(out var twinA, out var twinB);
            Swap(twinA, cellA);
            Swap(twinB == cellA ? twinA : twinB, cellB);
            for (var i = 0; i < shuffleCaps.Count; i++) Assign(shuffleCaps[i], shuffleCells[i]);
        }
        Application.Log.Info("No chain was possible: the caps were shuffled");
        OnCapsShuffled?.Invoke();

        const float slide = 0.35f;
        foreach (var cap in shuffleCaps)
        {
            var cell = cap.positionInGrid;
            cap.Transform.TweenPosition(new Vector3(cell.x, cap.Transform.Position.Y, cell.y), slide).SetEase(Ease.InOutQuad);
        }
        yield return Wait.Seconds(slide);
    }

    /// <summary>
    /// Replaces two touching caps by caps of one kind, drawn by the level's weights until both draws match
    /// (a bounded number of times; then the first cap's kind serves for both), so a chain of two exists.
    /// </summary>
    private IEnumerator RedrawPair(CapController first, CapController second)
    {
        const int tries = 100;
        var level = levelController.CurrentLevel;
        var kind = first.gameplayElementType;
        for (var i = 0; i < tries; i++)
        {
            var drawn = level.SelectItem().type;
            if (drawn.IsCap() && drawn == level.SelectItem().type)
            {
                kind = drawn;
                break;
            }
        }

        const float pop = 0.25f;
        foreach (var cap in new[] { first, second })
        {
            if (cap.gameplayElementType == kind) continue;
            var cell = cap.positionInGrid;
            var position = cap.Transform.Position;
            levelController.currentLevelTiles.Remove(cap);
            World.Destroy(cap.GameObject);
            var fresh = Place(cell.x, cell.y, kind, position);
            fresh.isBlocked = cap.isBlocked;
            fresh.Transform.LocalScale = new Vector3(0.6f);
            fresh.Transform.TweenScale(1f, pop).SetEase(Ease.OutBack);
        }
        Application.Log.Info($"No chain was possible and no shuffle could make one: the caps at {first.positionInGrid} and {second.positionInGrid} were drawn anew as {kind}");
        OnCapsShuffled?.Invoke();
        yield return Wait.Seconds(pop);
    }

    /// <summary>
    /// Lists the caps the shuffle may move and their cells; true when they can be arranged into a chain:
    /// two of their cells touch and two free caps among them share a kind.
    /// </summary>
    private bool GatherShuffle(bool withBlocked, out int cellA, out int cellB)
    {
        shuffleCaps.Clear();
        shuffleCells.Clear();
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                if (StayingCap(x, y) is not { } cap || (cap.isBlocked && !withBlocked)) continue;
                if (World.Tweens.IsAnimating(cap.Transform, Motion.Position)) continue;
                shuffleCaps.Add(cap);
                shuffleCells.Add(cap.positionInGrid);
            }
        }
        cellA = cellB = -1;
        return FindTouchingCells(out cellA, out cellB) && FindTwins(out _, out _);
    }

    /// <summary>Clears every element's block; true when some element was blocked.</summary>
    private bool LiftBlocks()
    {
        var lifted = false;
        foreach (var element in levelController.currentLevelTiles)
        {
            lifted |= element.isBlocked;
            element.isBlocked = false;
        }
        return lifted;
    }

    private IEnumerator ShuffleThenOpen()
    {
        yield return StartRoutine(ShuffleCaps());
        gameController.OpenInput();
    }

    private void Swap(int i, int j) => (shuffleCaps[i], shuffleCaps[j]) = (shuffleCaps[j], shuffleCaps[i]);

    /// <summary>Two of the shuffle's cells (by index) that touch, diagonals included.</summary>
    private bool FindTouchingCells(out int a, out int b)
    {
        for (a = 0; a < shuffleCells.Count; a++)
        {
            for (b = a + 1; b < shuffleCells.Count; b++)
            {
                if (Math.Abs(shuffleCells[a].x - shuffleCells[b].x) <= 1 && Math.Abs(shuffleCells[a].y - shuffleCells[b].y) <= 1) return true;
            }
        }
        a = b = -1;
        return false;
    }

    /// <summary>Two free caps (by index in the shuffle list) of one kind.</summary>
    private bool FindTwins(out int a, out int b)
    {
        for (a = 0; a < shuffleCaps.Count; a++)
        {
            if (shuffleCaps[a].isBlocked) continue;
            for (b = a + 1; b < shuffleCaps.Count; b++)
            {
                if (!shuffleCaps[b].isBlocked && shuffleCaps[a].gameplayElementType == shuffleCaps[b].gameplayElementType) return true;
            }
        }
        a = b = -1;
        return false;
    }

    private void Assign(CapController cap, Vector2Int cell)
    {
        cap.positionInGrid = cell;
        grid[cell.x, cell.y] = cap.GameObject;
    }

    private CapController? ChainableCap(int x, int y) => StayingCap(x, y) is { isBlocked: false } cap ? cap : null;

    /// <summary>A cap on the cell that will still be there: not vanishing, not flying into a box, not on a chain being collected.</summary>
    private CapController? StayingCap(int x, int y) =>
        ElementAt(x, y) is CapController { isRemoving: false } cap && cap.gameplayElementType.IsCap() &&
        !cap.GameObject.IsDestroyPending && cap.Transform.Parent == Transform &&
        !levelController.selectedTileControllers.Contains(cap)
            ? cap
            : null;

    private IEnumerator SpawnNewTileFromTop()
    {
        var level = levelController.CurrentLevel;
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                if (grid[x, y] is not null || !cells[x, y]) continue;
                var z = FindEmptyCellFromBottom(x);
                if (z < 0) continue;
                var kind = level.SelectItem().type;
                var element = Place(x, z, kind, new Vector3(x, PlacedHeight, z + 1));
                AnimateTilesInOrder(element.GameObject, new Vector3(x, RestHeight, z));
            }
        }
        yield return null;
    }

    private void AnimateTilesInOrder(GameObject tile, Vector3 position) => StartRoutine(MoveTile(tile, position));

    private IEnumerator MoveTile(GameObject tile, Vector3 targetPosition)
    {
        if (tile.GetComponent<GameplayElement>() is { } element)
        {
            element.positionInGrid = new Vector2Int((int)targetPosition.X, (int)targetPosition.Z);
        }
        tile.Transform.TweenPosition(targetPosition, movementDuration).SetEase(fallingEase);
        yield return null;
    }

    /// <summary>Makes an element of the kind on a cell and registers it in the grid and the level's list.</summary>
    private GameplayElement Place(int x, int y, GameplayElementType kind, Vector3 worldPosition)
    {
        var template = GetGameplayElement(kind);
        var go = container.Instantiate(template);
        go.Transform.Position = worldPosition;
        go.Transform.Rotation = Quaternion.Identity;
        go.Transform.SetParent(Transform, worldPositionStays: true);
        var element = go.GetComponent<GameplayElement>()
                      ?? throw new InvalidOperationException($"Template '{template.Name}' has no board element on its root.");
        element.positionInGrid = new Vector2Int(x, y);
        grid[x, y] = go;
        levelController.currentLevelTiles.Add(element);
        return element;
    }

    private GameplayElementType LayoutKind(int x, int y)
    {
        // A layout smaller than the shape leaves the cell to the weights.
        return x < elementsEnum.GetLength(0) && y < elementsEnum.GetLength(1) ? elementsEnum[x, y] : GameplayElementType.allCaps;
    }

    private Template GetGameplayElement(GameplayElementType type)
    {
        if (templateByKind.Count == 0)
        {
            foreach (var t in gameplayElements) templateByKind.TryAdd(t.gameplayElementType, t.Template);
        }
        // A kind without a template turns into a kind drawn by weight; content is checked beforehand so
        // that some drawable kind has a template and this ends.
        while (true)
        {
            if (templateByKind.TryGetValue(type, out var template)) return template;
            type = levelController.CurrentLevel.SelectItem().type;
        }
    }
}
