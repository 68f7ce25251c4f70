namespace CapChain.Game.Scene;

/// <summary>The four screen templates, registered under the paths the screen manager loads them from.</summary>
public static class ScreenTemplates
{
    public static void Register(ResourceTable resources)
    {
    }
}
