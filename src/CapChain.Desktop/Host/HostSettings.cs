/*
 * Carries the host's start options as init-only values: both directories must be set at
 * construction, while a null seed, level, frame count or screenshot path means none was given.
 */
namespace CapChain.Desktop.Host;

/// <summary>Everything the window host needs to start, already checked.</summary>
internal sealed record HostSettings
{
    public required string ContentDirectory { get; init; }
    public required string DataDirectory { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public int? Seed { get; init; }
    public int? Level { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Uncapped { get; init; }
    public bool Stats { get; init; }
}
