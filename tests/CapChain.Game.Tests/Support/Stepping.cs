namespace CapChain.Game.Tests.Support;

/// <summary>Frame-by-frame waits for a moment of the game, on the fixed delta.</summary>
public static class Stepping
{
    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds after a frame, and returns the game time of
    /// that frame. Fails when it has not held within <paramref name="maxSeconds"/>.
    /// </summary>
    public static double StepUntil(this TestGame game, Func<bool> condition, float maxSeconds = 5f, string what = "the condition")
    {
        var frames = (int)MathF.Ceiling(maxSeconds / TestGame.Delta);
        for (var i = 0; i < frames; i++)
        {
            game.Frame();
            if (condition()) return game.World.Time;
        }
        Assert.Fail($"{what} did not come within {maxSeconds} s");
        return double.NaN;
    }
}
