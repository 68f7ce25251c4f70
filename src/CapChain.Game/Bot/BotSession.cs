using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Scene;

namespace CapChain.Game.Bot;

/// <summary>
/// The real main scene on quiet services, for bots: no window, no sound, the save in memory. The game's
/// class-wide state (the saved record, the services) means one session at a time per process.
/// </summary>
public sealed class BotSession
{
    private BotSession(MainScene scene, Services services) => (Scene, this.services) = (scene, services);

    private readonly Services services;

    public MainScene Scene { get; }
    public World World => Scene.World;

    /// <summary>The data directory the save is written to.</summary>
    public MemoryDataDirectory Data => services.Data;

    /// <summary>Every error line the game logged, in order.</summary>
    public IReadOnlyList<string> Errors => services.Log.Errors;

    /// <summary>Level results reported so far, in order: true for a victory.</summary>
    public IReadOnlyList<bool> Results => services.Sdk.Results;

    /// <summary>Level starts reported so far.</summary>
    public int Starts => services.Sdk.Starts;

    /// <summary>
    /// Builds the scene on <paramref name="levels"/> with the save holding <paramref name="levelIndex"/>,
    /// the game's random generator seeded with <paramref name="seed"/>. The first frame has not run yet: the
    /// level starts with the first step of a bot.
    /// </summary>
    public static BotSession Start(IReadOnlyList<LevelModel> levels, int levelIndex, int seed)
    {
        var services = new Services();
        services.Data.Seed(SavingSystem<GameModel>.PathIn(services.Data),
            $$"""{"softCurrencyAmount":0,"hardCurrencyAmount":0,"currentlevelIndex":{{levelIndex}},"isSoundOn":true,"isMusicOn":true,"isVibroOn":true}""");
        Application.Install(new ServiceSet(services.Log, new SeededRandom(seed), new ResourceTable(), services.Data,
            new SilentHaptics(), services.Sdk, new SilentAudioOutput()));
        var scene = MainScene.Build(new World(), new SceneContent { Levels = levels, Sounds = SceneContent.ClipSet() });
        return new BotSession(scene, services);
    }

    private sealed class Services
    {
        public readonly ErrorLog Log = new();
        public readonly MemoryDataDirectory Data = new();
        public readonly ResultSdk Sdk = new();
    }

    /// <summary>Keeps the error lines; ordinary lines are dropped, a bot plays thousands of levels.</summary>
    private sealed class ErrorLog : ILog
    {
        public readonly List<string> Errors = new();
        public void Info(string line) { }
        public void Error(string line) => Errors.Add(line);
    }

    private sealed class ResultSdk : IPublisherSdk
    {
        public readonly List<bool> Results = new();
        public int Starts;

        public event Action<bool, bool>? InitializationFinished { add { } remove { } }
        public void GameStarted(string levelName) => Starts++;
        public void GameFinished(bool completed, int score, string levelName) => Results.Add(completed);
    }
}
