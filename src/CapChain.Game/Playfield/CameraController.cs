using CapChain.Game.Core;
using CapChain.Game.Level;

namespace CapChain.Game.Playfield;

/// <summary>
/// Frames each new board: the camera goes to the centre of the board's elements minus <see cref="offset"/>.
/// A bomb shakes it briefly, unless motion is reduced.
/// </summary>
public sealed class CameraController : Behaviour
{
    public Vector3 offset;

    [Inject] public LevelController levelController = null!;
    [Inject] public PlayfieldController playfieldController = null!;

    /// <summary>How far, at most, and how long a bomb shakes the camera.</summary>
    public float shakeStrength = 0.12f;
    public float shakeDuration = 0.3f;

    private Vector3 restingPosition;
    private double shakenAt = double.NegativeInfinity;

    public bool IsShaking => World.Time - shakenAt < shakeDuration;

    protected override void Awake()
    {
        levelController.OnLevelStarted += MoveCameraToCenter;
        playfieldController.OnBombExploded += Shake;
    }

    protected override void OnDestroy()
    {
        levelController.OnLevelStarted -= MoveCameraToCenter;
        playfieldController.OnBombExploded -= Shake;
    }

    public void Shake()
    {
        if (PlayerProgress.Current.reducedMotion) return;
        if (!IsShaking) restingPosition = Transform.Position;
        shakenAt = World.Time;
    }

    // Stepped from the time of the bomb, with no randomness, so a shake allocates nothing and draws nothing
    // from the board's random numbers.
    protected override void Update()
    {
        if (shakenAt == double.NegativeInfinity) return;
        var t = (float)(World.Time - shakenAt);
        if (t >= shakeDuration)
        {
            Transform.Position = restingPosition;
            shakenAt = double.NegativeInfinity;
            return;
        }
        var fall = shakeStrength * (1f - t / shakeDuration);
        Transform.Position = restingPosition + new Vector3(MathF.Sin(t * 90f) * fall, 0f, MathF.Cos(t * 70f) * fall * 0.6f);
    }

    private void MoveCameraToCenter()
    {
        shakenAt = double.NegativeInfinity;
        // A board without elements has no centre; the camera stays where it is.
        if (levelController.currentLevelTiles.Count == 0) return;
        Transform.Position = GetCenterPoint() - offset;
    }

    private Vector3 GetCenterPoint()
    {
        var tiles = levelController.currentLevelTiles;
        var first = tiles[0].Transform.Position;
        if (tiles.Count == 1) return first;
        var min = first;
        var max = first;
        foreach (var tile in tiles)
        {
            var p = tile.Transform.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min + max) / 2f;
    }
}
