using CapChain.Engine.Scene;
using CapChain.Game.Bot;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// The game played with the keyboard alone in the real window: xdotool's keys, and pictures of the window
/// to see the board by. Each move is picked from the caps the picture shows, the cursor walked to the
/// chain's first cap, Space pressed, the chain stepped (diagonals with two arrows together), Space again.
/// </summary>
public sealed class WindowKeyPlayTests(ITestOutputHelper output)
{
    private const int Seed = 3;

    /// <summary>Wait after a move: the chain flies, the board falls and refills, a bomb goes off; then until the picture holds still.</summary>
    private const string Settle = "sleep 1.5";

    [SkippableFact]
    public void Levels_one_to_five_are_won_with_keys_only_from_the_title_on()
    {
        using var session = KeySession.Start(output, $"--seed {Seed} --window {KeySession.Width}x{KeySession.Height}");
        // Play on the title, then the current level on the map.
        // The title's caps float and the map's current level glows: these two wait by the clock.
        Raylib.UnloadImage(session.Turn("xdotool key Return; sleep 2"));
        Raylib.UnloadImage(session.Turn("xdotool key Return; sleep 3"));

        for (var level = 0; level < 5; level++) PlayToVictory(session, level);

        Assert.Equal(5, session.SavedLevel());
    }

    private void PlayToVictory(KeySession session, int level)
    {
        var seen = SeenBoard.Of(level);
        var lister = new ChainLister();
        var greedy = new GreedyStrategy();
        var random = new Random(1);
        var attempts = 1;
        var (cursor, progress, guided) = Begin(seen, level);
        // The fifth level's hint takes the keys first: Enter presses its Got it.
        var image = session.TurnUntilStill(level == 4 ? "xdotool key Return; sleep 1.5" : "sleep 0.1");
        for (var turn = 0; turn < 120; turn++)
        {
            if (ScreenOnTop.ScreenShown(image))
            {
                Raylib.UnloadImage(image);
                var won = session.SavedLevel() > level;
                output.WriteLine(won ? $"level {level + 1} won" : $"level {level + 1} lost, trying again");
                // Next level, or Try again: the result screen's focus starts on it.
                image = session.TurnUntilStill("xdotool key Return; sleep 2");
                if (won)
                {
                    Raylib.UnloadImage(image);
                    return;
                }
                Assert.True(++attempts <= 3, $"level {level + 1} lost three times");
                (cursor, progress, guided) = Begin(seen, level);
                if (level == 4)
                {
                    Raylib.UnloadImage(image);
                    image = session.TurnUntilStill("xdotool key Return; sleep 1.5");
                }
                continue;
            }

            // Under the first level's guide only its orange caps can be taken.
            var view = seen.Read(image, onlyKind: guided ? GameplayElementType.fantaCap : null);
            Raylib.UnloadImage(image);
            if (lister.List(view).Count == 0)
            {
                image = session.Turn("sleep 1");
                continue;
            }
            var chain = greedy.Pick(lister, view, progress, random).Chain;
            var cells = lister.CellsOf(chain).ToArray();
            var keys = seen.Walk(cursor, cells[0]);
            keys.Add("space");
            for (var i = 1; i < cells.Length; i++) keys.Add(SeenBoard.ChainKey(cells[i].x - cells[i - 1].x, cells[i].y - cells[i - 1].y));
            keys.Add("space");
            output.WriteLine($"level {level + 1}: {chain.Kind} x{chain.Length}: {string.Join(' ', keys)}");
            image = session.TurnUntilStill($"xdotool key --delay 60 {string.Join(' ', keys)}; {Settle}");

            cursor = cells[^1];
            guided = false;
            Count(progress, chain.Kind, cells.Length, seen.Level);
        }
        Assert.Fail($"level {level + 1} not won in 120 turns");
    }

    private static (Vector2Int Cursor, LevelProgressModel Progress, bool Guided) Begin(SeenBoard seen, int level)
    {
        var progress = new LevelProgressModel();
        progress.SetStartLevelValues(seen.Level);
        return (seen.CursorStart, progress, level == 0);
    }

    // What the test can tell of the wave from its own moves: the caps it chained, bombs and cans aside.
    private static void Count(LevelProgressModel progress, GameplayElementType kind, int caps, LevelModel level)
    {
        for (var i = 0; i < caps; i++) progress.ChangeTargetsAmount(kind);
        var capsDone = level.targets[progress.currentWave].levelTargetModels
            .All(t => !t.targetType.IsCap() || progress.GetTargetAmount(t.targetType) <= 0);
        if (!capsDone || progress.currentWave >= level.targets.Count - 1) return;
        progress.currentWave++;
        progress.UpdateNewWaveValues();
    }

    /// <summary>
    /// Each screen reached and left with keys only: the title's settings (Tab to the gear, Enter, Esc), the
    /// map and back (Enter on Play, Esc), the game's settings (a switch flipped with Enter, Close reached with
    /// Tab), and the defeat screen, reached by spending every move on pairs, left by Enter on Try again.
    /// </summary>
    [SkippableFact]
    public void Every_screen_is_reached_and_left_with_keys_only()
    {
        const int level = 1;
        using var session = KeySession.Start(output, $"--seed {Seed} --window {KeySession.Width}x{KeySession.Height}",
            data => File.WriteAllText(Path.Combine(data, "GameModel"),
                $$"""{"softCurrencyAmount":0,"hardCurrencyAmount":0,"currentlevelIndex":{{level}},"isSoundOn":true,"isMusicOn":true,"isVibroOn":true}"""));

        // The first key only shows the focus (on Play); Tab goes round to the gear.
        Look(session, "xdotool key Tab; sleep 0.3 ; xdotool key Tab Return; sleep 1.2", image => Assert.True(ScreenOnTop.ScreenShown(image), "the title's settings did not open"));
        Look(session, "xdotool key Escape; sleep 1", image => Assert.False(ScreenOnTop.ScreenShown(image), "the title's settings did not close"));
        Look(session, "xdotool key Return; sleep 1.5 ; xdotool key Escape; sleep 1.5 ; xdotool key Return; sleep 1.5 ; xdotool key Return; sleep 2.5",
            image => BoardOnScreen.AssertShown(image, Seed, level, output));

        Look(session, "xdotool key Escape; sleep 1.2", image =>
        {
            Assert.True(ScreenOnTop.ScreenShown(image), "the game's settings did not open");
            ScreenOnTop.AssertDims(image, 1);
        });
        Look(session, "xdotool key Down Return; sleep 0.5 ; xdotool key Tab Tab Tab Return; sleep 1.2", image =>
        {
            Assert.False(ScreenOnTop.ScreenShown(image), "Close did not close the settings");
            ScreenOnTop.AssertDims(image, 0);
        });
        Assert.Contains("\"isSoundOn\":false", File.ReadAllText(Path.Combine(session.Data, "GameModel")));

        // Pairs of a kind the wave does not ask for, until the moves run out.
        var seen = SeenBoard.Of(level);
        var lister = new ChainLister();
        var cursor = seen.CursorStart;
        var image = session.Turn("sleep 0.1");
        for (var turn = 0; turn < 20 && !ScreenOnTop.ScreenShown(image); turn++)
        {
            var view = seen.Read(image);
            Raylib.UnloadImage(image);
            var pairs = lister.List(view).Where(c => c.Kind is not (GameplayElementType.spriteCap or GameplayElementType.colaCap)).ToList();
            if (pairs.Count == 0)
            {
                image = session.Turn("sleep 1");
                continue;
            }
            var cells = lister.CellsOf(pairs[^1])[..2].ToArray();
            var keys = seen.Walk(cursor, cells[0]);
            keys.AddRange(new[] { "space", SeenBoard.ChainKey(cells[1].x - cells[0].x, cells[1].y - cells[0].y), "space" });
            image = session.TurnUntilStill($"xdotool key --delay 60 {string.Join(' ', keys)}; {Settle}");
            cursor = cells[1];
        }
        Assert.True(ScreenOnTop.ScreenShown(image), "no defeat screen after the moves ran out");
        Raylib.UnloadImage(image);
        Assert.Equal(level, session.SavedLevel());

        Look(session, "xdotool key Return; sleep 2", image => Assert.False(ScreenOnTop.ScreenShown(image), "Try again did not close the defeat screen"));
    }

    private static void Look(KeySession session, string command, Action<Image> check)
    {
        var image = session.Turn(command);
        try
        {
            check(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
