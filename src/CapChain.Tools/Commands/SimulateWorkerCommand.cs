using System.CommandLine;
using CapChain.Desktop.Cli;
using CapChain.Game.Scene;
using CapChain.Tools.Simulation;

namespace CapChain.Tools.Commands;

/// <summary>The hidden worker of <c>levels simulate</c>: jobs in on standard input, results out on standard output.</summary>
public sealed class SimulateWorkerCommand : Subcommand
{
    public override Command Build(CliContext context)
    {
        var levels = CliOptions.Path("--levels", "DIR", "The folder of the level files the jobs name");
        var command = new Command(WorkerPool.WorkerCommand, "Plays simulation jobs for levels simulate") { levels };
        command.Hidden = true;
        command.SetAction(result =>
        {
            // Standard output carries the answers only; anything else the game writes goes to standard error.
            var answers = context.Output;
            Console.SetOut(Console.Error);
            return SimulationWorker.Serve(result.GetValue(levels) ?? SceneContent.LevelsDirectory(context.ContentDirectory), Console.In, answers);
        });
        return command;
    }
}
