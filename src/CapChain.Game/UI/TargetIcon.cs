using CapChain.Game.Level;

namespace CapChain.Game.UI;

/// <summary>
/// The picture of one target, on a target box and on the defeat screen: the sprite of its kind, or for an
/// allCaps target the cap kinds it counts (the wave's own cap targets), as a row
/// of smaller caps joined by plus signs in its place: the count is of these together. <see cref="kinds"/> is what the icon shows, for whoever draws or checks it.
/// </summary>
public sealed class TargetIcon : Component
{
    /// <summary>The kind's own picture; switched off while the parts stand in for it.</summary>
    public Image image = null!;

    /// <summary>One small picture per counted kind of an allCaps target, in the icon's place.</summary>
    public List<Image> parts = new();

    /// <summary>The plus signs between two parts, one fewer than the parts.</summary>
    public List<TextLabel> joiners = new();

    /// <summary>Centre to centre of two neighbouring parts: local units in a world canvas, canvas units on a screen.</summary>
    public float partSpacing;

    /// <summary>What the icon shows: the target's own kind, or the counted kinds of an allCaps target.</summary>
    public List<GameplayElementType> kinds = new();

    public void Show(GameplayElementType kind, LevelTargetModel? wave, List<Sprite> sprites)
    {
        kinds.Clear();
        if (kind == GameplayElementType.allCaps && wave is not null) CountedKinds(wave, kinds);
        var shown = Math.Min(kinds.Count, parts.Count);
        // Without a counted kind the allCaps target keeps its own picture rather than show nothing.
        if (shown == 0)
        {
            kinds.Clear();
            kinds.Add(kind);
        }

        image.Sprite = TargetBoxController.IconOf(sprites, kind);
        image.Enabled = shown == 0;
        var onScreen = InScreenCanvas();
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            part.GameObject.SetActive(i < shown);
            if (i >= shown) continue;
            part.Sprite = TargetBoxController.IconOf(sprites, kinds[i]);
            var x = (i - (shown - 1) / 2f) * partSpacing;
            if (onScreen) part.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, 0f);
            else part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        }
        for (var i = 0; i < joiners.Count; i++)
        {
            var joiner = joiners[i].GameObject;
            joiner.SetActive(i + 1 < shown);
            if (i + 1 >= shown) continue;
            var x = (i + 0.5f - (shown - 1) / 2f) * partSpacing;
            if (onScreen) joiner.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, 0f);
            else joiner.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        }
    }

    private static void CountedKinds(LevelTargetModel wave, List<GameplayElementType> kinds)
    {
        foreach (var target in wave.levelTargetModels)
        {
            if (target.targetType.IsCap() && !kinds.Contains(target.targetType)) kinds.Add(target.targetType);
        }
    }

    private bool InScreenCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas) return canvas.RenderMode == CanvasRenderMode.Screen;
        }
        return true;
    }
}
