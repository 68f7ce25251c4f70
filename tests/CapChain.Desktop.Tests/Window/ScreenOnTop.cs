using System.Numerics;
using CapChain.Game.Scene;
using Raylib_cs;

namespace CapChain.Desktop.Tests.Window;

/// <summary>What a picture of the 540 × 960 window shows over the board: a settings panel, and how many dims.</summary>
internal static class ScreenOnTop
{
    /// <summary>Whether the settings panel's cream fills the middle of the view; the board there has none of it.</summary>
    public static bool PanelShown(Image image)
    {
        int cream = 0, all = 0;
        for (var y = image.Height / 4; y < image.Height * 3 / 4; y += 4)
        {
            for (var x = image.Width / 8; x < image.Width * 7 / 8; x += 4)
            {
                if (Raylib.GetImageColor(image, x, y) is { R: > 230, G: > 220, B: > 200 }) cream++;
                all++;
            }
        }
        return cream > all / 3;
    }

    /// <summary>
    /// Whether a screen stands over the board: its panel in the middle and its dim beside the board (an
    /// emptied board's tiles are as pale as a panel, but nothing dims the background then).
    /// </summary>
    public static bool ScreenShown(Image image)
    {
        if (!PanelShown(image)) return false;
        var seen = Raylib.GetImageColor(image, 10, image.Height / 3);
        var background = Palette.Background;
        return Vector3.Distance(new Vector3(seen.R, seen.G, seen.B), new Vector3(background.R, background.G, background.B) * 255f) > 12f;
    }

    /// <summary>
    /// Beside the board, between the conveyor and the first row, only the background shows, under as many
    /// screen dims as screens are open: each one more makes it plainly darker.
    /// </summary>
    public static void AssertDims(Image image, int layers)
    {
        var seen = Raylib.GetImageColor(image, 10, image.Height / 3);
        var dim = Palette.Dim;
        var colour = new Vector3(Palette.Background.R, Palette.Background.G, Palette.Background.B);
        for (var i = 0; i < layers; i++) colour = colour * (1f - dim.A) + new Vector3(dim.R, dim.G, dim.B) * dim.A;
        var actual = new Vector3(seen.R, seen.G, seen.B);
        Assert.True(Vector3.Distance(colour * 255f, actual) < 4f,
            $"beside the board: saw {seen.R},{seen.G},{seen.B}, expected {colour * 255f} for {layers} dim(s)");
    }
}
