/*
 * Reads a list of level numbers and ranges into an ascending list without duplicates, and refuses
 * the whole text when one part of it is malformed.
 */
using System.Globalization;
using CapChain.Desktop.Cli;

namespace CapChain.Tools.Commands;

/// <summary>Level numbers from 1, written 1-22, 5 or 1-5,8.</summary>
public sealed record LevelRange(IReadOnlyList<int> Numbers)
{
    /// <summary>
    /// "1-5,8" gives 1, 2, 3, 4, 5, 8, and "3,1-3" gives 1, 2, 3. On failure range is an empty
    /// list, not null.
    /// </summary>
    public static bool TryParse(string text, out LevelRange range)
    {
        range = new LevelRange([]);
        var numbers = new SortedSet<int>();
        foreach (var part in text.Split(','))
        {
            var ends = part.Split('-');
            // NumberStyles.None takes digits only, so a sign or a space, as in "1, 3", fails, and
            // so does the empty part in "1,,3".
            if (ends.Length is < 1 or > 2
                || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                || first < 1)
                return false;
            var last = first;
            if (ends.Length == 2 && (!int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out last) || last < first))
                return false;
            // Bounds the loop below: one part spans at most 100,001 numbers.
            if (last - first > 100_000) return false;
            for (var n = first; n <= last; n++) numbers.Add(n);
        }
        range = new LevelRange(numbers.ToList());
        return numbers.Count > 0;
    }
}
