using CapChain.Engine.Services;

namespace CapChain.Desktop.Designer.Replay;

/// <summary>Passes the game's reports on to the real publisher and keeps the level results, in order.</summary>
public sealed class ResultSdk(IPublisherSdk inner) : IPublisherSdk
{
    private readonly List<(bool Won, string Level)> results = new();

    public IReadOnlyList<(bool Won, string Level)> Results => results;

    public event Action<bool, bool>? InitializationFinished
    {
        add => inner.InitializationFinished += value;
        remove => inner.InitializationFinished -= value;
    }

    public void GameStarted(string levelName) => inner.GameStarted(levelName);

    public void GameFinished(bool completed, int score, string levelName)
    {
        results.Add((completed, levelName));
        inner.GameFinished(completed, score, levelName);
    }
}
