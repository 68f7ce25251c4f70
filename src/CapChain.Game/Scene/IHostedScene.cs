namespace CapChain.Game.Scene;

/// <summary>
/// All a host may do with a scene it runs: tick and draw its world, and press back. Everything else
/// happens inside the scene; a scene asks for another one through <see cref="Application.LoadScene"/>.
/// </summary>
public interface IHostedScene
{
    World World { get; }

    /// <summary>Esc, or a back button. The scene also answers the Esc key of its own input queue.</summary>
    void Back();
}
