using CapChain.Game.UI;

namespace CapChain.Game.Core;

/// <summary>
/// Holds the saved player state and the two play flags, and books the end of a level.
/// </summary>
public sealed class GameController : Behaviour
{
    public static GameModel GameModel { get; private set; } = new();

    [Inject] public BaseView baseView = null!;

    /// <summary>A level is in play: caps may be selected and the level may still end.</summary>
    public bool isPlayingLevel { get; set; }

    /// <summary>
    /// The board accepts input now: no move, bomb, shuffle or wave change is being resolved. It opens only
    /// when the last running sequence that closed it has ended, so one sequence ending cannot open the
    /// board under another that is still running.
    /// </summary>
    public bool isCanMakeTurn => inputClosers == 0;

    // Closed until the first level starts.
    private int inputClosers = 1;

    /// <summary>A sequence begins that the player must not move through; it calls <see cref="OpenInput"/> once when it ends.</summary>
    public void CloseInput() => inputClosers++;

    /// <summary>The sequence that called <see cref="CloseInput"/> has ended.</summary>
    public void OpenInput()
    {
        if (inputClosers > 0) inputClosers--;
    }

    /// <summary>A level start has ended every sequence of the board before it: input opens afresh.</summary>
    public void OpenInputForNewLevel() => inputClosers = 0;

    public static void SaveGame() => SavingSystem<GameModel>.SaveJsonData(GameModel);

    public static void LoadGame()
    {
        var loaded = SavingSystem<GameModel>.LoadJsonData();
        if (loaded.currentlevelIndex < 0)
        {
            // A negative index would pick no level at all; the game only ever raises it.
            Application.Log.Error(
                $"Save file {SavingSystem<GameModel>.savePath}: field currentlevelIndex is {loaded.currentlevelIndex}; starting at 0");
            loaded.currentlevelIndex = 0;
        }
        GameModel = loaded;
    }

    /// <summary>Replaces the scene by the one at <paramref name="index"/> of the scene list.</summary>
    public static void LoadScene(int index) => Application.LoadScene(index);

    protected override void Awake()
    {
        GameModel = new GameModel();
        LoadGame();
    }

    protected override void Start()
    {
        Application.TargetFrameRate = 120;
        Application.PublisherSdk.InitializationFinished += LoadScene;
    }

    protected override void OnDestroy() => Application.PublisherSdk.InitializationFinished -= LoadScene;

    /// <summary>The publisher's consent report; only logged.</summary>
    public void LoadScene(bool adConsent, bool trackingConsent)
    {
        Application.Log.Info("Ad Consent: " + (adConsent ? "True" : "False"));
        Application.Log.Info("Tracking Consent: " + (trackingConsent ? "True" : "False"));
    }

    public void Victory()
    {
        if (!isPlayingLevel) return;
        isPlayingLevel = false;
        Application.PublisherSdk.GameFinished(completed: true, score: 0, LevelName);
        baseView.OpenScreen(ScreenType.Victory);
        // The saved index is the player's progress; at the largest index it stays, rather than wrap
        // to a negative one that no level answers to.
        if (GameModel.currentlevelIndex < int.MaxValue) GameModel.currentlevelIndex++;
        SaveGame();
    }

    public void Defeat()
    {
        if (!isPlayingLevel) return;
        Application.PublisherSdk.GameFinished(completed: false, score: 0, LevelName);
        isPlayingLevel = false;
        baseView.OpenScreen(ScreenType.Defeat);
    }

    private static string LevelName => GameModel.currentlevelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
