using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace CapChain.Desktop.Cli;

/// <summary>
/// The desktop host's command line. <see cref="TryParse"/> either hands back the options to run with, or
/// says the process should end: 0 after --help, <see cref="UsageError"/> after a bad option or value,
/// whose message names the option.
/// </summary>
public static class DesktopCommandLine
{
    public const int UsageError = 2;
    public const string ProgramName = "CapChain";

    /// <summary>
    /// Reads <paramref name="args"/>. Returns null when the game should run with <paramref name="options"/>;
    /// otherwise the exit code, after printing help to <paramref name="output"/> or the faults to
    /// <paramref name="error"/>. <paramref name="options"/> is <see cref="DesktopOptions.Default"/> then.
    /// </summary>
    public static int? TryParse(IReadOnlyList<string> args, TextWriter output, TextWriter error,
        out DesktopOptions options)
    {
        options = DesktopOptions.Default;
        var dataDir = PathOption("--data-dir", "DIR",
            "Folder for the save file (default: $XDG_DATA_HOME/CapChain, else ~/.local/share/CapChain)");
        var window = new Option<WindowSize?>("--window")
        {
            HelpName = "WxH",
            Description = $"Window size in pixels, each side at least {WindowSize.MinSide} (default: {WindowSize.Default})",
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                if (WindowSize.TryParse(text, out var size))
                {
                    return size;
                }
                result.AddError($"--window expects WIDTHxHEIGHT with each side from {WindowSize.MinSide} to {WindowSize.MaxSide}, such as {WindowSize.Default}; got '{text}'.");
                return null;
            },
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the screen instead of opening a window" };
        var seed = IntegerOption("--seed", "N", "Seed for the game's random draws, for a repeatable run", int.MinValue);
        var level = IntegerOption("--level", "N", "Start at this level index (0 is the first) instead of the saved one", 0);
        var frames = IntegerOption("--frames", "N", "Run this many frames, then quit", 1);
        var screenshot = PathOption("--screenshot", "FILE", "Write the last frame to this PNG file before quitting");
        screenshot.Validators.Add(result =>
        {
            var path = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (path.Length > 0 && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                result.AddError($"--screenshot writes a PNG file: its name must end in .png; got '{path}'.");
            }
        });
        var uncapped = new Option<bool>("--uncapped") { Description = "Draw as fast as possible instead of holding the frame rate" };
        var stats = new Option<bool>("--stats") { Description = "Print frame-time and allocation figures when the run ends" };

        var command = new Command(ProgramName, "A chain puzzle of drink caps: slide over caps of one kind and lift to collect them.")
        {
            dataDir, window, fullscreen, seed, level, frames, screenshot, uncapped, stats,
        };
        command.Options.Add(new HelpOption());

        var result = command.Parse(args);
        if (result.Action is HelpAction)
        {
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }
        if (result.Errors.Count > 0)
        {
            foreach (var fault in result.Errors)
            {
                error.WriteLine(fault.Message);
            }
            error.WriteLine($"Run '{ProgramName} --help' to see the options.");
            return UsageError;
        }

        options = new DesktopOptions
        {
            DataDirectory = result.GetValue(dataDir),
            Window = result.GetValue(window) ?? WindowSize.Default,
            Fullscreen = result.GetValue(fullscreen),
            Seed = result.GetValue(seed),
            Level = result.GetValue(level),
            Frames = result.GetValue(frames),
            ScreenshotPath = result.GetValue(screenshot),
            Uncapped = result.GetValue(uncapped),
            Stats = result.GetValue(stats),
        };
        return null;
    }

    private static Option<int?> IntegerOption(string name, string helpName, string description, int minimum) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                {
                    result.AddError($"{name} expects a whole number; got '{text}'.");
                    return null;
                }
                if (value < minimum)
                {
                    result.AddError($"{name} must be at least {minimum}; got {value}.");
                    return null;
                }
                return value;
            },
        };

    private static Option<string?> PathOption(string name, string helpName, string description) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                if (string.IsNullOrWhiteSpace(text) || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    result.AddError($"{name} expects a path; got '{text}'.");
                    return null;
                }
                return text;
            },
        };
}
