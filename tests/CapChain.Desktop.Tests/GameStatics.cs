namespace CapChain.Desktop.Tests;

/// <summary>The game's class-wide state (services, saved record): tests that run a scene in this process run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "Game statics";
}
