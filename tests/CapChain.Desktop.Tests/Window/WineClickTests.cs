using System.Globalization;
using System.Numerics;
using CapChain.Game.Level;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// The Windows build under Wine takes the clicks a player makes, the quick ones too: instant clicks on play,
/// the map's current level, the gear, a switch and Close, and a swipe of ten steps within one frame, which must start its chain on the
/// cap it began on and collect it.
/// </summary>
[Collection(WineRun.Collection)]
public sealed class WineClickTests(ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;
    private const int SwipeLevel = 1;

    [SkippableFact]
    public void Instant_clicks_on_play_the_current_level_the_gear_a_switch_and_close_reach_each_button()
    {
        var play = WindowClickTests.PlayButtonCentre();
        var node = WindowClickTests.CurrentNodeCentre();
        var (gear, track, close) = WindowClickTests.SettingsPlaces();
        WineRun.Drive(output,
            $"--seed {WindowClickTests.Seed} --window {Width}x{Height}",
            $"""
            {Click(play)}
            sleep 2
            {Click(node)}
            sleep 4
            {Click(gear)}
            sleep 1.5
            {Click(track)}
            sleep 1
            {Click(close)}
            sleep 1.5
            """,
            image =>
            {
                BoardOnScreen.AssertShown(image, WindowClickTests.Seed, WindowClickTests.SavedLevel, output);
                Assert.False(ScreenOnTop.PanelShown(image), "the settings are still open");
                ScreenOnTop.AssertDims(image, 0);
            },
            seedData: WindowClickTests.SaveAtLevel,
            checkData: data =>
            {
                var save = File.ReadAllText(Path.Combine(data, "GameModel"));
                Assert.Contains("\"isMusicOn\":false", save);
                Assert.Contains("\"isSoundOn\":true", save);
            });
    }

    [SkippableFact]
    public void A_ten_step_swipe_within_one_frame_collects_the_caps_it_passed_over()
    {
        var seed = WindowClickTests.Seed;
        var caps = BoardOnScreen.CapsByCell(seed, SwipeLevel, new Vector2(Width, Height));
        var (first, last) = Run(caps);
        var chain = Enumerable.Range(first.X, last.X - first.X + 1).Select(x => (x, first.Y)).ToList();
        var from = caps[first].Top;
        var to = caps[last].Top;
        var steps = string.Join(' ', Enumerable.Range(1, 10).Select(i => Move(Vector2.Lerp(from, to, i / 10f))));
        output.WriteLine($"swipe over {string.Join(", ", chain)} ({caps[first].Kind})");

        WineRun.Drive(output,
            $"--seed {seed} --level {SwipeLevel + 1} --window {Width}x{Height}",
            $"""
            xdotool {Move(from)} mousedown 1 {steps} mouseup 1
            sleep 4
            """,
            image =>
            {
                // Each collected cap's cell now holds the cap that stood above it.
                foreach (var cell in chain)
                {
                    Assert.Equal(caps[(cell.x, cell.Item2 + 1)].Kind, BoardOnScreen.KindShown(image, caps[cell].Face));
                }
            });
    }

    /// <summary>Each notch of the wheel reaches the game as its own turn, in order, quick ones within one frame too.</summary>
    [SkippableFact]
    public void Each_wheel_notch_reaches_the_game_as_its_own_turn()
    {
        var record = Path.Combine(Path.GetTempPath(), $"capchain-wheel-{Guid.NewGuid():N}.jsonl");
        try
        {
            WineRun.Drive(output,
                $"--seed {WindowClickTests.Seed} --window {Width}x{Height} --record \"{WineRun.WindowsPath(record)}\"",
                $"""
                # The recording's first frames are on disk once the loop runs, and the hook is set before it.
                for i in $(seq 300); do [ "$(wc -l < "{record}")" -ge 2 ] && break; sleep 0.2; done
                {Move(new Vector2(270, 480)).Replace("mousemove", "xdotool mousemove", StringComparison.Ordinal)}
                xdotool click 5 click 5 click 4
                sleep 1
                """,
                _ => { });

            // Each event is [kind, x, y, touches, key]; kind 6 is a turn of the wheel.
            var turns = File.ReadLines(record).Where(l => l.Contains("\"e\"", StringComparison.Ordinal))
                .SelectMany(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("e").EnumerateArray())
                .Where(e => e[0].GetInt32() == 6).Select(e => e[2].GetSingle()).ToList();
            Assert.Equal([-1f, -1f, 1f], turns);
        }
        finally
        {
            File.Delete(record);
        }
    }

    /// <summary>
    /// The longest row of caps of one kind that has caps above it, at least one of another kind, so that the
    /// board after the move shows whether it was collected.
    /// </summary>
    private static ((int X, int Y) First, (int X, int Y) Last) Run(Dictionary<(int X, int Y), (GameplayElementType Kind, Vector2 Top, Vector2 Face)> caps)
    {
        var best = ((0, 0), (-1, 0));
        foreach (var (start, cap) in caps)
        {
            var end = start;
            while (caps.TryGetValue((end.X + 1, end.Y), out var next) && next.Kind == cap.Kind) end = (end.X + 1, end.Y);
            var above = Enumerable.Range(start.X, end.X - start.X + 1).Select(x => caps.TryGetValue((x, start.Y + 1), out var a) ? a.Kind : (GameplayElementType?)null).ToList();
            if (end.X == start.X || above.Any(k => k is null) || above.All(k => k == cap.Kind)) continue;
            if (end.X - start.X > best.Item2.Item1 - best.Item1.Item1) best = (start, end);
        }
        Assert.True(best.Item2.Item1 > best.Item1.Item1, "the fixture board has no row of two caps of one kind with caps above");
        return best;
    }

    private static string Click(Vector2 at) => $"xdotool {Move(at)} click 1";

    private static string Move(Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"mousemove --window \"$window\" {(int)at.X} {(int)at.Y}");
}
