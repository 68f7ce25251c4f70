using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace CapChain.Tools.Simulation;

/// <summary>
/// Plays jobs on worker processes of this same executable (its hidden worker subcommand), one job at a time
/// per worker, each worker taking the next job as soon as it answers, so long and short levels even out.
/// </summary>
public static class WorkerPool
{
    public const string WorkerCommand = "simulate-worker";

    public static IReadOnlyList<RunResult> Run(IReadOnlyList<SimulationJob> jobs, int workers, string levelsDirectory,
        Action<RunResult>? done = null)
    {
        var queue = new ConcurrentQueue<SimulationJob>(jobs);
        var results = new ConcurrentBag<RunResult>();
        var threads = Enumerable.Range(0, Math.Clamp(workers, 1, Math.Max(1, jobs.Count)))
            .Select(_ => new Thread(() => Serve(queue, results, levelsDirectory, done)) { IsBackground = true })
            .ToList();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
        return results.ToList();
    }

    private static void Serve(ConcurrentQueue<SimulationJob> queue, ConcurrentBag<RunResult> results, string levelsDirectory,
        Action<RunResult>? done)
    {
        using var process = Process.Start(WorkerStart(levelsDirectory))
                            ?? throw new InvalidOperationException("Could not start a simulation worker.");
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        try
        {
            while (queue.TryDequeue(out var job))
            {
                process.StandardInput.WriteLine(JsonSerializer.Serialize(job, SimulationJson.Default.SimulationJob));
                process.StandardInput.Flush();
                var line = process.StandardOutput.ReadLine();
                RunResult result;
                if (line is null)
                {
                    process.WaitForExit();
                    string why;
                    lock (errors) why = errors.ToString().Trim();
                    result = new RunResult
                    {
                        Level = job.Level, Run = job.Run, Bot = job.Bot,
                        Error = $"the worker ended with exit code {process.ExitCode}{(why.Length > 0 ? ": " + why : "")}",
                    };
                    results.Add(result);
                    done?.Invoke(result);
                    return;
                }
                result = JsonSerializer.Deserialize(line, SimulationJson.Default.RunResult)
                         ?? throw new InvalidDataException($"Not a run result: {line}");
                results.Add(result);
                done?.Invoke(result);
            }
        }
        finally
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(5000)) process.Kill();
        }
    }

    /// <summary>This executable: its native launcher when there is one, else the runtime host with its assembly.</summary>
    private static ProcessStartInfo WorkerStart(string levelsDirectory)
    {
        var assembly = typeof(WorkerPool).Assembly.Location;
        var launcher = Path.ChangeExtension(assembly, OperatingSystem.IsWindows() ? ".exe" : null);
        var start = File.Exists(launcher) ? new ProcessStartInfo(launcher) : new ProcessStartInfo("dotnet") { ArgumentList = { assembly } };
        start.ArgumentList.Add(WorkerCommand);
        start.ArgumentList.Add("--levels");
        start.ArgumentList.Add(levelsDirectory);
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // Each worker is one of many: one thread for the collector is enough.
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["DOTNET_GCHeapCount"] = "1";
        // A worker lives for seconds: instrumenting its hot code for a later, better compile costs more than
        // that compile wins back (about a third of the wall time of all levels x 200 runs).
        start.Environment["DOTNET_TieredPGO"] = "0";
        return start;
    }
}
