using CapChain.Game.Level;

namespace CapChain.Game.Playfield;

/// <summary>Frames each new board: the camera goes to the centre of the board's elements minus <see cref="offset"/>.</summary>
public sealed class CameraController : Behaviour
{
    public Vector3 offset;

    [Inject] public LevelController levelController = null!;

    protected override void Awake() => levelController.OnLevelStarted += MoveCameraToCenter;

    protected override void OnDestroy() => levelController.OnLevelStarted -= MoveCameraToCenter;

    private void MoveCameraToCenter()
    {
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
