/*
 * Adds the bench subcommand to the command line and turns its options into one run of FrameBench.
 * Build declares the options and hands the command an action that runs once the arguments are
 * parsed. The action deals with the blank-window start first, then checks the window size and the
 * picture folder, and only then gathers the settings for FrameBench.Run. Bad input ends with one
 * line on the error output and the usage exit code; otherwise the exit code is the one FrameBench
 * returns.
 */
using System.CommandLine;
using CapChain.Desktop.Cli;
using CapChain.Tools.Bench;

namespace CapChain.Tools.Commands;

/// <summary><c>bench</c>: plays a scripted sequence in a real window and prints frame times per phase beside a blank window's and a plain scene's.</summary>
public sealed class BenchCommand : Subcommand
{
    public override Command Build(CliContext context)
    {
        // The numeric options stay null when not given. The defaults their descriptions promise
        // are filled in by the action further down, so a changed default must be changed in both
        // places.
        var level = CliOptions.Integer("--level", "N", "Level to play, counted from 1 (default: 2)", 1);
        var seed = CliOptions.Integer("--seed", "N", "Seed for the board (default: 7)", int.MinValue);
        var frames = CliOptions.Integer("--frames", "N", "Frames measured in each fixed-length phase (default: 240)", 30);
        // The default of 960 frames is 8 s at 120 fps. The hint starts at 5 s, which is frame 600,
        // so the last 360 of them are idle frames with the hint; a value under 600 ends before it.
        var idleFrames = CliOptions.Integer("--idle-frames", "N", "Frames the board waits idle, the hint's included once it starts at 5 s (default: 960, 8 s)", 1);
        var window = new Option<string?>("--window") { HelpName = "WxH", Description = $"Window size (default: {WindowSize.Default})" };
        var startupRuns = CliOptions.Integer("--startup-runs", "N", "Start-ups of the game and of a blank window to time (default: 5; 0 skips them)", 0);
        var blankStart = new Option<bool>("--blank-start") { Description = "Open a blank window, show one frame and say how long that took (the start-up baseline)", Hidden = true };
        var shots = CliOptions.Path("--shots", "DIR", "Also write a PNG of one frame of each phase into DIR, to look at");
        var drawEverything = new Option<bool>("--draw-everything") { Description = "Draw every mesh every frame, keeping no picture of the still board (to compare pictures)", Hidden = true };
        // The default of 30 equals the lowest --frames allowed, so the shortest fixed-length phase
        // still reaches the frame to be written.
        var shotFrame = CliOptions.Integer("--shot-frame", "N", "Which frame of each phase --shots writes (default: 30)", 1);
        // Has no default: null reaches the settings and leaves --shot-frame to choose the single
        // frame.
        var shotEvery = CliOptions.Integer("--shot-every", "N", "Write a PNG of every N-th frame of each phase instead of one", 1);
        shotEvery.Hidden = true;
        var command = new Command("bench",
            "Play a scripted sequence on a board (idle, idle with the hint, a drag, a move with refill, a bomb, a wave change) and the title " +
            "(in motion, with reduced motion) uncapped in a window, leaving undrawn the frames the game leaves undrawn, and print the " +
            "median and 99th-percentile frame time, the frames drawn, the bytes allocated per frame and the CPU use at 120 fps of each " +
            "phase, beside baselines measured in the same run: a blank window, a blank window drawn through a render target, the " +
            "efficient program of the same board (its standing part kept, caps as sprites rendered once from the game's cap mesh, " +
            "drawn straight to the window) and a plain scene drawn directly (the board's lit caps on tiles and the HUD drawn whole " +
            "every frame).")
        {
            level, seed, frames, idleFrames, window, shots, shotFrame, startupRuns, blankStart, drawEverything, shotEvery,
        };
        command.SetAction(result =>
        {
            // Comes before every check, so with --blank-start the other options are not looked at.
            if (result.GetValue(blankStart)) return FrameBench.BlankStart(context.Output);
            var size = WindowSize.Default;
            // Without --window the pattern fails, TryParse is not called and size keeps the
            // default set above; with it, TryParse overwrites size.
            if (result.GetValue(window) is { } text && !WindowSize.TryParse(text, out size))
            {
                context.Error.WriteLine($"--window expects WIDTHxHEIGHT such as {WindowSize.Default}; got '{text}'.");
                return DesktopCommandLine.UsageError;
            }
            // CheckFolder answers null for a usable folder and a message otherwise. Asking here
            // stops a bad folder before the benchmark has run.
            if (result.GetValue(shots) is { } folder && OutputFile.CheckFolder("--shots", folder, OutputFile.UsualDataFolder()) is { } unwritable)
            {
                context.Error.WriteLine(unwritable);
                return DesktopCommandLine.UsageError;
            }
            // Levels are counted from 1 on the command line and from 0 in the settings, so the
            // default level 2 is passed as 1.
            var settings = new FrameBench.Settings((result.GetValue(level) ?? 2) - 1, result.GetValue(seed) ?? 7,
                result.GetValue(frames) ?? 240, size.Width, size.Height, result.GetValue(shots), result.GetValue(shotFrame) ?? 30,
                result.GetValue(startupRuns) ?? 5, result.GetValue(drawEverything), result.GetValue(shotEvery), result.GetValue(idleFrames) ?? 960);
            return FrameBench.Run(settings, context.ContentDirectory, context.Output, context.Error);
        });
        return command;
    }
}
