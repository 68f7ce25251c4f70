using CapChain.Engine.Scene;

namespace CapChain.Engine.UI;

/// <summary>
/// A clickable element covering its rectangle. Contract: a click is a press and a release both over the
/// button while it is interactable; listeners run in the order they were added. A button always keeps the
/// pointer from the board, interactable or not.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public event Action? Clicked;

    public void AddListener(Action onClick) => Clicked += onClick;

    /// <summary>Performs a click as the pointer would (ignored while not interactable).</summary>
    public void Click()
    {
        if (Interactable && !IsDestroyed) Clicked?.Invoke();
    }
}
