using System.Numerics;
using CapChain.Engine;
using CapChain.Engine.Input;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Engine.UI;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Tests.Rendering;

/// <summary>
/// The hints' texts measured with the game's own font, as the renderer lays them out (centred in their
/// rectangle, one width per line): no line may run under the panel's other parts, the can icon or the
/// "Got it" button with the focus ring the keyboard puts around it.
/// </summary>
public sealed class HintTextRoomTests
{
    [Theory]
    [InlineData(0, 540, 960)] // the first level's box beside the mascot
    [InlineData(4, 540, 960)] // the crate hint beside its can and its button
    [InlineData(4, 270, 480)]
    [InlineData(4, 1080, 1920)]
    public void Hint_text_stays_clear_of_the_icon_and_the_focused_button(int level, int width, int height)
    {
        using var services = ApplicationGate.Enter();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(1), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = new Vector2(width, height) };
        var scene = MainScene.Build(world, SceneContent.Load(content, new RecordingLog()));
        scene.StartAt(level);
        for (var i = 0; i < 240; i++) world.Tick(1f / 120f);
        // A key puts the focus ring on the hint's button, where it has one.
        world.Input.Tap(Key.Up);
        world.Tick(1f / 120f);

        var box = level == 0 ? scene.Tutorial.tutorialBox_01 : scene.Tutorial.tutorialBox_WoodenBox;
        Assert.True(box.GameObject.ActiveInHierarchy, "the hint is not shown");
        var panel = box.Transform.Children.Single(c => c.GameObject.Name == "Panel").GameObject;

        using var font = GameFont.Load(SceneContent.FontFile(content));
        var checkedLines = 0;
        foreach (var child in panel.Transform.Children)
        {
            if (child.GameObject.GetComponent<TextLabel>() is not { } label) continue;
            var rect = world.Ui.Layout(child.GameObject.GetComponent<RectTransform>()!);
            var pixelsPerUnit = rect.Width / child.GameObject.GetComponent<RectTransform>()!.SizeDelta.X;
            var size = label.FontSize * pixelsPerUnit;
            foreach (var line in label.Text.Split('\n'))
            {
                var lineWidth = font.Width(line, size);
                var left = rect.X + (rect.Width - lineWidth) / 2f;
                var right = left + lineWidth;
                foreach (var other in panel.Transform.Children)
                {
                    if (other == child || other.GameObject.GetComponent<TextLabel>() is not null) continue;
                    var ring = other.Children.FirstOrDefault(c => c.GameObject.Name.StartsWith("FocusRing", StringComparison.Ordinal));
                    var outer = ring is { GameObject.ActiveSelf: true } ? ring : other;
                    var room = world.Ui.Layout(outer.GameObject.GetComponent<RectTransform>()!);
                    var clear = right <= room.X || left >= room.X + room.Width;
                    Assert.True(clear,
                        $"\"{line}\" spans x {left:0.#}..{right:0.#} px at {width}x{height}, into {outer.GameObject.Name} at {room.X:0.#}..{room.X + room.Width:0.#}");
                }
                checkedLines++;
            }
        }
        Assert.True(checkedLines >= 2, $"only {checkedLines} lines of text found on the hint");
    }
}
