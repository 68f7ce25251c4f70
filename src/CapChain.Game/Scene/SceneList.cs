using CapChain.Game.UI;

namespace CapChain.Game.Scene;

/// <summary>The game's scenes by their index: the title with its main menu first, the game second.</summary>
public static class SceneList
{
    public const int MainMenu = 0;
    public const int Game = MainMenuView.GameSceneIndex;

    public static bool Contains(int index) => index is MainMenu or Game;

    /// <summary>Builds the scene at <paramref name="index"/> into <paramref name="world"/>, services installed.</summary>
    public static IHostedScene Build(int index, World world, SceneContent content) => index switch
    {
        MainMenu => MenuScene.Build(world, content),
        Game => MainScene.Build(world, content),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "The scene list holds the main menu (0) and the game (1)."),
    };

    /// <summary>The game scene playing the level at <paramref name="levelIndex"/> instead of the saved one (designers' runs).</summary>
    public static IHostedScene BuildGameAt(int levelIndex, World world, SceneContent content)
    {
        var scene = MainScene.Build(world, content);
        scene.StartAt(levelIndex);
        return scene;
    }
}
