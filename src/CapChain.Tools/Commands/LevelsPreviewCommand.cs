/*
 * Writes a picture of a level's opening by letting the desktop host replay a recording without
 * input. The command's action checks the output path, the level folder and the level number, calls
 * Draw, and then makes sure that the picture exists. Draw builds the recording and runs the host;
 * the heatmap command calls it too, and steps its own scene by the same Frames to match the
 * picture.
 */
using System.CommandLine;
using System.Numerics;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer.Replay;
using CapChain.Desktop.Designer;
using CapChain.Desktop.Host;
using CapChain.Game.Scene;

namespace CapChain.Tools.Commands;

/// <summary><c>levels preview N --out FILE.png [--seed S]</c>: the level's opening board, HUD included, by the real renderer.</summary>
public static class LevelsPreviewCommand
{
    /// <summary>Two seconds at the game's own frame time: the board is built, the boxes are on the conveyor, a hint is open.</summary>
    public const int Frames = 240;

    /// <summary>
    /// Every recorded frame carries this step, so the replay advances by 240 / 120 = 2 s however
    /// fast the machine draws.
    /// </summary>
    private const float FrameTime = 1f / 120f;

    public static Command Build(CliContext context)
    {
        var number = CliOptions.IntegerArgument("N", "Level number, counted from 1", 1);
        var output = CliOptions.FileOfType("--out", "FILE.png", "The PNG file to write", ".png");
        output.Required = true;
        var seed = CliOptions.Integer("--seed", "S", "Seed of the board's random draws (default: 1)", int.MinValue);
        var folder = CliOptions.Path("--levels-dir", "DIR", "Draw a level of this folder instead of the shipped ones (content/levels of a checkout, say)");
        var command = new Command("preview",
            "Draw the level's opening board, HUD included, with the game's own renderer into a PNG file " +
            "(it opens a window; under CI run it in a virtual display such as xvfb-run).")
        {
            number, output, seed, folder,
        };
        command.SetAction(result =>
        {
            var path = result.GetValue(output)!;
            // Asked before a window opens, so an unusable path costs no drawing time.
            if (OutputFile.Check("--out", path, OutputFile.UsualDataFolder()) is { } unwritable)
            {
                context.Error.WriteLine(unwritable);
                return DesktopCommandLine.UsageError;
            }
            var levelsDirectory = result.GetValue(folder);
            // Checked only when the option is given, so that the message can name the option and
            // the path as typed.
            if (levelsDirectory is not null && !Directory.Exists(levelsDirectory))
            {
                context.Error.WriteLine($"--levels-dir expects a folder of level files; '{levelsDirectory}' is not one.");
                return DesktopCommandLine.UsageError;
            }
            // Loaded here for the number of levels and for the name in the closing line; Draw gets
            // only the folder and the number.
            var levels = LevelFolder.Load(levelsDirectory ?? SceneContent.LevelsDirectory(context.ContentDirectory)).Levels;
            var n = result.GetValue(number);
            if (n > levels.Count)
            {
                context.Error.WriteLine($"N: there is no level {n}; the levels run from 1 to {levels.Count}.");
                return DesktopCommandLine.UsageError;
            }

            var s = result.GetValue(seed) ?? 1;
            var exit = Draw(context, levelsDirectory, n, path, s);
            if (exit != 0) return exit;
            // An exit code of 0 from the host is not taken as proof that the picture was written.
            if (!File.Exists(path))
            {
                context.Error.WriteLine($"Could not write {path}.");
                return 1;
            }
            context.Output.WriteLine($"Wrote {path}: level {n} ({levels[n - 1].name}), seed {s}.");
            return 0;
        });
        return command;
    }

    /// <summary>The opening of level <paramref name="number"/> as a recording without input: fixed steps, so the same seed gives the same picture.</summary>
    internal static int Draw(CliContext context, string? levelsDirectory, int number, string path, int seed)
    {
        var size = new Vector2(WindowSize.Default.Width, WindowSize.Default.Height);
        // All frames share one size and carry an empty input list, and the level goes in as an
        // index from 0. The seed in the start record is what makes two pictures of a level differ.
        var opening = new Recording(
            new RecordingStart(Recording.FormatVersion, Recording.GameVersion, seed, null, number - 1, ""),
            Enumerable.Repeat(new RecordedFrame(FrameTime, size, []), Frames).ToList(),
            null);
        // The host's normal output is dropped, so only the calling command's own lines appear; its
        // errors still come through. A null levelsDirectory leaves the choice of levels to the
        // host.
        return DesktopHost.Run(DesktopOptions.Default with { ScreenshotPath = path, LevelsDirectory = levelsDirectory }, context.ContentDirectory, "",
            TextWriter.Null, context.Error, opening);
    }
}
