using CapChain.Game.Level;
using CapChain.Game.Playfield;

namespace CapChain.Game.Elements;

/// <summary>
/// Base of everything that occupies a board cell: its kind, its cell, its flags and its explosion effect.
/// </summary>
public abstract class GameplayElement : Behaviour, IBoardPiece
{
    public GameplayElementType gameplayElementType;
    public Vector2Int positionInGrid;
    public bool isRemoving;
    public bool isSelected;
    /// <summary>A blocked element refuses to join a chain; it shows so (see <see cref="OnBlockedChanged"/>).</summary>
    public bool isBlocked
    {
        get => blocked;
        set
        {
            if (blocked == value) return;
            blocked = value;
            OnBlockedChanged();
        }
    }

    private bool blocked;
    public Template? explosionEffect;

    GameplayElementType IBoardPiece.Kind => gameplayElementType;

    Vector2Int IBoardPiece.Cell
    {
        get => positionInGrid;
        set => positionInGrid = value;
    }

    // The caller's completion of the removal under way, kept as it was given: wrapping it would make a closure per removal.
    private Action? removeCompletion;
    private bool removalStarted;

    /// <summary>
    /// Plays the element's removal and runs <paramref name="OnComplete"/> once when it is over. Overrides
    /// call the base first and call <see cref="CompleteRemoval"/> at the end of their animation.
    /// </summary>
    public virtual void PlayRemoveAnimation(Action? OnComplete)
    {
        isRemoving = true;
        removalStarted = true;
        removeCompletion = OnComplete;
    }

    /// <summary>The removal is over: the caller's completion, followed by the success haptic; once.</summary>
    protected void CompleteRemoval()
    {
        if (!removalStarted) return;
        removalStarted = false;
        var completion = removeCompletion;
        removeCompletion = null;
        completion?.Invoke();
        Application.Haptics.Play(HapticPreset.Success);
    }

    /// <summary>Called when <see cref="isBlocked"/> changes, whoever changed it, so the look follows the rule.</summary>
    protected virtual void OnBlockedChanged() { }

    /// <summary>How small an element shrinks as it vanishes from its cell, and how fast.</summary>
    private const float VanishedScale = 1f / 999f;
    private const float VanishDuration = 0.15f;

    /// <summary>Spawns the explosion effect one unit above the element.</summary>
    public void PlayExplosionEffect() => SpawnEffectAt(Transform.Position + Vector3.UnitY);

    /// <summary>
    /// The vanishing in place of a removal: a burst where the element stands while it shrinks to nothing;
    /// then <see cref="OnVanished"/>, and the removal is complete.
    /// </summary>
    protected void VanishInPlace()
    {
        SpawnEffectAt(Transform.Position);
        Transform.TweenScale(VanishedScale, VanishDuration).SetEase(Ease.OutCirc).OnComplete(static e => ((GameplayElement)e).EndVanish(), this);
    }

    /// <summary>Runs when the element has shrunk to nothing, before its removal completes.</summary>
    protected virtual void OnVanished() { }

    private void EndVanish()
    {
        OnVanished();
        isRemoving = false;
        CompleteRemoval();
    }

    private void SpawnEffectAt(Vector3 position)
    {
        if (explosionEffect is not null) World.Pool.Spawn(explosionEffect, position, Quaternion.Identity);
    }
}
