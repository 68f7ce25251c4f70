using CapChain.Game.Level;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Designer;

/// <summary>The levels of a folder as the game loads them: files with faults are skipped, so the numbers are the game's.</summary>
public static class LevelFolder
{
    public static LevelLoadResult Load(string directory) =>
        new LevelLoader(ElementTemplates.All().Select(e => e.gameplayElementType)).LoadDirectory(directory);
}
