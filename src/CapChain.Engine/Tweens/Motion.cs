namespace CapChain.Engine.Tweens;

/// <summary>
/// The properties a tween drives. A new tween of a property of an object ends the older tween of that
/// property: each motion has one owner. Position goes by axis, so a rise on the up axis takes only that
/// axis from a slide and leaves the slide to finish the other two.
/// </summary>
[Flags]
public enum Motion
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    Position = PositionX | PositionY | PositionZ,
    Rotation = 8,
    Scale = 16,
    AnchoredX = 32,
    AnchoredY = 64,
    AnchoredPosition = AnchoredX | AnchoredY,
    Opacity = 128,
    Fill = 256,
}
