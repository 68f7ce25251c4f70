using CapChain.Engine.Input;

namespace CapChain.Game.UI;

/// <summary>
/// Keys on the interface. The topmost screen that holds a focusable button or row (a screen, the fifth
/// level's hint, the title's menu) takes the keys: the arrows (the stick, the D-pad) move the focus to the
/// nearest one that way, Tab and Shift+Tab walk them in order, Enter, Space or A presses the one in focus.
/// A ring goes round it while keys were the last thing used; a layer that opens puts the focus on its
/// default (Play, Next level, Try again), or on its first. With no such screen the keys go to the board's
/// cursor, but Tab, which goes to the button beside the board (the HUD's gear) and back. Esc, B and Start
/// are the scene's own.
/// </summary>
public sealed class KeyboardFocus : Behaviour
{
    /// <summary>The ring, placed over the focused element as its last child; made again when it went with its screen.</summary>
    public Template? ringTemplate;

    /// <summary>Where the keys go when no screen takes them; none on the title.</summary>
    public BoardCursor? board;

    /// <summary>The button beside the board (the HUD's gear): Tab takes the focus there and back, an arrow back to the board.</summary>
    public Focusable? besideBoard;

    private bool onBeside;

    private readonly List<Focusable> focusables = new();
    private GameObject? layer;
    private GameObject? ring;

    /// <summary>The element the focus rests on, or null while no screen takes the keys.</summary>
    public Focusable? Focused { get; private set; }

    /// <summary>Whether the ring shows round <see cref="Focused"/>.</summary>
    public bool RingShown => ring is { IsDestroyed: false, ActiveSelf: true };

    protected override void Awake()
    {
        World.Input.KeyPressed += OnKey;
        World.Input.KeyReleased += OnKeyReleased;
    }

    protected override void OnDestroy()
    {
        World.Input.KeyPressed -= OnKey;
        World.Input.KeyReleased -= OnKeyReleased;
    }

    protected override void Update()
    {
        Refresh();
        PlaceRing(World.Input.LastDevice != InputDevice.Pointer);
    }

    private void OnKey(Key key, bool repeat)
    {
        // The ring's state as the player saw it in the last frame.
        var ringWasShown = RingShown;
        Refresh();
        if (Focused is null)
        {
            if (!BesideBoard(key, repeat)) board?.OnKey(key, repeat);
            PlaceRing(World.Input.LastDevice != InputDevice.Pointer);
            return;
        }

        var shift = World.Input.IsKeyHeld(Key.Shift);
        var direction = key switch
        {
            Key.Up or Key.PadUp or Key.Numpad8 => -Vector2.UnitY,
            Key.Down or Key.PadDown or Key.Numpad2 => Vector2.UnitY,
            Key.Left or Key.PadLeft or Key.Numpad4 => -Vector2.UnitX,
            Key.Right or Key.PadRight or Key.Numpad6 => Vector2.UnitX,
            _ => Vector2.Zero,
        };
        if (direction != Vector2.Zero || key == Key.Tab)
        {
            // Unseen, the focus first shows where it is.
            if (!ringWasShown) return;
            var next = key == Key.Tab ? Neighbour(shift ? -1 : 1) : FocusNavigation.Nearest(World.Ui, Focused, direction, focusables) ?? Focused;
            if (next != Focused) next.RaiseFocusEntered();
            Focused = next;
        }
        else if (key is Key.Enter or Key.Space or Key.Numpad5 or Key.PadA && !repeat)
        {
            Focused.Target?.Click();
        }
        PlaceRing(true);
    }

    // While no screen takes the keys: Tab goes to the button beside the board and back; there Enter presses
    // it and an arrow goes back to the board. A chain drawn with keys keeps them.
    private bool BesideBoard(Key key, bool repeat)
    {
        if (besideBoard is not { CanFocus: true } beside || board?.levelController.chainByKeys == true)
        {
            onBeside = false;
            return false;
        }
        if (key == Key.Tab && !repeat)
        {
            onBeside = !onBeside;
            return true;
        }
        if (!onBeside) return false;
        if (key is Key.Enter or Key.Space or Key.Numpad5 or Key.PadA && !repeat)
        {
            onBeside = false;
            beside.Target?.Click();
        }
        else if (ArrowLike(key)) onBeside = false;
        return true;
    }

    private static bool ArrowLike(Key key) => key is Key.Up or Key.Down or Key.Left or Key.Right or Key.PadUp or Key.PadDown
        or Key.PadLeft or Key.PadRight or (>= Key.Numpad1 and <= Key.Numpad9);

    private void OnKeyReleased(Key key)
    {
        if (Focused is null) board?.OnKeyReleased(key);
    }

    /// <summary>Finds the layer that takes the keys now and keeps the focus on something in it.</summary>
    private void Refresh()
    {
        var top = FocusNavigation.TopLayer(World, focusables);
        if (top != layer)
        {
            layer = top;
            Focused = null;
            onBeside = false;
        }
        if (layer is null)
        {
            Focused = null;
            return;
        }
        if (Focused is not null && focusables.Contains(Focused)) return;
        Focused = null;
        foreach (var f in focusables)
        {
            if (!f.IsDefault) continue;
            Focused = f;
            break;
        }
        Focused ??= focusables[0];
    }

    private Focusable Neighbour(int step)
    {
        var i = focusables.IndexOf(Focused!);
        var n = focusables.Count;
        return focusables[((i + step) % n + n) % n];
    }

    /// <summary>Whether the focus rests on the button beside the board.</summary>
    public bool OnBesideBoard => onBeside && Focused is null;

    /// <summary>Whether the keys go somewhere else than the board: a screen, a hint or the button beside it.</summary>
    public bool OffBoard => Focused is not null || OnBesideBoard;

    private void PlaceRing(bool shown)
    {
        var focused = Focused ?? (OnBesideBoard ? besideBoard : null);
        shown &= focused is not null;
        if (!shown)
        {
            if (ring is { IsDestroyed: false } && ring.ActiveSelf) ring.SetActive(false);
            return;
        }
        if (ring is null || ring.IsDestroyed || ring.IsDestroyPending)
        {
            if (ringTemplate is null) return;
            ring = World.Instantiate(ringTemplate, focused!.Transform);
        }
        else if (ring.Transform.Parent != focused!.Transform)
        {
            ring.Transform.SetParent(focused.Transform, worldPositionStays: false);
        }
        if (!ring.ActiveSelf) ring.SetActive(true);
        FitShape(ring, focused.GameObject.GetComponent<Image>()?.Sprite?.Shape == SpriteShape.Circle);
    }

    // Round elements get a round ring, every line of it.
    private void FitShape(GameObject go, bool round)
    {
        if (go.GetComponent<Image>() is { Sprite: { Shape: SpriteShape.Ring or SpriteShape.CircleRing } sprite } image)
        {
            var shape = round ? SpriteShape.CircleRing : SpriteShape.Ring;
            if (sprite.Shape != shape) image.Sprite = sprite with { Shape = shape };
        }
        foreach (var child in go.Transform.Children) FitShape(child.GameObject, round);
    }
}
