using System.Diagnostics;
using System.Text.Json.Serialization;
using System.Text.Json;
using CapChain.Desktop.Designer;

namespace CapChain.Tools.Simulation;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(SimulationJob))]
[JsonSerializable(typeof(RunResult))]
internal sealed partial class SimulationJson : JsonSerializerContext;

/// <summary>
/// A worker process of a simulation: reads one job a line (JSON) and answers each with one result line.
/// Runs follow one another in the process, each on a freshly built scene and freshly installed services,
/// so none sees another's class-wide state.
/// </summary>
public static class SimulationWorker
{
    public static int Serve(string levelsDirectory, TextReader input, TextWriter output)
    {
        var levels = LevelFolder.Load(levelsDirectory).Levels;
        var clock = new Stopwatch();
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var job = JsonSerializer.Deserialize(line, SimulationJson.Default.SimulationJob)
                      ?? throw new InvalidDataException($"Not a simulation job: {line}");
            RunResult result;
            clock.Restart();
            try
            {
                result = LevelRunner.Play(levels, job, levelsDirectory) with { Milliseconds = clock.Elapsed.TotalMilliseconds };
            }
            catch (Exception e)
            {
                result = new RunResult { Level = job.Level, Run = job.Run, Bot = job.Bot, Error = e.ToString() };
            }
            output.WriteLine(JsonSerializer.Serialize(result, SimulationJson.Default.RunResult));
            output.Flush();
        }
        return 0;
    }
}
