using CapChain.Game.UI;

namespace CapChain.Game.Scene;

/// <summary>The game's scenes by their index: the title with its main menu first, the game second, the map of levels third.</summary>
public static class SceneList
{
    public const int MainMenu = 0;
    public const int Game = MainMenuView.GameSceneIndex;
    public const int LevelMap = MainMenuView.LevelMapSceneIndex;

    public static bool Contains(int index) => index is MainMenu or Game or LevelMap;

    /// <summary>Builds the scene at <paramref name="index"/> into <paramref name="world"/>, services installed.</summary>
    public static IHostedScene Build(int index, World world, SceneContent content) => index switch
    {
        MainMenu => MenuScene.Build(world, content),
        Game => MainScene.Build(world, content),
        LevelMap => LevelMapScene.Build(world, content),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "The scene list holds the main menu (0), the game (1) and the map of levels (2)."),
    };

    /// <summary>The game scene playing the level at <paramref name="levelIndex"/> instead of the saved one (designers' runs).</summary>
    public static IHostedScene BuildGameAt(int levelIndex, World world, SceneContent content)
    {
        var scene = MainScene.Build(world, content);
        scene.StartAt(levelIndex);
        return scene;
    }
}
