namespace CapChain.Game.Bot;

/// <summary>What comes in the middle of a move in <see cref="MoveInterruptions"/>.</summary>
public enum Interruption
{
    /// <summary>A bomb appears in the cell of a cap that stands on the board.</summary>
    Bomb,

    /// <summary>The board shuffles its caps.</summary>
    Shuffle,

    /// <summary>A level starts again from a result screen: this one after a defeat, the next after a victory.</summary>
    Restart,
}
