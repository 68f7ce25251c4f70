namespace CapChain.Game.UI;

/// <summary>The in-level heads-up display.</summary>
public sealed class LevelView : Behaviour
{
}
