using CapChain.Game.Level;

namespace CapChain.Game.Playfield;

/// <summary>Lays a tile under every marked cell of each new board, so holes show as gaps.</summary>
public sealed class BoardBackground : Behaviour
{
    public Template? tileTemplate;

    /// <summary>Height of the tiles' top face, just under the elements.</summary>
    public float tileHeight = -1.42f;

    [Inject] public LevelController levelController = null!;
    [Inject] public PlayfieldController playfieldController = null!;

    private readonly List<GameObject> tiles = new();

    protected override void Awake() => levelController.OnLevelStarted += LayTiles;

    protected override void OnDestroy() => levelController.OnLevelStarted -= LayTiles;

    private void LayTiles()
    {
        foreach (var tile in tiles) World.Pool.Despawn(tile);
        tiles.Clear();
        if (tileTemplate is null) return;
        var cells = playfieldController.cells;
        for (var x = 0; x < playfieldController.width; x++)
        {
            for (var y = 0; y < playfieldController.height; y++)
            {
                if (!cells[x, y]) continue;
                tiles.Add(World.Pool.Spawn(tileTemplate, new Vector3(x, tileHeight, y), Quaternion.Identity, Transform));
            }
        }
    }
}
