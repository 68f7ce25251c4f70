namespace CapChain.Engine.Services;

/// <summary>
/// The publisher's analytics and consent service. Contract: <see cref="InitializationFinished"/> is raised
/// at most once, with ad consent and tracking consent; the game relies on nothing the service returns.
/// </summary>
public interface IPublisherSdk
{
    event Action<bool, bool>? InitializationFinished;
    void GameStarted(string levelName);
    void GameFinished(bool completed, int score, string levelName);
}

public sealed class RecordingPublisherSdk : IPublisherSdk
{
    private readonly List<string> events = new();

    public event Action<bool, bool>? InitializationFinished;

    /// <summary>Events as text: "started 3", "finished true 0 3".</summary>
    public IReadOnlyList<string> Events => events;

    public void GameStarted(string levelName) => events.Add($"started {levelName}");

    public void GameFinished(bool completed, int score, string levelName) =>
        events.Add($"finished {(completed ? "true" : "false")} {score} {levelName}");

    public void ReportConsent(bool adConsent, bool trackingConsent) =>
        InitializationFinished?.Invoke(adConsent, trackingConsent);
}

/// <summary>The desktop build ships without a publisher service: events go nowhere, consent never arrives.</summary>
public sealed class OfflinePublisherSdk : IPublisherSdk
{
    public event Action<bool, bool>? InitializationFinished { add { } remove { } }
    public void GameStarted(string levelName) { }
    public void GameFinished(bool completed, int score, string levelName) { }
}
