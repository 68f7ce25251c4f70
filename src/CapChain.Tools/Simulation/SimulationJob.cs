namespace CapChain.Tools.Simulation;

/// <summary>
/// One level played once by one bot. <see cref="Seed"/> seeds the game's random draws and the bot's own;
/// it depends on the simulation's seed, the level and the run only, so every bot meets the same boards and
/// a run comes out the same whichever worker plays it.
/// </summary>
/// <param name="SaveTo">A folder to write the run to as a recording that replay plays back; null for none.</param>
/// <param name="SaveLostOnly">Write the recording only when the run is not won.</param>
/// <param name="Heat">Count, per cell, the chains that start and pass there and the crates knocked there.</param>
public sealed record SimulationJob(int Level, int Run, string Bot, int Seed, string? SaveTo = null, bool SaveLostOnly = false, bool Heat = false)
{
    public static SimulationJob For(int simulationSeed, int level, int run, string bot) =>
        new(level, run, bot, Mix(simulationSeed, level, run));

    /// <summary>A well-spread 32-bit seed from three numbers (the splitmix64 finaliser).</summary>
    public static int Mix(int seed, int level, int run)
    {
        var z = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)level << 32 ^ (uint)run;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }
}

/// <summary>What one run came to. <see cref="Error"/> is set instead when the run threw.</summary>
public sealed record RunResult
{
    public required int Level { get; init; }
    public required int Run { get; init; }
    public required string Bot { get; init; }

    /// <summary>The job's seed: with it the run can be found and played again.</summary>
    public int Seed { get; init; }

    public bool Won { get; init; }

    /// <summary>Why a run that was not won ended: "wave 2: coronaCan 1 short, fantaCap 3 short"; null for a win.</summary>
    public string? Loss { get; init; }

    /// <summary>With <see cref="SimulationJob.Heat"/>: per cell (x + y × width, row 0 at the bottom) the chains that started there, passed there, and crates knocked there.</summary>
    public int[]? Starts { get; init; }
    public int[]? Passes { get; init; }
    public int[]? Knocks { get; init; }

    /// <summary>The recording the run was saved to, or null.</summary>
    public string? Saved { get; init; }

    /// <summary>The frame limit came first: neither won nor lost.</summary>
    public bool Stuck { get; init; }

    public int MovesLeft { get; init; }
    public int TargetsLeft { get; init; }
    public int Bombs { get; init; }
    public int Shuffles { get; init; }
    public int WavesReached { get; init; }
    public int Moves { get; init; }

    /// <summary>Chains the game did not take as the bot played them; the bot follows the chain rules, so 0.</summary>
    public int RefusedChains { get; init; }

    public long Frames { get; init; }

    /// <summary>Wall time the run took on its worker; kept out of the table, which must repeat exactly.</summary>
    public double Milliseconds { get; init; }

    public string? Error { get; init; }
}
