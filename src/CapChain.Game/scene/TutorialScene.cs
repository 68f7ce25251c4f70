using CapChain.Game.Tutorial;

namespace CapChain.Game.Scene;

/// <summary>The tutorial's objects and the selection line, as placed in the scene.</summary>
public static class TutorialScene
{
    /// <param name="root">Makes a new top-level scene object that the wiring will fill.</param>
    public static void Build(World world, Func<string, GameObject> root, TutorialController tutorial)
    {
    }
}
