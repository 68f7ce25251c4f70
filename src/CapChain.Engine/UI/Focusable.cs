using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Visuals;

namespace CapChain.Engine.UI;

/// <summary>
/// A place the keyboard's focus can rest on: a button, or a larger element (a settings row) whose
/// <see cref="Target"/> button Enter presses. Contract: it takes the focus while it is <see cref="Enabled"/>,
/// its object is active and its button is interactable; the rectangle of its own object is the one the
/// focus ring goes round.
/// </summary>
public sealed class Focusable : Component
{
    private Button? target;

    /// <summary>The button Enter presses; the button on the same object when none is set.</summary>
    public Button? Target
    {
        get => target ?? GameObject.GetComponent<Button>();
        set => target = value;
    }

    /// <summary>Where the focus starts when its layer opens: the button a player most likely wants.</summary>
    public bool IsDefault { get; set; }

    /// <summary>
    /// Beside the play rather than on a screen (a heads-up display's button): it never makes its canvas a
    /// layer that takes the keys, and is reached only as the scene says.
    /// </summary>
    public bool Beside { get; set; }

    /// <summary>Switched off while it takes no keys: for good while its screen goes away, so keys reach what lies under it.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The keys brought the focus here (a scrolling view brings its element into sight).</summary>
    public event Action? FocusEntered;

    public void RaiseFocusEntered() => FocusEntered?.Invoke();

    public bool CanFocus => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy && Target is { Interactable: true, IsDestroyed: false };
}

/// <summary>
/// How the keyboard's focus finds its way: the layer it works in (the topmost screen canvas that holds a
/// focusable), the order Tab walks (the tree's, depth first), and the nearest focusable in a direction.
/// Subtrees that a canvas group keeps from the pointer are kept from the focus too. Reuses the given lists.
/// </summary>
public static class FocusNavigation
{
    [ThreadStatic] private static List<Canvas>? canvases;

    /// <summary>The canvas object of the topmost screen canvas holding a focusable, with its focusables in <paramref name="into"/>; null when none has one.</summary>
    public static GameObject? TopLayer(World world, List<Focusable> into)
    {
        var list = canvases ??= new List<Canvas>();
        DrawOrder.Collect(world, null, list);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var canvas = list[i];
            if (canvas.RenderMode != CanvasRenderMode.Screen) continue;
            Collect(canvas.GameObject, into);
            if (into.Count > 0) return canvas.GameObject;
        }
        into.Clear();
        return null;
    }

    /// <summary>The focusables under <paramref name="root"/> that can take the focus now, in Tab order.</summary>
    public static void Collect(GameObject root, List<Focusable> into)
    {
        into.Clear();
        Walk(root, into);

        static void Walk(GameObject go, List<Focusable> into)
        {
            if (!go.ActiveSelf || go.IsDestroyed) return;
            foreach (var c in go.Components)
            {
                if (c is CanvasGroup { BlocksRaycasts: false } or CanvasGroup { Alpha: <= 0f }) return;
            }
            if (go.GetComponent<Focusable>() is { CanFocus: true, Beside: false } focusable) into.Add(focusable);
            foreach (var child in go.Transform.Children) Walk(child.GameObject, into);
        }
    }

    /// <summary>
    /// The focusable a step in <paramref name="direction"/> (view pixels, y down) leads to from
    /// <paramref name="from"/>: of those whose middle lies that way, the nearest, counting a sideways
    /// offset twice; null when none lies that way.
    /// </summary>
    public static Focusable? Nearest(UiSystem ui, Focusable from, Vector2 direction, List<Focusable> candidates)
    {
        var start = ui.Layout(RectOf(from)).Center;
        Focusable? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var candidate in candidates)
        {
            if (candidate == from) continue;
            var d = ui.Layout(RectOf(candidate)).Center - start;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    private static RectTransform RectOf(Focusable f) =>
        f.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{f.GameObject.Name} can take the focus but has no RectTransform");
}
