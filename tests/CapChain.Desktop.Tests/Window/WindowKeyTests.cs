using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>The real keyboard on the real window: an instant Esc (down and up with nothing between) opens the settings.</summary>
public sealed class WindowKeyTests(ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;

    [SkippableFact]
    public void An_instant_esc_opens_the_settings()
    {
        WindowRun.Drive(output,
            $"--seed 3 --level 1 --window {Width}x{Height}",
            """
            xdotool windowfocus --sync "$window" key --delay 0 Escape
            sleep 2
            """,
            image =>
            {
                // The settings panel's cream fills the middle of the view; the board there has none of it.
                int cream = 0, all = 0;
                for (var y = Height / 4; y < Height * 3 / 4; y += 4)
                {
                    for (var x = Width / 8; x < Width * 7 / 8; x += 4)
                    {
                        if (Raylib.GetImageColor(image, x, y) is { R: > 230, G: > 220, B: > 200 }) cream++;
                        all++;
                    }
                }
                Assert.True(cream > all / 3, $"no settings panel: {cream} of {all} sampled pixels are the panel's cream");
            });
    }
}
