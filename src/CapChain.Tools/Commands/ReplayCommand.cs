/*
 * Replays a recorded session and turns the outcome into an exit code. The action reads the
 * recording, then checks the level folder, and only then starts the replay, so a bad argument is
 * reported before any window opens. Both ways of replaying get the same recording, content
 * directory and level folder.
 */
using System.CommandLine;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer.Replay;
using CapChain.Desktop.Host;

namespace CapChain.Tools.Commands;

/// <summary><c>replay FILE [--headless]</c>: plays a recorded session back, in the window or without one.</summary>
public sealed class ReplayCommand : Subcommand
{
    /// <summary>How long the window stays open after the recording's last frame, so its result screen can be seen.</summary>
    public const double HoldSeconds = 3;

    public override Command Build(CliContext context)
    {
        var file = new Argument<string>("FILE") { Description = "A recording made with --record FILE" };
        var headless = new Option<bool>("--headless") { Description = "Replay without a window, as fast as it goes" };
        var folder = CliOptions.Path("--levels-dir", "DIR", "Play the level files of this folder, as a game recorded under --watch DIR needs (default: the shipped ones)");
        var command = new Command("replay",
            "Play a recorded session back: the same seed, save, input events and frame times give the same boards, " +
            "moves and result. Prints the result and a digest of the final board; exits 1 when they differ from the recording.")
        {
            file, headless, folder,
        };
        command.SetAction(result =>
        {
            Recording recording;
            // A malformed, missing or unreadable recording becomes a message and exit code 1;
            // other exceptions pass through.
            try
            {
                recording = Recording.Read(result.GetValue(file)!);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                context.Error.WriteLine(e.Message);
                return 1;
            }
            var levels = result.GetValue(folder);
            // Null means the option was not given and is passed on as it is; a folder that does
            // not exist counts as a usage error.
            if (levels is not null && !Directory.Exists(levels))
            {
                context.Error.WriteLine($"--levels-dir expects a folder of level files; '{levels}' is not one.");
                return DesktopCommandLine.UsageError;
            }
            // The headless replay returns a bool, mapped to 0 or 1 here, while the window's host
            // returns an exit code of its own.
            return result.GetValue(headless)
                ? ReplaySession.RunHeadless(recording, context.ContentDirectory, context.Output, context.Error, levels) ? 0 : 1
                : DesktopHost.Run(DesktopOptions.Default with { LevelsDirectory = levels }, context.ContentDirectory, "", context.Output, context.Error, recording,
                    holdAfterReplay: HoldSeconds);
        });
        return command;
    }
}
