namespace CapChain.Engine.Visuals;

/// <summary>
/// The animations a skeletal-animation player can hold, shared by the game that sets them and the renderer
/// that poses them, so the two cannot drift apart by a typo. <see cref="None"/> stands still.
/// </summary>
public enum AnimationId { None, Hop, Idle }
