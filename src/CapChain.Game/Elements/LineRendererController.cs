using CapChain.Game.Core;
using CapChain.Game.Level;

namespace CapChain.Game.Elements;

/// <summary>
/// The selection line: while a finger is down (or the keys draw a chain) it runs through the chain's caps, in chain order, in the
/// board's plane under them, coloured by the chain's kind. Redrawn every frame; nothing calls it.
/// </summary>
public sealed class LineRendererController : Behaviour
{
    public LineRenderer lineRenderer = null!;
    public float yPos = -1.25f;
    public float zPos;
    public GameObject? spriteLine;

    /// <summary>By kind: colaCap, fantaCap, spriteCap, redBullCap, then pepsiCap.</summary>
    public Material[] rendererMaterials = Array.Empty<Material>();

    [Inject] public LevelController levelController = null!;
    [Inject] public GameController gameController = null!;

    protected override void Start()
    {
        lineRenderer = GameObject.GetComponent<LineRenderer>()
                       ?? throw new InvalidOperationException($"{GameObject.Name} has no line renderer for the selection line");
        lineRenderer.UseWorldSpace = true;
    }

    protected override void Update()
    {
        // Between levels the line keeps what it showed last.
        if (!gameController.isPlayingLevel && !gameController.isCanMakeTurn) return;

        if (World.Input.TouchCount != 1 && !World.Input.PrimaryHeld && !levelController.chainByKeys)
        {
            lineRenderer.Enabled = false;
            return;
        }

        lineRenderer.Enabled = true;
        var chain = levelController.selectedTileControllers;
        lineRenderer.PositionCount = chain.Count;
        for (var i = 0; i < chain.Count; i++)
        {
            var cap = chain[i];
            // A cap that has left mid-move (the bomb's chain) leaves a gap the line cannot bridge.
            if (cap.IsDestroyed)
            {
                lineRenderer.Enabled = false;
                return;
            }
            var p = cap.Transform.Position;
            lineRenderer.SetPosition(i, new Vector3(p.X, yPos, p.Z));
        }
        if (chain.Count > 0) SetMaterial(chain[0].gameplayElementType);
    }

    public void SetMaterial(GameplayElementType type)
    {
        var index = type switch
        {
            GameplayElementType.colaCap => 0,
            GameplayElementType.fantaCap => 1,
            GameplayElementType.spriteCap => 2,
            GameplayElementType.redBullCap => 3,
            // Without its own entry a pepsiCap chain would wear the previous chain's colour.
            GameplayElementType.pepsiCap => 4,
            _ => -1,
        };
        if (index < 0 || index >= rendererMaterials.Length) return;
        lineRenderer.Material = rendererMaterials[index];
    }
}
