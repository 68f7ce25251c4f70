namespace CapChain.Game.Core;

/// <summary>
/// What the player earned and chose beyond the save file: the best stars of each level, by the level's
/// saved index, and the reduced-motion switch. Kept in a file of its own, so the save stays as it is.
/// </summary>
public sealed class Progress
{
    /// <summary>Best stars of the level at each index, 0 for a level never won.</summary>
    public List<int> bestStars = new();

    /// <summary>No camera shake, no confetti, no floating caps on the title.</summary>
    public bool reducedMotion;
}
