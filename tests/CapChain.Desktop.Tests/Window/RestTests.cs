using System.Text.RegularExpressions;
using Raylib_cs;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// A board that waits for a move is not drawn again: after the level's opening motions the game ticks on
/// without drawing or presenting, and the last frame, drawn whatever moved, still shows the board.
/// </summary>
public sealed class RestTests(ITestOutputHelper output)
{
    private const int Seed = 7;
    private const int Level = 1;

    [SkippableFact]
    public void A_waiting_board_is_not_drawn_again_and_its_last_frame_is_whole()
    {
        var xvfb = WindowRun.FindOnPath("xvfb-run");
        if (xvfb is null) output.WriteLine("Skipped: xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri).");
        Skip.If(xvfb is null, "xvfb-run is not installed");

        var work = Directory.CreateTempSubdirectory("capchain-rest-");
        try
        {
            var shot = Path.Combine(work.FullName, "shot.png");
            // 480 frames are four seconds: the opening motions, then the board waits (the hint starts at five).
            const int frames = 480;
            var args = $"dotnet \"{WindowRun.Game}\" --frames {frames} --stats --screenshot \"{shot}\" " +
                       $"--data-dir \"{Path.Combine(work.FullName, "data")}\" --seed {Seed} --level {Level + 1} --window 540x960";
            var (code, log) = WindowRun.UnderXvfb(xvfb!, args, TimeSpan.FromMinutes(3));
            output.WriteLine(log);
            Assert.True(code == 0, $"the game exited with {code}:\n{log}");

            var drawn = int.Parse(Regex.Match(log, @"frames drawn: (\d+)").Groups[1].Value);
            Assert.True(drawn <= frames / 2, $"{drawn} of {frames} frames were drawn; a waiting board draws none");
            Assert.True(drawn > 0, "nothing was drawn");

            var image = Raylib.LoadImage(shot);
            try
            {
                BoardOnScreen.AssertShown(image, Seed, Level, output);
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
