using CapChain.Game.Level;

namespace CapChain.Game.Tests.Support;

/// <summary>
/// A fixture played where no tutorial runs: as the second entry of the level list, with the save file at
/// index 1. On the first level the tutorial blocks every element that is not a fantaCap, and its hand glides.
/// </summary>
public static class OrdinaryLevel
{
    public const int Index = 1;

    public static IReadOnlyList<LevelModel> List(LevelModel level) => new[] { level, level };

    public static Action<TestGame.RecordedServices> Save { get; } = SaveFile.Holding(SaveFile.WithIndex(Index));

    public static TestGame Start(LevelModel level, bool firstFrame = true) =>
        TestGame.Start(List(level), before: Save, firstFrame: firstFrame);
}
