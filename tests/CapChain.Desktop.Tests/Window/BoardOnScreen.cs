using System.Numerics;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using Raylib_cs;
using Xunit.Abstractions;
using EngineColor = CapChain.Engine.Visuals.Color;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// Whether a picture of the window shows a level's board: on the face of every cap, beside its emblem,
/// the picture shows that cap's colour. The expected board comes from building the same scene headless with
/// the same seed, at the picture's size.
/// </summary>
internal static class BoardOnScreen
{
    // Where a cap's top shows its plain colour, from its centre in world units: outside the emblem and the
    // lighter ring, inside the rim.
    private const float FaceOffset = 0.31f;
    private const float FaceHeight = 0.1f;

    public static void AssertShown(Image image, int seed, int level, ITestOutputHelper output)
    {
        var expected = ExpectedCaps(seed, level, new Vector2(image.Width, image.Height));
        var hits = 0;
        foreach (var (pixel, colour) in expected)
        {
            var seen = Raylib.GetImageColor(image, (int)pixel.X, (int)pixel.Y);
            if (Nearest(seen, expected.Select(e => e.Colour).Distinct().Append(Palette.Background).Append(Palette.Tile)) == colour) hits++;
            else output.WriteLine($"at {pixel}: saw {seen.R},{seen.G},{seen.B}, expected {colour}");
        }
        // Lighting and anti-aliasing may fool a pixel or two; a blank or black frame fools them all.
        Assert.True(hits >= expected.Count * 9 / 10, $"{hits} of {expected.Count} points on the caps' faces show their cap's colour");
    }

    /// <summary>Where the middle of each cap's top lands on the picture, and the cap's kind.</summary>
    public static List<(Vector2 Pixel, GameplayElementType Kind)> CapTops(int seed, int level, Vector2 size)
    {
        using var services = ApplicationGate.Enter();
        var scene = Build(seed, level, size);
        var tops = new List<(Vector2, GameplayElementType)>();
        foreach (var element in scene.LevelController.currentLevelTiles)
        {
            if (element is not CapController cap) continue;
            var p = scene.Camera.WorldToScreenPoint(cap.Transform.Position + new Vector3(0f, FaceHeight, 0f), scene.World.ScreenSize);
            tops.Add((new Vector2(p.X, p.Y), cap.gameplayElementType));
        }
        return tops;
    }

    /// <summary>Each cap of the level's opening board by its cell: its kind, the middle of its top and a point on its face.</summary>
    public static Dictionary<(int X, int Y), (GameplayElementType Kind, Vector2 Top, Vector2 Face)> CapsByCell(int seed, int level, Vector2 size)
    {
        using var services = ApplicationGate.Enter();
        var scene = Build(seed, level, size);
        var caps = new Dictionary<(int, int), (GameplayElementType, Vector2, Vector2)>();
        foreach (var element in scene.LevelController.currentLevelTiles)
        {
            if (element is not CapController cap) continue;
            var top = scene.Camera.WorldToScreenPoint(cap.Transform.Position + new Vector3(0f, FaceHeight, 0f), scene.World.ScreenSize);
            var face = scene.Camera.WorldToScreenPoint(cap.Transform.Position + new Vector3(FaceOffset, FaceHeight, 0f), scene.World.ScreenSize);
            caps[(cap.positionInGrid.x, cap.positionInGrid.y)] = (cap.gameplayElementType, new Vector2(top.X, top.Y), new Vector2(face.X, face.Y));
        }
        return caps;
    }

    /// <summary>Which cap kind's colour the picture shows at <paramref name="pixel"/>, judged among the five caps' colours, the board's and the tiles'.</summary>
    public static GameplayElementType? KindShown(Image image, Vector2 pixel)
    {
        GameplayElementType[] kinds = [GameplayElementType.pepsiCap, GameplayElementType.fantaCap, GameplayElementType.spriteCap,
            GameplayElementType.redBullCap, GameplayElementType.colaCap];
        var colours = kinds.Select(Palette.Of).Append(Palette.Background).Append(Palette.Tile).ToList();
        var seen = Nearest(Raylib.GetImageColor(image, (int)pixel.X, (int)pixel.Y), colours);
        var index = colours.IndexOf(seen);
        return index < kinds.Length ? kinds[index] : null;
    }

    private static MainScene Build(int seed, int level, Vector2 size)
    {
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(seed), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = size };
        var scene = MainScene.Build(world, content);
        scene.StartAt(level);
        world.Tick(1f / 120f);
        return scene;
    }

    /// <summary>Two screen positions on the face of every cap of the level, and its colour, as the game will draw it.</summary>
    private static List<(Vector2 Pixel, EngineColor Colour)> ExpectedCaps(int seed, int level, Vector2 size)
    {
        using var services = ApplicationGate.Enter();
        var scene = Build(seed, level, size);
        var world = scene.World;

        var caps = new List<(Vector2, EngineColor)>();
        foreach (var element in scene.LevelController.currentLevelTiles)
        {
            if (element is not CapController cap) continue;
            foreach (var side in new[] { -1f, 1f })
            {
                var p = scene.Camera.WorldToScreenPoint(cap.Transform.Position + new Vector3(side * FaceOffset, FaceHeight, 0f), world.ScreenSize);
                caps.Add((new Vector2(p.X, p.Y), Palette.Of(cap.gameplayElementType)));
            }
        }
        Assert.NotEmpty(caps);
        return caps;
    }

    private static EngineColor Nearest(Color seen, IEnumerable<EngineColor> candidates)
    {
        // Compare hue-ish: normalise brightness away, since the light shades the caps.
        var s = Normalise(new Vector3(seen.R, seen.G, seen.B) / 255f);
        return candidates.MinBy(c => Vector3.DistanceSquared(s, Normalise(new Vector3(c.R, c.G, c.B))));

        static Vector3 Normalise(Vector3 v) => v / MathF.Max(0.05f, v.X + v.Y + v.Z);
    }
}
