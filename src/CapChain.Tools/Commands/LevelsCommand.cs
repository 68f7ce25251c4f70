/*
 * Gathers the level designer's tools under one parent command, which does no work itself: each
 * tool builds its own subcommand with its options and action from the shared context, and a new
 * tool becomes reachable by being added to this list.
 */
using System.CommandLine;
using CapChain.Desktop.Cli;

namespace CapChain.Tools.Commands;

/// <summary>The designer's level tools: <c>levels check</c>, <c>levels simulate</c>, <c>levels preview</c>, <c>levels generate</c>.</summary>
public sealed class LevelsCommand : Subcommand
{
    public override Command Build(CliContext context) =>
        new("levels", "Tools for level designers: check level files, play them with bots, draw their opening boards, tune their moves, make new ones, map their play. Levels are numbered as the game shows them, 1 for the first, in every tool and in the figures.")
        {
            LevelsCheckCommand.Build(context),
            LevelsSimulateCommand.Build(context),
            LevelsPreviewCommand.Build(context),
            LevelsGenerateCommand.Build(context),
            LevelsTuneCommand.Build(context),
            LevelsHeatmapCommand.Build(context),
        };
}
