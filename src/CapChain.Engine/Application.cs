using CapChain.Engine.Services;

namespace CapChain.Engine;

/// <summary>
/// The services of the running game, reached class-wide the way a platform offers them.
/// Contract: <see cref="Install"/> replaces every service at once (a new game run); until then quiet
/// defaults are in place so nothing ever sees null. Main thread only.
/// </summary>
public static class Application
{
    public static ILog Log { get; private set; } = new RecordingLog();
    public static IRandom Random { get; private set; } = new SeededRandom(0);
    public static IResources Resources { get; private set; } = new ResourceTable();
    public static IDataDirectory DataDirectory { get; private set; } = new MemoryDataDirectory();
    public static IHaptics Haptics { get; private set; } = new SilentHaptics();
    public static IPublisherSdk PublisherSdk { get; private set; } = new OfflinePublisherSdk();
    public static IAudioOutput Audio { get; private set; } = new SilentAudioOutput();

    /// <summary>Frames per second the host should aim for; 0 means the host decides.</summary>
    public static int TargetFrameRate { get; set; }

    /// <summary>Raised when the game asks to switch to the scene at an index of the scene list.</summary>
    public static event Action<int>? SceneRequested;

    /// <summary>Raised after <see cref="Install"/>, so class-wide caches of a game run can start afresh.</summary>
    public static event Action? RunStarted;

    public static void Install(ServiceSet services)
    {
        Log = services.Log;
        Random = services.Random;
        Resources = services.Resources;
        DataDirectory = services.DataDirectory;
        Haptics = services.Haptics;
        PublisherSdk = services.PublisherSdk;
        Audio = services.Audio;
        TargetFrameRate = 0;
        RunStarted?.Invoke();
    }

    public static void LoadScene(int index) => SceneRequested?.Invoke(index);
}

/// <summary>One set of services for a game run.</summary>
public sealed record ServiceSet(
    ILog Log,
    IRandom Random,
    IResources Resources,
    IDataDirectory DataDirectory,
    IHaptics Haptics,
    IPublisherSdk PublisherSdk,
    IAudioOutput Audio);
