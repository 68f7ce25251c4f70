namespace CapChain.Game.Tutorial;

/// <summary>The guided first level and the wooden-box hint of the fifth.</summary>
public sealed class TutorialController : Behaviour
{
    /// <summary>Closes the first tutorial box; every move calls it.</summary>
    public void CloseTutorialBox_01()
    {
    }
}
