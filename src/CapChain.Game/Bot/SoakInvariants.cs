using System.Text.Json;
using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Playfield;

namespace CapChain.Game.Bot;

/// <summary>One rule that must hold after every frame; <see cref="Check"/> returns what broke, or null.</summary>
public sealed record SoakInvariant(string Name, Func<SoakState, string?> Check);

/// <summary>What the invariants read: the session, and what they remember from frame to frame.</summary>
public sealed class SoakState(BotSession session)
{
    public BotSession Session { get; } = session;

    /// <summary>Saves seen so far; the last one has been parsed.</summary>
    public int SavesChecked { get; set; }

    /// <summary>Scratch set of the elements found in the grid this frame.</summary>
    public HashSet<GameplayElement> InGrid { get; } = new();
}

/// <summary>
/// The rules the soak checks after every frame. A new rule is one more entry in <see cref="All"/>.
/// </summary>
public static class SoakInvariants
{
    public static readonly IReadOnlyList<SoakInvariant> All = new SoakInvariant[]
    {
        new("one element a cell, in agreement with the grid", s => BoardChecks.GridAgrees(s.Session.Scene.Playfield, s.InGrid, whileMoving: true)),
        new("no destroyed object in the level's lists", ListsAlive),
        new("an open board is full and settled", OpenBoardSettled),
        new("moves never below 0", s => s.Session.Scene.LevelController.levelPorgress.moves < 0
            ? $"moves is {s.Session.Scene.LevelController.levelPorgress.moves}" : null),
        new("one result per level", OneResult),
        new("the save on disk parses", SaveParses),
        new("no cap outside its cell or slot", CapsInPlace),
    };

    private static string? ListsAlive(SoakState state)
    {
        var level = state.Session.Scene.LevelController;
        foreach (var element in level.currentLevelTiles)
        {
            if (element.IsDestroyed) return $"currentLevelTiles holds destroyed {element.GameObject.Name}";
        }
        foreach (var cap in level.selectedTileControllers)
        {
            if (cap.IsDestroyed) return $"selectedTileControllers holds destroyed {cap.GameObject.Name}";
        }
        foreach (var box in level.targetBoxes)
        {
            if (box.IsDestroyed) return $"targetBoxes holds destroyed {box.GameObject.Name}";
        }
        return null;
    }

    /// <summary>
    /// While the player may move, every marked cell holds an element that stays, and nothing moves but the
    /// new caps still sliding down into their own cells (the board opens as the refill starts).
    /// </summary>
    private static string? OpenBoardSettled(SoakState state)
    {
        var scene = state.Session.Scene;
        if (!scene.GameController.isPlayingLevel || !scene.GameController.isCanMakeTurn) return null;
        return BoardChecks.Full(scene.Playfield) ?? BoardChecks.Settled(scene.Playfield, sliding: true);
    }

    private static string? OneResult(SoakState state)
    {
        var results = state.Session.Results.Count;
        var starts = state.Session.Starts;
        return results > starts ? $"{results} results for {starts} level starts"
            : results < starts - 1 ? $"{starts} level starts with only {results} results" : null;
    }

    private static string? SaveParses(SoakState state)
    {
        var data = state.Session.Data;
        if (data.Writes.Count == state.SavesChecked) return null;
        state.SavesChecked = data.Writes.Count;
        var path = SavingSystem<GameModel>.PathIn(data);
        try
        {
            return JsonSerializer.Deserialize<GameModel>(data.ReadAllText(path), SaveJson) is null ? "the save holds null" : null;
        }
        catch (Exception e) when (e is JsonException or FileNotFoundException)
        {
            return $"the save does not parse: {e.Message}";
        }
    }

    /// <summary>
    /// A cap (or can) that nothing moves stands where it belongs: a cap on the board over its own cell, a
    /// cap or can in a target box on its slot. Only a running motion may hold it elsewhere.
    /// </summary>
    private static string? CapsInPlace(SoakState state)
    {
        var scene = state.Session.Scene;
        var board = scene.Playfield;
        var tweens = state.Session.World.Tweens;
        foreach (var element in scene.LevelController.currentLevelTiles)
        {
            if (element is not CapController cap || board.IsLeaving(cap)) continue;
            if (tweens.IsAnimating(cap.Transform, Motion.PositionX | Motion.PositionZ)) continue;
            var p = cap.Transform.Position;
            var cell = cap.positionInGrid;
            if (MathF.Abs(p.X - cell.x) > 1e-3f || MathF.Abs(p.Z - cell.y) > 1e-3f)
            {
                return $"{cap.GameObject.Name} of cell ({cell.x}, {cell.y}) stands still at ({p.X:F2}, {p.Z:F2})";
            }
        }
        foreach (var box in scene.LevelController.targetBoxes)
        {
            foreach (var slot in box.capPositions)
            {
                for (var i = 0; i < slot.ChildCount; i++)
                {
                    var parked = slot.GetChild(i);
                    if (tweens.IsAnimating(parked, Motion.Position)) continue;
                    if (Vector3.Distance(parked.Position, slot.Position) > 1e-3f)
                    {
                        return $"{parked.GameObject.Name} in {box.targetType} box {slot.GameObject.Name} stands still {Vector3.Distance(parked.Position, slot.Position):F2} from it";
                    }
                }
            }
        }
        return null;
    }

    private static readonly JsonSerializerOptions SaveJson = new() { IncludeFields = true };
}
