/*
 * Opens a screen by making its panel small and its group transparent, then tweening both up, and
 * closes it with the reverse, which ends by destroying the canvas.
 */
using CapChain.Game.Core;

namespace CapChain.Game.UI;

/// <summary>The one open and close animation of every screen: the panel grows while the screen fades in.</summary>
public static class UIAnimatorController
{
    public static float animationTime = 0.65f;

    public static void OpenScreen(GameObject screen)
    {
        var panel = ChildSlots.Panel(screen);
        var group = screen.GetComponent<CanvasGroup>() ?? screen.AddComponent<CanvasGroup>();
        ChildSlots.Dim(screen).SetActive(true);
        panel.GameObject.SetActive(true);
        group.Alpha = 0f;
        panel.TweenScale(0.01f, 0f);
        screen.SetActive(true);
        panel.TweenScale(1f, animationTime).SetEase(Ease.OutBack);
        group.TweenAlpha(1f, animationTime).SetEase(Ease.OutBack);
    }

    public static void CloseScreen(GameObject screen, GameObject canvas)
    {
        var panel = ChildSlots.Panel(screen);
        panel.TweenScale(0.01f, animationTime).SetEase(Ease.InBack);
        var group = screen.GetComponent<CanvasGroup>() ?? screen.AddComponent<CanvasGroup>();
        // The 0.4 s fade decides when the screen goes: its completion hides the screen and
        // destroys the canvas, although the panel's shrink is given animationTime, 0.65 s by
        // default.
        group.TweenAlpha(0f, 0.4f).SetEase(Ease.InBack).OnComplete(() =>
        {
            screen.SetActive(false);
            canvas.World.Destroy(canvas);
        });
    }
}
