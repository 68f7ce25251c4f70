using CapChain.Engine.Input;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Game.Scene;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

public sealed class LegibleTextTests
{
    /// <summary>
    /// Every text on a screen canvas, the HUD, the tutorial and each screen, at least as large as the HUD's
    /// smallest caption: 12 pixels at the smallest window, a quarter of the reference size.
    /// </summary>
    [Theory]
    [InlineData(1, null, InputDevice.Pointer)]
    [InlineData(0, null, InputDevice.Pointer)] // the first box of the tutorial, in its words for each device
    [InlineData(0, null, InputDevice.Keyboard)]
    [InlineData(0, null, InputDevice.Gamepad)]
    [InlineData(4, null, InputDevice.Pointer)] // the wooden-box hint
    [InlineData(1, ScreenType.Victory, InputDevice.Pointer)]
    [InlineData(1, ScreenType.Defeat, InputDevice.Pointer)]
    [InlineData(1, ScreenType.Settings, InputDevice.Pointer)]
    [InlineData(1, ScreenType.PopUp, InputDevice.Pointer)]
    public void No_screen_text_is_smaller_than_the_smallest_caption(int levelIndex, ScreenType? screen, InputDevice device)
    {
        var game = Screens.Start(levelIndex, count: 6);
        game.World.Input.LastDevice = device;
        if (screen is { } type) game.Scene.BaseView.OpenScreen(type);
        game.Step(1f);

        var small = new List<string>();
        var seen = 0;
        foreach (var root in game.World.Roots) seen += Walk(root, small);

        Assert.True(seen >= 4, $"only {seen} texts found");
        Assert.Empty(small);
    }

    private static int Walk(GameObject go, List<string> small)
    {
        if (go.GetComponent<Canvas>() is { RenderMode: CanvasRenderMode.World }) return 0;
        var seen = 0;
        if (go.GetComponent<TextLabel>() is { } label && go.ActiveInHierarchy)
        {
            seen++;
            var size = label.FontSize * UiSystem.FrameOf(go).Scale.Y;
            if (size < HudScene.SmallestTextSize - 1e-3f) small.Add($"{go.Name} \"{label.Text}\" at {size}");
        }
        foreach (var child in go.Transform.Children) seen += Walk(child.GameObject, small);
        return seen;
    }
}
