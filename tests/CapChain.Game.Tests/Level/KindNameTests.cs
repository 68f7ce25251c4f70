/*
 * Checks that Name() returns the text of ToString() for defined and undefined kinds, and one and
 * the same string object for each defined kind.
 */
using CapChain.Game.Level;

namespace CapChain.Game.Tests.Level;

public sealed class KindNameTests
{
    [Fact]
    public void Every_kind_is_named_as_its_enum_name_and_the_same_string_comes_back_each_time()
    {
        foreach (var kind in Enum.GetValues<GameplayElementType>())
        {
            Assert.Equal(kind.ToString(), kind.Name());
            Assert.Same(kind.Name(), kind.Name());
        }
    }

    [Fact]
    public void An_undefined_kind_is_named_by_its_number()
    {
        // A cast accepts any integer, so such values can reach Name().
        Assert.Equal("42", ((GameplayElementType)42).Name());
        Assert.Equal("-1", ((GameplayElementType)(-1)).Name());
    }
}
