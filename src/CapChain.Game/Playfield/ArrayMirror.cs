namespace CapChain.Game.Playfield;

/// <summary>
/// Turns a level grid's values into board orientation: the designer lists rows top first, the board counts
/// row 0 at the bottom. The first index is kept, the second reversed.
/// </summary>
public static class ArrayMirror
{
    /// <summary>A new array of the same dimensions whose [i, j] is source[i, L1 − 1 − j]. The source is unchanged.</summary>
    public static T[,] Mirror<T>(T[,] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var length0 = source.GetLength(0);
        var length1 = source.GetLength(1);
        var mirrored = new T[length0, length1];
        for (var i = 0; i < length0; i++)
            for (var j = 0; j < length1; j++)
                mirrored[i, j] = source[i, length1 - 1 - j];
        return mirrored;
    }
}
