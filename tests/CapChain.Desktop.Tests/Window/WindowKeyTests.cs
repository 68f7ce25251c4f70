using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// The real keyboard on the real window: instant Esc taps (down and up with nothing between) open the
/// settings, close them again, and never pile a second screen with a second dim over the first.
/// </summary>
public sealed class WindowKeyTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Instant_esc_taps_open_and_close_the_settings_one_screen_at_a_time(int taps, bool open)
    {
        var tapping = string.Join("\n", Enumerable.Repeat("""
            xdotool windowfocus --sync "$window" key --delay 0 Escape
            sleep 1
            """, taps));
        WindowRun.Drive(output,
            "--seed 3 --level 2 --window 540x960",
            $"""
            {tapping}
            # On a busy machine software GL draws few frames and the game's capped step runs behind the wall clock.
            sleep 2
            """,
            image =>
            {
                Assert.Equal(open, ScreenOnTop.PanelShown(image));
                ScreenOnTop.AssertDims(image, open ? 1 : 0);
            });
    }
}
