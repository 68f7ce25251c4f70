using CapChain.Engine.Scene;

namespace CapChain.Engine.UI;

/// <summary>Opacity for a whole subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
}
