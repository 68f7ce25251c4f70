using CapChain.Engine.Scene;

namespace CapChain.Engine.UI;

/// <summary>
/// Spreads the active children of its object in a centred row, <see cref="Spacing"/> apart (canvas units,
/// centre to centre), on top of their own anchored positions.
/// </summary>
public sealed class HorizontalLayout : Component
{
    public float Spacing { get; set; } = 100f;

    public float OffsetOf(GameObject child)
    {
        var children = Transform.Children;
        int index = -1, count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject;
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            if (c == child) index = count;
            count++;
        }
        return index < 0 ? 0f : (index - (count - 1) / 2f) * Spacing;
    }
}
