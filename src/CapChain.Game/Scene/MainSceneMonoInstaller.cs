/*
 * Hands the objects held in its public fields to a Container, one Bind call per field, and neither
 * creates nor looks up any of them itself.
 */
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Tutorial;
using CapChain.Game.UI;

namespace CapChain.Game.Scene;

/// <summary>Registers the scene's seven central objects with the wiring, once, when the scene starts.</summary>
public sealed class MainSceneMonoInstaller : Behaviour
{
    /// <summary>
    /// The null! only quiets the compiler: this field and those below stay null until set from
    /// outside, which must happen before InstallBindings runs.
    /// </summary>
    public LevelView levelView = null!;
    public GameController gameController = null!;
    public BaseView baseView = null!;
    public LevelController levelController = null!;
    public PlayfieldController playfieldController = null!;
    public ComboBoosterController comboBoosterController = null!;
    public TutorialController tutorialController = null!;

    /// <summary>
    /// Passes each field's value as it stands at the call, so assigning a field afterwards does not
    /// change what was bound.
    /// </summary>
    public void InstallBindings(Container container)
    {
        container.Bind(levelView);
        container.Bind(gameController);
        container.Bind(baseView);
        container.Bind(levelController);
        container.Bind(playfieldController);
        container.Bind(comboBoosterController);
        container.Bind(tutorialController);
    }
}
