using CapChain.Engine.Input;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Physics;

/// <summary>Receives the pointer entering its object's collider.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter();
}

/// <summary>
/// Delivers pointer-enter events to the board.
/// Contract: while at least one finger is down (a held mouse button is one), a ray from the main camera
/// through the pointer finds the nearest collider; when that collider differs from the one of the last
/// frame, or the finger has just touched down, every <see cref="IPointerEnterHandler"/> on its object is
/// called. A pointer over an interactive UI element reaches nothing here. Lifting the finger forgets the
/// last collider; so does <see cref="CancelPress"/>, after which the board sees nothing until the next
/// touch-down.
/// </summary>
public sealed class PointerSystem
{
    private readonly World world;
    private readonly List<IPointerEnterHandler> handlers = new();
    private Collider? hovered;
    private bool cancelled;

    internal PointerSystem(World world) => this.world = world;

    public Collider? Hovered => hovered;

    /// <summary>The press going on now reaches the board no more (a back key in the middle of a drag).</summary>
    public void CancelPress()
    {
        cancelled = true;
        hovered = null;
    }

    internal void Process(InputState input, bool capturedByUi, InputEventKind step)
    {
        var down = input.TouchCount > 0 || input.PrimaryHeld;
        var touchedDown = step == InputEventKind.PointerDown;
        if (touchedDown || !down) cancelled = false;
        if (!down || cancelled || capturedByUi || world.MainCamera is not { } camera || camera.IsDestroyed)
        {
            hovered = null;
            return;
        }

        var ray = camera.ScreenPointToRay(input.PointerPosition, world.ScreenSize);
        var hit = world.Physics.Raycast(ray, out var h) ? h.Collider : null;
        if (hit == hovered && !(touchedDown && hit is not null)) return;

        hovered = hit;
        if (hit is null) return;
        hit.GameObject.GetComponents(handlers);
        foreach (var handler in handlers)
        {
            if (handler is Component { IsDestroyed: false }) handler.OnPointerEnter();
        }
        handlers.Clear();
    }
}
