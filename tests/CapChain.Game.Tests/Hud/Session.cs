using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Hud;

/// <summary>
/// A game whose save file stands at a given level index, every entry of the level list being the one
/// fixture, so a victory goes on to the same board. Index 1 by default: the first and fifth levels carry
/// tutorials that block caps, which these tests are not about.
/// </summary>
public static class Session
{
    public static TestGame Start(LevelModel level, int index = 1, int seed = 1, bool firstFrame = true,
        Action<TestGame.RecordedServices>? before = null) =>
        TestGame.Start(Enumerable.Repeat(level, index + 2).ToArray(), seed, services =>
        {
            SaveFile.Holding(SaveFile.WithIndex(index))(services);
            before?.Invoke(services);
        }, firstFrame);
}
