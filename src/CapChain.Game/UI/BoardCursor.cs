using CapChain.Engine.Input;
using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Tutorial;

namespace CapChain.Game.UI;

/// <summary>
/// The board played with keys or a gamepad: a frame round one cell, moved with the arrows (two held together,
/// or the number pad's 1-9, go diagonally). Enter, Space, the pad's 5 or A takes the cap under it and starts a
/// chain; each cell the frame then comes onto is entered as a finger would enter it, under the same chain
/// rules (a neighbour of the same kind joins, the chain's previous cap takes the last one off); the same key
/// again lets go, which makes the move. The frame shows while keys were the last thing used and hides as
/// the mouse moves or the keys go to the interface; the first key after that only brings it back. A press of the mouse ends a key chain at
/// no cost, and keys leave a drag alone, so the two never mix in one move.
/// </summary>
public sealed class BoardCursor : Behaviour
{
    /// <summary>How long an arrow waits for a second one that would make it a diagonal; letting go of it moves at once.</summary>
    public float chordWindow = 0.07f;

    /// <summary>Seconds the frame takes from one cell to the next.</summary>
    public float stepDuration = 0.06f;

    /// <summary>Height of the frame's middle: on the tiles' top face, round the cap's foot.</summary>
    public float height = -1.36f;

    /// <summary>The frame's meshes, which show and hide together and share a render layer.</summary>
    public List<GameObject> parts = new();

    [Inject] public LevelController levelController = null!;
    [Inject] public GameController gameController = null!;
    [Inject] public PlayfieldController playfieldController = null!;
    [Inject] public TutorialController tutorialController = null!;

    /// <summary>Where the keys go: while they drive something else, the frame hides, so one cue shows at a time.</summary>
    public KeyboardFocus? focus;

    public Vector2Int cell;

    /// <summary>Whether the frame is on the board.</summary>
    public bool IsShown { get; private set; }

    private Key pendingArrow;

    // Hidden by the mouse, the player no longer knows where the frame stands; hidden while the keys were
    // elsewhere, a key that comes back to the board is meant for it.
    private bool unseen = true;
    private double pendingSince;

    protected override void Awake()
    {
        levelController.OnLevelStarted += PlaceForLevel;
        Show(false);
    }

    protected override void OnDestroy() => levelController.OnLevelStarted -= PlaceForLevel;

    protected override void Update()
    {
        var input = World.Input;
        // The mouse going down ends a key chain, so its drag starts afresh.
        if (levelController.chainByKeys && (input.PrimaryPressedThisFrame || input.TouchCount > 0)) levelController.CapsDeselection();
        if (pendingArrow != Key.None && World.Time - pendingSince >= chordWindow) FlushPendingArrow();

        var shown = input.LastDevice != InputDevice.Pointer && gameController.isPlayingLevel && focus is not { OffBoard: true };
        if (shown != IsShown) Show(shown);
        if (input.LastDevice == InputDevice.Pointer) unseen = true;
        else if (IsShown) unseen = false;
        FollowLayer();
    }

    /// <summary>A key meant for the board (nothing on the interface has the focus); true when the board used it.</summary>
    public bool OnKey(Key key, bool repeat)
    {
        if (!gameController.isPlayingLevel || World.Input.TouchCount > 0 || World.Input.PrimaryHeld) return false;
        var arrow = ArrowStep(key);
        var step = arrow ?? PadStep(key);
        var confirm = key is Key.Enter or Key.Space or Key.Numpad5 or Key.PadA;
        if (step is null && !confirm) return false;
        if (!IsShown)
        {
            // The first key after the mouse only shows where the frame stands.
            if (!repeat) Show(true);
            if (unseen || repeat) return true;
        }

        if (arrow is { } single)
        {
            if (HeldAcross(key) is { } across)
            {
                pendingArrow = Key.None;
                Move(single.x + across.x, single.y + across.y);
            }
            else if (repeat) Move(single.x, single.y);
            else
            {
                FlushPendingArrow();
                pendingArrow = key;
                pendingSince = World.Time;
            }
            return true;
        }

        FlushPendingArrow();
        if (step is { } diagonal) Move(diagonal.x, diagonal.y);
        else if (!repeat) TakeOrLetGo();
        return true;
    }

    /// <summary>A key came up: an arrow still waiting for a partner moves now.</summary>
    public void OnKeyReleased(Key key)
    {
        if (key == pendingArrow) FlushPendingArrow();
    }

    private void TakeOrLetGo()
    {
        if (levelController.chainByKeys)
        {
            levelController.chainByKeys = false;
            levelController.ReleaseChain();
            return;
        }
        if (!gameController.isCanMakeTurn || playfieldController.ElementAt(cell.x, cell.y) is not CapController cap) return;
        levelController.chainByKeys = true;
        cap.OnCursorEnter();
        if (levelController.selectedTileControllers.Count == 0) levelController.chainByKeys = false;
    }

    /// <summary>One step of the frame; holes are stepped over, the board's edge stops it.</summary>
    private void Move(int dx, int dy)
    {
        if (dx == 0 && dy == 0) return;
        var (x, y) = (cell.x + dx, cell.y + dy);
        while (playfieldController.IsOnBoard(x, y) && !playfieldController.cells[x, y])
        {
            x += dx;
            y += dy;
        }
        if (!playfieldController.IsOnBoard(x, y)) return;
        cell = new Vector2Int(x, y);
        Transform.TweenPosition(CellPosition(cell), stepDuration);
        if (levelController.chainByKeys && playfieldController.ElementAt(x, y) is CapController cap) cap.OnCursorEnter();
    }

    private void FlushPendingArrow()
    {
        if (pendingArrow == Key.None) return;
        var step = ArrowStep(pendingArrow)!.Value;
        pendingArrow = Key.None;
        Move(step.x, step.y);
    }

    // An arrow of the other axis that is held with this one turns the step into a diagonal.
    private (int x, int y)? HeldAcross(Key key)
    {
        var vertical = key is Key.Up or Key.Down or Key.PadUp or Key.PadDown;
        var input = World.Input;
        if (vertical)
        {
            if (input.IsKeyHeld(Key.Left) || input.IsKeyHeld(Key.PadLeft)) return (-1, 0);
            if (input.IsKeyHeld(Key.Right) || input.IsKeyHeld(Key.PadRight)) return (1, 0);
        }
        else
        {
            if (input.IsKeyHeld(Key.Up) || input.IsKeyHeld(Key.PadUp)) return (0, 1);
            if (input.IsKeyHeld(Key.Down) || input.IsKeyHeld(Key.PadDown)) return (0, -1);
        }
        return null;
    }

    // Row 0 is the board's bottom row, so up is +y.
    private static (int x, int y)? ArrowStep(Key key) => key switch
    {
        Key.Up or Key.PadUp => (0, 1),
        Key.Down or Key.PadDown => (0, -1),
        Key.Left or Key.PadLeft => (-1, 0),
        Key.Right or Key.PadRight => (1, 0),
        _ => null,
    };

    private static (int x, int y)? PadStep(Key key) => key switch
    {
        Key.Numpad1 => (-1, -1),
        Key.Numpad2 => (0, -1),
        Key.Numpad3 => (1, -1),
        Key.Numpad4 => (-1, 0),
        Key.Numpad6 => (1, 0),
        Key.Numpad7 => (-1, 1),
        Key.Numpad8 => (0, 1),
        Key.Numpad9 => (1, 1),
        _ => null,
    };

    /// <summary>
    /// Each level starts with the frame on the cell nearest the board's middle, or under the first level's
    /// guide on the guide's first cap.
    /// </summary>
    private void PlaceForLevel()
    {
        pendingArrow = Key.None;
        var (w, h) = (playfieldController.width, playfieldController.height);
        var guide = tutorialController.startCubeTutorialPositions;
        var aim = GameController.PlayedLevelIndex == 0 && guide.Length > 0
            ? new Vector2(guide[0].Transform.Position.X, guide[0].Transform.Position.Z)
            : new Vector2((w - 1) / 2f, (h - 1) / 2f);
        var best = float.PositiveInfinity;
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                if (!playfieldController.cells[x, y]) continue;
                // A cell just above the middle wins a tie, so an even board starts on the same side each time.
                var d = Vector2.DistanceSquared(new Vector2(x, y - 0.01f), aim);
                if (d >= best) continue;
                best = d;
                cell = new Vector2Int(x, y);
            }
        }
        Transform.Position = CellPosition(cell);
    }

    private Vector3 CellPosition(Vector2Int at) => new(at.x, height, at.y);

    private void Show(bool shown)
    {
        IsShown = shown;
        foreach (var part in parts) part.SetActive(shown);
    }

    // Under the first level's guide the chain's line is drawn over the dimming; so is the frame.
    private void FollowLayer()
    {
        var layer = tutorialController.lineRenderer?.Layer ?? RenderLayer.Default;
        foreach (var part in parts)
        {
            if (part.Layer != layer) part.Layer = layer;
        }
    }
}
