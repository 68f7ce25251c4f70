using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Cli;

/// <summary>
/// The game's command line: playing and its options (the designer tools are an executable of their own).
/// <see cref="TryParse"/> either hands back the options to play with, or says the process should end: 0 after
/// --help, <see cref="UsageError"/> after a bad option or value, whose message names the option.
/// </summary>
public static class DesktopCommandLine
{
    public const int UsageError = 2;
    public const string ProgramName = "CapChain";

    /// <summary>The content shipped beside the executable.</summary>
    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// What --watch without a folder watches: the checkout's content/levels when this build lies inside a
    /// checkout (a designer edits those files, not the build's copies), else the shipped levels beside the build.
    /// </summary>
    public static string DefaultWatchDirectory(string? contentDirectory = null)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var levels = Path.Combine(folder.FullName, "content", "levels");
            if (File.Exists(Path.Combine(folder.FullName, "CapChain.sln")) && Directory.Exists(levels)) return levels;
        }
        return SceneContent.LevelsDirectory(contentDirectory ?? DefaultContentDirectory);
    }

    /// <summary>
    /// Reads <paramref name="args"/>. Returns null when the game should run with <paramref name="options"/>;
    /// otherwise the exit code, after printing help to <paramref name="output"/> or the faults to
    /// <paramref name="error"/>. <paramref name="options"/> is <see cref="DesktopOptions.Default"/> then.
    /// </summary>
    public static int? TryParse(IReadOnlyList<string> args, TextWriter output, TextWriter error,
        out DesktopOptions options, string? contentDirectory = null)
    {
        options = DesktopOptions.Default;
        var dataDir = CliOptions.Path("--data-dir", "DIR",
            $"Folder for the save file (default: {DataDirectoryPath.Describe(DataDirectoryPath.CurrentOs)})");
        var window = new Option<WindowSize?>("--window")
        {
            HelpName = "WxH",
            Description = $"Window size in pixels, each side at least {WindowSize.MinSide} (default: as the window was last closed, the first time fitted to the screen)",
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
        var seed = CliOptions.Integer("--seed", "N", "Seed for the game's random draws, for a repeatable run", int.MinValue);
        var level = CliOptions.Integer("--level", "N", "Start at level N instead of the saved one, counted from 1 as the game shows it (1 is the first)", 1);
        var frames = CliOptions.Integer("--frames", "N", "Run this many frames, then quit", 1);
        var screenshot = CliOptions.FileOfType("--screenshot", "FILE", "Write the last frame to this PNG file before quitting", ".png");
        var uncapped = new Option<bool>("--uncapped") { Description = "Draw as fast as possible instead of holding the frame rate" };
        var record = CliOptions.Path("--record", "FILE",
            "Record the session to FILE: the seed, the save, every input event and frame time; 'replay FILE' plays it back");
        var watch = new Option<string?>("--watch")
        {
            HelpName = "DIR (optional)",
            Description = "Play the level files of DIR and reload each one when it is saved; the level in play starts over " +
                          "when it is the one saved. Without DIR: the checkout's content/levels when the game runs from a " +
                          "checkout, else the shipped levels",
            Arity = ArgumentArity.ZeroOrOne,
        };
        watch.Validators.Add(result =>
        {
            var path = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
            if (path is not null && !Directory.Exists(path)) result.AddError($"--watch expects a folder of level files; '{path}' is not one.");
        });
        var stats = new Option<bool>("--stats") { Description = "Print frame-time and allocation figures when the run ends" };
        var version = new Option<bool>("--version") { Description = "Print the game's version and quit" };

        var command = new Command(ProgramName, "A chain puzzle of drink caps: slide over caps of one kind and lift to collect them.")
        {
            dataDir, window, fullscreen, seed, level, frames, screenshot, uncapped, stats, record, watch, version,
        };
        command.Options.Add(new HelpOption { Recursive = true });
        // Playing is done by the caller with the options handed back; the action only marks the root as runnable.
        command.SetAction(_ => 0);

        var result = command.Parse(args);
        if (HelpOrFaults(result, output, error) is { } exit) return exit;
        if (result.GetValue(version))
        {
            output.WriteLine(GameVersion.Title);
            return 0;
        }

        options = new DesktopOptions
        {
            DataDirectory = result.GetValue(dataDir),
            Window = result.GetValue(window),
            Fullscreen = result.GetValue(fullscreen),
            Seed = result.GetValue(seed),
            // The player's number on the command line, the game's index inside.
            Level = result.GetValue(level) - 1,
            Frames = result.GetValue(frames),
            ScreenshotPath = result.GetValue(screenshot),
            Uncapped = result.GetValue(uncapped),
            Stats = result.GetValue(stats),
            RecordPath = result.GetValue(record),
            WatchDirectory = result.GetResult(watch) is null ? null : result.GetValue(watch) ?? DefaultWatchDirectory(contentDirectory),
        };
        return null;
    }

    /// <summary>
    /// Runs --help, or prints the faults of a bad command line with a pointer at the right help: the exit code
    /// when the process should end there, null when <paramref name="result"/> is good to act on.
    /// </summary>
    public static int? HelpOrFaults(ParseResult result, TextWriter output, TextWriter error)
    {
        if (result.Action is HelpAction)
        {
            return result.Invoke(Invocation(output, error));
        }
        if (result.Errors.Count == 0) return null;
        foreach (var fault in result.Errors)
        {
            error.WriteLine(fault.Message);
        }
        error.WriteLine($"Run '{CommandPath(result.CommandResult)} --help' to see the options.");
        return UsageError;
    }

    public static InvocationConfiguration Invocation(TextWriter output, TextWriter error) =>
        new() { Output = output, Error = error, EnableDefaultExceptionHandler = false };

    /// <summary>"CapChain.Tools levels check", for the hint after a usage error.</summary>
    private static string CommandPath(CommandResult result)
    {
        var names = new List<string>();
        for (SymbolResult? at = result; at is not null; at = at.Parent)
        {
            if (at is CommandResult commandResult) names.Insert(0, commandResult.Command.Name);
        }
        return string.Join(' ', names);
    }
}
