using CapChain.Game.Level;
using CapChain.Game.UI;

namespace CapChain.Game.Core;

/// <summary>
/// Holds the saved player state and the two play flags, and books the end of a level.
/// </summary>
public sealed class GameController : Behaviour
{
    public static GameModel GameModel { get; private set; } = new();

    /// <summary>
    /// The saved index of the level in play: the saved <see cref="GameModel"/>'s level, or an earlier one
    /// chosen on the map to play again. A victory goes on from here.
    /// </summary>
    public static int PlayedLevelIndex { get; private set; }

    // The level the map chose for the game scene about to be built; none plays the saved one.
    private static int? chosenLevelIndex;

    static GameController() => Application.RunStarted += () => chosenLevelIndex = null;

    [Inject] public BaseView baseView = null!;
    [Inject] public LevelController levelController = null!;

    /// <summary>A level is in play: caps may be selected and the level may still end.</summary>
    public bool isPlayingLevel { get; set; }

    /// <summary>
    /// The board accepts input now: no move, bomb, shuffle or wave change is being resolved. Each such
    /// sequence holds it closed through a <see cref="HoldInput"/> of its own, so one sequence ending cannot
    /// open the board under another that is still running.
    /// </summary>
    public bool isCanMakeTurn => input.IsOpen;

    private readonly Gate input = new();
    private Scope? level;

    /// <summary>
    /// The level in play: what it and its moves start (routines, tutorial and banner steps, input holds)
    /// belongs to it and ends when the level ends or starts again.
    /// </summary>
    public Scope Level => level ??= NewLevelScope();

    private Scope NewLevelScope()
    {
        var scope = new Scope(World);
        scope.Ended += input.ReleaseAll;
        return scope;
    }

    /// <summary>Holds the board closed until the hold is given back, its sequence is stopped or the level ends.</summary>
    public Hold HoldInput() => input.Take();

    /// <summary>Ends everything the level before started and opens the board for a new one.</summary>
    public void BeginLevel()
    {
        Level.Begin();
        // Holds taken since the level before ended (its board's last refill) go with its board.
        input.ReleaseAll();
    }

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
        // The vibration switch holds from the start, as the music and sound switches do: a gamepad that
        // rumbles must not rumble again after a restart for a player who turned it off.
        Application.Haptics.Enabled = loaded.isVibroOn;
    }

    /// <summary>Switches to the game scene playing the level at <paramref name="levelIndex"/>.</summary>
    public static void PlayLevel(int levelIndex, int gameSceneIndex)
    {
        chosenLevelIndex = levelIndex;
        LoadScene(gameSceneIndex);
    }

    /// <summary>Plays the level at <paramref name="levelIndex"/> in this scene (a designer's run); call before it starts.</summary>
    public static void PlayHere(int levelIndex) => PlayedLevelIndex = levelIndex;

    /// <summary>Replaces the scene by the one at <paramref name="index"/> of the scene list.</summary>
    public static void LoadScene(int index) => Application.LoadScene(index);

    protected override void Awake()
    {
        GameModel = new GameModel();
        LoadGame();
        // Closed until the first level starts.
        HoldInput();
        PlayerProgress.Load();
        PlayedLevelIndex = chosenLevelIndex ?? GameModel.currentlevelIndex;
        chosenLevelIndex = null;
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
        Level.End();
        Application.PublisherSdk.GameFinished(completed: true, score: 0, LevelName);
        baseView.OpenScreen(ScreenType.Victory);
        var won = PlayedLevelIndex;
        // At the largest index the player stays, rather than wrap to a negative one that no level answers to.
        var next = won < int.MaxValue ? won + 1 : won;
        PlayedLevelIndex = next;
        // The saved index is the player's progress: winning a level played again from the map must not
        // take it back to the level after that one.
        GameModel.currentlevelIndex = Math.Max(GameModel.currentlevelIndex, next);
        SaveGame();
        var level = levelController.CurrentLevel;
        // Levels drawn past the end of the list have no place on the map, and keep no stars.
        if (level is not null && won < levelController.levels.Count &&
            PlayerProgress.RecordStars(won, level.StarsFor(levelController.levelPorgress.moves)))
        {
            PlayerProgress.Save();
        }
    }

    public void Defeat()
    {
        if (!isPlayingLevel) return;
        Application.PublisherSdk.GameFinished(completed: false, score: 0, LevelName);
        isPlayingLevel = false;
        Level.End();
        baseView.OpenScreen(ScreenType.Defeat);
    }

    private static string LevelName => PlayedLevelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
