using System.Numerics;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Elements;
using CapChain.Game.Scene;
using Raylib_cs;
using Xunit.Abstractions;
using EngineColor = CapChain.Engine.Visuals.Color;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// Starts the real game in a window under a virtual X server, lets it draw some frames, takes its
/// screenshot, and checks that the board is on it: on the face of every cap, beside its emblem, the picture shows
/// that cap's colour. The expected board comes from building the same scene headless with the same seed.
/// </summary>
public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    private const int Seed = 7;

    // The second level: no tutorial hand or dimming over the caps, so every centre shows its cap.
    private const int Level = 1;
    private const int Width = 540;

    private const int Height = 960;

    /// <summary>On the first frame every mesh has only just appeared, so the board is drawn without a kept picture; later it is laid from one.</summary>
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(240)]
    public void The_window_shows_the_board(int frames)
    {
        WithScreenshot(Level, image =>
        {
            BoardOnScreen.AssertShown(image, Seed, Level, output);
        }, frames);
    }

    /// <summary>
    /// The first level dims the whole screen under its tutorial box. The picture must be opaque, and the
    /// dimmed background exactly the dim laid over the background colour: a frame whose alpha dropped under
    /// translucent interface shows darker once it is put on the window's black.
    /// </summary>
    [SkippableFact]
    public void Translucent_interface_is_blended_into_an_opaque_picture()
    {
        WithScreenshot(0, image =>
        {
            var translucent = 0;
            for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                if (Raylib.GetImageColor(image, x, y).A != 255) translucent++;
            }
            Assert.True(translucent == 0, $"{translucent} pixels of the screenshot are not opaque");

            // Beside the board, at mid height: only the background and the dim are there.
            var seen = Raylib.GetImageColor(image, 10, Height / 3);
            var dim = Palette.Dim;
            var expected = new Vector3(Palette.Background.R, Palette.Background.G, Palette.Background.B) * (1f - dim.A)
                           + new Vector3(dim.R, dim.G, dim.B) * dim.A;
            var actual = new Vector3(seen.R, seen.G, seen.B) / 255f;
            Assert.True(Vector3.Distance(expected * 255f, actual * 255f) < 3f,
                $"dimmed background: saw {seen.R},{seen.G},{seen.B}, expected {expected * 255f}");
        });
    }

    /// <summary>
    /// The five kinds of cap, as drawn on the third level's board (it has all five), must stay apart without
    /// their colours: in greyscale, and as eyes without green cones see them. Each cap's top is cut out with
    /// its own average shade taken away (shape alone), the caps of a kind are averaged, and any two kinds'
    /// averages must differ by far more than the caps of one kind differ among themselves; every cap must lie
    /// nearest its own kind's average. Plain caps of five colours fail this at once.
    /// </summary>
    [SkippableFact]
    public void The_five_kinds_of_cap_stay_apart_in_greyscale_and_for_deuteranopia()
    {
        const int level = 2;
        WithScreenshot(level, image =>
        {
            var tops = BoardOnScreen.CapTops(Seed, level, new Vector2(Width, Height));
            Assert.Equal(5, tops.Select(t => t.Kind).Distinct().Count());
            foreach (var (view, see) in CapKindSeparation.Views)
            {
                var report = CapKindSeparation.Measure(image, tops, see);
                output.WriteLine($"{view}: {report}");
                Assert.True(report.AllApart, $"{view}: {report}");
            }
        });
    }

    /// <summary>Runs the game at a level under a virtual X server and hands its last frame to <paramref name="check"/>.</summary>
    private void WithScreenshot(int level, Action<Raylib_cs.Image> check, int frames = 240)
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        if (xvfb is null) output.WriteLine("Skipped: xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri).");
        Skip.If(xvfb is null, "xvfb-run is not installed");

        var work = Directory.CreateTempSubdirectory("capchain-window-");
        try
        {
            var shot = Path.Combine(work.FullName, "shot.png");
            var args = $"dotnet \"{WindowRun.Game}\" --frames {frames} --screenshot \"{shot}\" " +
                       $"--data-dir \"{Path.Combine(work.FullName, "data")}\" --seed {Seed} --level {level + 1} --window {Width}x{Height}";
            var (code, log) = WindowRun.UnderXvfb(xvfb!, args, TimeSpan.FromMinutes(3));
            output.WriteLine(log);
            Assert.True(code == 0, $"the game exited with {code}:\n{log}");
            Assert.True(File.Exists(shot), "no screenshot was written");

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(Width, image.Width);
                Assert.Equal(Height, image.Height);
                check(image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
