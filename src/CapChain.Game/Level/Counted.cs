using System.Globalization;

namespace CapChain.Game.Level;

/// <summary>A number with its noun, singular for one: "1 move", "2 moves".</summary>
public static class Counted
{
    public static string Of(int count, string one, string many) =>
        string.Create(CultureInfo.InvariantCulture, $"{count} {(count == 1 ? one : many)}");
}
