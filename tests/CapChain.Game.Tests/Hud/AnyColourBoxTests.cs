/*
 * Plays one level through the test game and reads its target boxes twice: after they have slid in,
 * and again after a chain of two fanta caps has met the fanta target.
 */
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Hud;

/// <summary>A target box says what it counts: the kinds of an any-colour box joined by plus signs, the count on its chip.</summary>
public sealed class AnyColourBoxTests
{
    [Fact]
    public void An_any_colour_box_joins_its_kinds_with_one_plus_and_a_done_box_hides_its_chip()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(Fixture.FourFantaAtBottom, waves: """
            [[{"target": "allCaps", "amount": 9}, {"target": "fantaCap", "amount": 2}, {"target": "colaCap", "amount": 2}]]
            """));
        game.Step(1.2f);
        var any = game.Level.targetBoxes[0];
        var fanta = game.Level.targetBoxes[1];

        Assert.Single(any.icon!.joiners, j => j.GameObject.ActiveSelf);
        Assert.Equal("+", any.icon.joiners[0].Text);
        Assert.All(fanta.icon!.joiners, j => Assert.False(j.GameObject.ActiveSelf));
        Assert.True(fanta.countChip!.ActiveSelf);

        game.Step(1f);
        game.Chain((0, 0), (1, 0));
        game.Step(1f);
        // Two fanta caps take that box from 2 to 0, which hides chip and number; the same caps
        // also count in the any-colour box, 9 to 7.
        Assert.False(fanta.countChip.ActiveSelf);
        Assert.False(fanta.targetAmountText!.GameObject.ActiveSelf);
        Assert.True(any.countChip!.ActiveSelf);
        Assert.Equal("7", any.targetAmountText!.Text);
    }
}
