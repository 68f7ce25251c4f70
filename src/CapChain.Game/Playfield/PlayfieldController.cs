using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Level;

namespace CapChain.Game.Playfield;

/// <summary>
/// The board in the scene: builds each level's elements, removes them, and animates what its
/// <see cref="BoardModel{T}"/> decides — the fall, the refill from the top, the shuffle — and answers
/// neighbour and area queries. Cell (x, y) lies at world (x, -1.25, y); row 0 is the bottom row.
/// </summary>
public sealed class PlayfieldController : Behaviour
{
    public const float PlacedHeight = -1.25f;
    public const float RestHeight = -1.2f;

    public List<ElementTemplate> gameplayElements = new();
    public GameplayElementType[,] elementsEnum = new GameplayElementType[0, 0];

    // Caps Settings
    public float movementDuration = 0.5f;
    public Ease fallingEase = Ease.OutBounce;

    /// <summary>Raised when a board without a chain has been shuffled.</summary>
    public event Action? OnCapsShuffled;

    /// <summary>A bomb went off on the board.</summary>
    public event Action? OnBombExploded;

    /// <summary>Raised by the bomb as it goes off.</summary>
    public void RaiseBombExploded() => OnBombExploded?.Invoke();

    [Inject] private Container container = null!;
    [Inject] public LevelController levelController = null!;
    [Inject] public GameController gameController = null!;

    /// <summary>The rules of the board, and the one record of which element holds which cell.</summary>
    public readonly BoardModel<GameplayElement> board = new();

    public int width => board.Width;
    public int height => board.Height;
    public GameplayElement?[,] grid => board.Pieces;
    public bool[,] cells => board.Cells;

    private static readonly Func<GameplayElement, bool> IsFree = static element => !element.isBlocked;

    private readonly Dictionary<GameplayElementType, Template> templateByKind = new();
    private readonly List<GameplayElement> shuffleCaps = new();
    private readonly List<Vector2Int> shuffleCells = new();
    private readonly List<Collider> overlapHits = new();

    /// <summary>What a bomb's blast reaches; one list serves every bomb, since a blast is handled whole before the next.</summary>
    internal readonly List<GameplayElement?> blastScratch = new();
    // Made once: the board's rules call back into the scene for these.
    private Action<GameplayElement>? slideToCell;
    private Func<int, int, GameplayElement>? comeInFromTop;
    private Func<GameplayElement, bool>? chainable;

    /// <summary>
    /// The board as built: its falls and refills belong to it, so they finish the picture behind a result
    /// screen, and end when the board is built again.
    /// </summary>
    private Scope Built => built ??= new Scope(World);

    private Scope? built;

    public void InitializeGrid()
    {
        Built.Begin();
        foreach (var element in levelController.currentLevelTiles) World.Destroy(element.GameObject);
        levelController.currentLevelTiles.Clear();

        var level = levelController.CurrentLevel;
        var (columns, rows) = level.shape.GetSize();
        board.Reset(columns, rows, ArrayMirror.Mirror(level.shape.GetValues()));
        elementsEnum = ArrayMirror.Mirror(level.arrayEnum.GetValues());
        MakeRoomForTheBoard(columns * rows);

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

    // The lists that moves fill hold at most a board's worth (the level's list twice: leaving elements and
    // the refill's side by side), so they grow here, with the board, rather than in the middle of a move.
    private void MakeRoomForTheBoard(int cells)
    {
        levelController.currentLevelTiles.EnsureCapacity(2 * cells);
        levelController.selectedTileControllers.EnsureCapacity(cells);
        overlapHits.EnsureCapacity(cells);
        blastScratch.EnsureCapacity(cells);
        shuffleCaps.EnsureCapacity(cells);
        shuffleCells.EnsureCapacity(cells);
        Transform.ReserveChildren(2 * cells);
    }

    public void CreateGameplayElement(int x, int y, GameplayElementType type)
    {
        if (board[x, y] is not null) RemoveTile(x, y, null);
        Place(x, y, type, new Vector3(x, PlacedHeight, y));
    }

    public void RemoveTile(int x, int y, Action? OnComplete)
    {
        if (board[x, y] is not { IsDestroyed: false } element) return;
        removals ??= new StepPool<Removal>(static r => r.Board.TileRemoved(r.Element, r.X, r.Y, r.Then));
        element.PlayRemoveAnimation(removals.Take(new Removal(this, element, x, y, OnComplete)));
    }

    // The completion steps of removals, reused, so a removal makes no closure.
    private StepPool<Removal>? removals;

    private readonly record struct Removal(PlayfieldController Board, GameplayElement Element, int X, int Y, Action? Then);

    private void TileRemoved(GameplayElement element, int x, int y, Action? OnComplete)
    {
        // The chain of the move still running must not hold a cap that is gone.
        Forget(element, x, y);
        World.Destroy(element.GameObject);
        OnComplete?.Invoke();
    }

    public void RemoveTileFromTheGrid(int x, int y) => board.Clear(x, y);

    /// <summary>Starts the fall and refill as a routine of the board as built.</summary>
    public void StartFallingAnimation() => Built.Start(this, AnimateTilesFall());

    public IEnumerator AnimateTilesFall()
    {
        using var hold = gameController.HoldInput();
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                // A cap of another sequence still flying into its box holds its cell until it lands; the fall
                // must not take over its motion (that would leave it in the slot and on the board at once),
                // so its cell counts as empty now.
                if (grid[x, y] is CapController cap && LiftedOff(cap)) board.Clear(x, y);
            }
        }
        board.Fall(slideToCell ??= element =>
            AnimateTilesInOrder(element.GameObject, new Vector3(element.positionInGrid.x, RestHeight, element.positionInGrid.y)));

        yield return Wait.Seconds(movementDuration);
        // The refill, then a frame for its caps to start sliding in (in this routine: a routine of its own
        // would only cost a new one each move).
        SpawnNewTilesFromTop();
        yield return null;
        if (!HasPossibleChain())
        {
            // The new caps are still sliding into their cells; a shuffle started now would be undone
            // when those slides end, leaving caps drawn over cells they no longer hold.
            yield return Wait.Seconds(movementDuration);
            // The shuffle is the level's: a level that is over by now is not shuffled.
            yield return gameController.Level.Start(this, ShuffleCaps());
        }
    }

    public int FindEmptyCellFromBottom(int x) => board.FindEmptyCellFromBottom(x);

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
        var found = new List<GameplayElement?>();
        GetElementsInCircle(position, radius, found);
        return found.ToArray();
    }

    /// <summary>Like <see cref="GetElementsInCircle(Vector3, float)"/>, into <paramref name="result"/> (cleared first), so a caller can reuse its list.</summary>
    public void GetElementsInCircle(Vector3 position, float radius, List<GameplayElement?> result)
    {
        result.Clear();
        World.Physics.OverlapSphere(position, radius, overlapHits);
        foreach (var hit in overlapHits) result.Add(hit.GameObject.GetComponent<GameplayElement>());
        overlapHits.Clear();
    }

    public GameplayElement? ElementAt(int x, int y) => board[x, y] is { IsDestroyed: false } element ? element : null;

    public bool IsOnBoard(int x, int y) => board.IsOnBoard(x, y);

    /// <summary>
    /// Whether any unblocked cap has an unblocked neighbour of its kind among the eight around it, so
    /// the player can make a chain of two.
    /// </summary>
    public bool HasPossibleChain() => board.HasPossibleChain(chainable ??= MayChain);

    /// <summary>
    /// A board the player cannot move on would strand them with moves left: mix the caps until a chain
    /// exists. Called when the board opens at level start.
    /// </summary>
    public void EnsureChainIsPossible()
    {
        if (HasPossibleChain()) return;
        gameController.Level.Start(this, ShuffleThenOpen());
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
        if (!GatherShuffle(withBlocked: false) &&
            !GatherShuffle(withBlocked: true) &&
            (!LiftBlocks() || HasPossibleChain() || !GatherShuffle(withBlocked: false)))
        {
            if (HasPossibleChain()) yield break;
            // Too few kinds for any order to chain: two touching caps are drawn anew until they match.
            if (!BoardModel<GameplayElement>.FindTouchingCells(shuffleCells, out var a, out var b))
            {
                // No two caps touch (a sparse board whose drawn cells came out as crates): a crate beside a
                // cap becomes a cap of its kind, or the player would be left with moves and nothing to play.
                if (CrateBesideCap() is { } pair)
                {
                    yield return StartRoutine(CrateToCap(pair.Crate, pair.Cap));
                    yield break;
                }
                Application.Log.Info("No chain is possible on this board, and no shuffle can make one");
                yield break;
            }
            yield return StartRoutine(RedrawPair(shuffleCaps[a], shuffleCaps[b]));
            yield break;
        }

        board.Arrange(shuffleCaps, shuffleCells, Application.Random, IsFree, chainable ??= MayChain);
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

    /// <summary>The first wooden box that touches a staying cap (diagonals count), with that cap.</summary>
    private (GameplayElement Cap, GameplayElement Crate)? CrateBesideCap()
    {
        foreach (var cap in shuffleCaps)
        {
            var cell = cap.positionInGrid;
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    var (x, y) = (cell.x + dx, cell.y + dy);
                    if ((dx == 0 && dy == 0) || !board.IsOnBoard(x, y)) continue;
                    if (ElementAt(x, y) is { } crate && crate.gameplayElementType.IsWoodenBox() && !crate.GameObject.IsDestroyPending)
                        return (cap, crate);
                }
            }
        }
        return null;
    }

    private IEnumerator CrateToCap(GameplayElement crate, GameplayElement cap)
    {
        const float pop = 0.25f;
        var kind = cap.gameplayElementType;
        var cell = crate.positionInGrid;
        var position = new Vector3(cell.x, cap.Transform.Position.Y, cell.y);
        levelController.currentLevelTiles.Remove(crate);
        World.Destroy(crate.GameObject);
        var fresh = Place(cell.x, cell.y, kind, position);
        fresh.Transform.LocalScale = new Vector3(0.6f);
        fresh.Transform.TweenScale(1f, pop).SetEase(Ease.OutBack);
        Application.Log.Info($"No chain was possible and no shuffle could make one: the crate at {cell} became a {kind} cap");
        OnCapsShuffled?.Invoke();
        yield return Wait.Seconds(pop);
    }

    /// <summary>
    /// Replaces two touching caps by caps of one kind, drawn by the level's weights until both draws match
    /// (a bounded number of times; then the first cap's kind serves for both), so a chain of two exists.
    /// </summary>
    private IEnumerator RedrawPair(GameplayElement first, GameplayElement second)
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
            Forget(cap, cell.x, cell.y);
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
    private bool GatherShuffle(bool withBlocked)
    {
        shuffleCaps.Clear();
        shuffleCells.Clear();
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                if (ElementAt(x, y) is not { } cap || !IsStayingCap(cap) || (cap.isBlocked && !withBlocked)) continue;
                if (World.Tweens.IsAnimating(cap.Transform, Motion.Position)) continue;
                shuffleCaps.Add(cap);
                shuffleCells.Add(cap.positionInGrid);
            }
        }
        return BoardModel<GameplayElement>.CanArrange(shuffleCaps, shuffleCells, IsFree);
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
        using var hold = gameController.HoldInput();
        yield return StartRoutine(ShuffleCaps());
    }

    // The one answer to "does this piece still stand on its cell, and may it chain?", for the board's own
    // rules, the level's moves, the idle hint, the bots, the soak and the tests.

    /// <summary>On its way out: destroyed or about to be, vanishing, or lifted off the board (a cap jumping into its box).</summary>
    public bool IsLeaving(GameplayElement element) =>
        element.IsDestroyed || element.GameObject.IsDestroyPending || element.isRemoving || LiftedOff(element);

    private bool LiftedOff(GameplayElement element) => element.Transform.Parent != Transform;

    /// <summary>Stands on its cell: the board holds it on the cell it names, and it is not leaving.</summary>
    public bool StandsOnCell(GameplayElement element) =>
        !IsLeaving(element) && board[element.positionInGrid.x, element.positionInGrid.y] == element;

    /// <summary>A cap that stands on its cell and is not on the chain being drawn or collected: the shuffle may move it.</summary>
    public bool IsStayingCap(GameplayElement element) =>
        element is CapController cap && cap.gameplayElementType.IsCap() && StandsOnCell(cap) &&
        !levelController.selectedTileControllers.Contains(cap);

    /// <summary>May join a chain now: a staying cap that no hint blocks.</summary>
    public bool MayChain(GameplayElement element) => !element.isBlocked && IsStayingCap(element);

    /// <summary>
    /// Takes an element that has left its cell off the level's records at once: the grid (only while it
    /// still holds the element, since a fall may have given the cell to another), the level's list and the chain.
    /// </summary>
    public void Forget(GameplayElement element, int x, int y)
    {
        board.Release(element, x, y);
        levelController.currentLevelTiles.Remove(element);
        if (element is CapController cap) levelController.selectedTileControllers.Remove(cap);
    }

    private void SpawnNewTilesFromTop()
    {
        // Each new element comes in from one row above its cell.
        board.Refill(comeInFromTop ??= (x, y) =>
        {
            var element = Spawn(levelController.CurrentLevel.SelectItem().type, new Vector3(x, PlacedHeight, y + 1));
            AnimateTilesInOrder(element.GameObject, new Vector3(x, RestHeight, y));
            return element;
        });
    }

    /// <summary>Slides an element to the cell the board has given it.</summary>
    private void AnimateTilesInOrder(GameObject tile, Vector3 position) =>
        tile.Transform.TweenPosition(position, movementDuration).SetEase(fallingEase);

    /// <summary>Makes an element of the kind on a cell, which the board records, and lists it in the level.</summary>
    private GameplayElement Place(int x, int y, GameplayElementType kind, Vector3 worldPosition)
    {
        var element = Spawn(kind, worldPosition);
        board.Put(element, x, y);
        return element;
    }

    /// <summary>Makes an element of the kind at a world position and lists it in the level; its cell is the caller's to give.</summary>
    private GameplayElement Spawn(GameplayElementType kind, Vector3 worldPosition)
    {
        var template = GetGameplayElement(kind);
        var go = container.Instantiate(template);
        go.Transform.Position = worldPosition;
        go.Transform.Rotation = Quaternion.Identity;
        go.Transform.SetParent(Transform, worldPositionStays: true);
        var element = go.GetComponent<GameplayElement>()
                      ?? throw new InvalidOperationException($"Template '{template.Name}' has no board element on its root.");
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
