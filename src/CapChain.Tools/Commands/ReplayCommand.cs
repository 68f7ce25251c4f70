using System.CommandLine;
using CapChain.Desktop.Cli;
using CapChain.Desktop.Designer.Replay;
using CapChain.Desktop.Host;

namespace CapChain.Tools.Commands;

/// <summary><c>replay FILE [--headless]</c>: plays a recorded session back, in the window or without one.</summary>
public sealed class ReplayCommand : Subcommand
{
    public override Command Build(CliContext context)
    {
        var file = new Argument<string>("FILE") { Description = "A recording made with --record FILE" };
        var headless = new Option<bool>("--headless") { Description = "Replay without a window, as fast as it goes" };
        var command = new Command("replay",
            "Play a recorded session back: the same seed, save, input events and frame times give the same boards, " +
            "moves and result. Prints the result and a digest of the final board; exits 1 when they differ from the recording.")
        {
            file, headless,
        };
        command.SetAction(result =>
        {
            Recording recording;
            try
            {
                recording = Recording.Read(result.GetValue(file)!);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                context.Error.WriteLine(e.Message);
                return 1;
            }
            return result.GetValue(headless)
                ? ReplaySession.RunHeadless(recording, context.ContentDirectory, context.Output, context.Error) ? 0 : 1
                : DesktopHost.Run(DesktopOptions.Default, context.ContentDirectory, "", context.Output, context.Error, recording);
        });
        return command;
    }
}
