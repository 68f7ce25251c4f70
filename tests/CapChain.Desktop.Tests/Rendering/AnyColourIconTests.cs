/*
 * Builds the real main scene without a window, lets it run for a fixed number of ticks, and
 * reduces an any-colour target's picture to named horizontal spans in pixels. Caps are measured by
 * their laid-out rectangle and text by the ink of its glyphs, then the spans are sorted and
 * checked for overlap. The start card and defeat screen get their spans from the UI layout, while
 * the conveyor box hangs in the world, so its test projects the nodes through the camera itself.
 */
using System.Numerics;
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Engine.UI;
using CapChain.Game.Scene;
using CapChain.Game.UI;

namespace CapChain.Desktop.Tests.Rendering;

/// <summary>
/// An any-colour target's picture, measured with the game's font: its small caps and the plus signs between
/// them stand side by side, none drawn over another, on the level-start card (beside the amount) and on the
/// defeat screen (inside the target's tile).
/// </summary>
public sealed class AnyColourIconTests
{
    [Theory]
    [InlineData(5, 540, 960)] // the any-colour level: two caps and a plus, then 24
    [InlineData(35, 540, 960)] // 35 of two kinds beside two single targets
    [InlineData(35, 270, 480)]
    public void On_the_start_card_the_caps_the_plus_and_the_amount_do_not_overlap(int level, int width, int height)
    {
        // Held until the test ends, because Start installs its services into the static
        // Application. Being declared first, it is released last, after the font.
        using var services = ApplicationGate.Enter();
        var (world, scene, font) = Start(level, width, height);
        using var _ = font;
        var card = world.Roots.Single(r => r.Name == "HUD").GetComponentInChildren<GoalCard>()!;

        var joined = 0;
        for (var e = 0; e < card.entries.Count; e++)
        {
            // Entries, icons and amounts are parallel lists sharing the index e; a slot this level
            // leaves inactive has nothing to measure.
            if (!card.entries[e].ActiveInHierarchy) continue;
            var pieces = Pieces(world, font, card.icons[e]);
            joined += pieces.Count(p => p.Name.StartsWith("IconPlus", StringComparison.Ordinal));
            pieces.Add(Ink(world, font, card.amounts[e]));
            AssertApart(pieces, $"card target {e + 1} at {width}x{height}");
        }
        // Without this count the test would also pass on a level whose targets have one kind each
        // and so no plus sign.
        Assert.True(joined >= 1, "no any-colour target on the card");
    }

    [Theory]
    [InlineData(5, 540, 960)]
    [InlineData(35, 270, 480)]
    public void On_the_defeat_screen_the_caps_and_the_plus_stay_apart_inside_their_tile(int level, int width, int height)
    {
        using var services = ApplicationGate.Enter();
        var (world, scene, font) = Start(level, width, height);
        using var _ = font;
        scene.GameController.Defeat();
        // One simulated second in 120 steps, so the layout is read after the defeat screen has had
        // time to come up.
        for (var i = 0; i < 120; i++) world.Tick(1f / 120f);
        var defeat = world.Roots.Select(r => r.GetComponent<DefeatView>()).Single(v => v is not null)!;

        var joined = 0;
        foreach (var icon in defeat.remainingIcons.Where(i => i.GameObject.ActiveInHierarchy))
        {
            var pieces = Pieces(world, font, icon);
            joined += pieces.Count(p => p.Name.StartsWith("IconPlus", StringComparison.Ordinal));
            AssertApart(pieces, $"defeat target at {width}x{height}");
            // The tile is the icon's direct parent, so reparenting the icon in the scene changes
            // what this measures. Only the horizontal extent is compared.
            var tile = world.Ui.Layout(icon.Transform.Parent!.GameObject.GetComponent<RectTransform>()!);
            Assert.True(pieces.Min(p => p.Left) >= tile.X && pieces.Max(p => p.Right) <= tile.X + tile.Width,
                $"the picture spans {pieces.Min(p => p.Left):0.#}..{pieces.Max(p => p.Right):0.#}, its tile {tile.X:0.#}..{tile.X + tile.Width:0.#}");
        }
        Assert.True(joined >= 1, "no any-colour target on the defeat screen");
    }

    [Theory]
    [InlineData(5, 540, 960)]
    [InlineData(5, 1080, 1920)]
    public void On_the_conveyors_box_the_caps_and_the_plus_stay_apart(int level, int width, int height)
    {
        using var services = ApplicationGate.Enter();
        var (world, scene, font) = Start(level, width, height);
        using var _ = font;
        // Two more seconds on top of the half second in Start take the scene past the 1.5 s in
        // which the card shows.
        for (var i = 0; i < 240; i++) world.Tick(1f / 120f);
        // Single throws unless exactly one box on the conveyor wants more than one kind, so the
        // level number in the data matters.
        var icon = scene.LevelController.targetBoxes.Select(b => b.icon!).Single(i => i.kinds.Count > 1);

        // As the renderer draws a world canvas: each node facing the screen at its projected centre.
        var camera = world.MainCamera!;
        var canvas = icon.Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        // Pixels covered by one world unit at depth 1. Dividing by 360 instead of 180 halves the
        // angle while turning it into radians: a 60 degree view 960 pixels high gives 960 / (2 *
        // tan 30°), about 831.
        var focal = height / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        (float X, float Width, float Scale) OnScreen(GameObject go)
        {
            var p = camera.WorldToScreenPoint(go.Transform.Position, world.ScreenSize);
            // Pixels per canvas unit at this node's depth: with a focal of 800, 0.01 world units
            // per canvas unit, depth 8 and no extra scaling, one unit is one pixel. Abs keeps the
            // width positive when the node is mirrored.
            var scale = focal * canvas.WorldUnitsPerCanvasUnit / p.Z * MathF.Abs(go.Transform.LossyScale.X);
            var w = go.GetComponent<RectTransform>()!.SizeDelta.X * scale;
            return (p.X - w / 2f, w, scale);
        }

        var pieces = new List<(string Name, float Left, float Right)>();
        foreach (var part in icon.parts.Where(p => p.GameObject.ActiveInHierarchy))
        {
            var r = OnScreen(part.GameObject);
            pieces.Add((part.GameObject.Name, r.X, r.X + r.Width));
        }
        foreach (var joiner in icon.joiners.Where(j => j.GameObject.ActiveInHierarchy))
        {
            var r = OnScreen(joiner.GameObject);
            var (left, right) = font.Ink(joiner.Text, joiner.FontSize * r.Scale, r.X, r.Width);
            pieces.Add(($"{joiner.GameObject.Name} \"{joiner.Text}\"", left, right));
        }
        // Two caps and one plus are the least an any-colour picture can consist of; fewer would
        // make the overlap check prove little.
        Assert.True(pieces.Count >= 3, $"only {pieces.Count} pieces on the box's picture");
        AssertApart(pieces, $"conveyor box at {width}x{height}");
    }

    /// <summary>
    /// Services must be installed before the scene is built, and the level started before ticking.
    /// The 60 ticks are half a second, which leaves the start card still showing. The caller owns
    /// the returned font and has to dispose it.
    /// </summary>
    private static (World, MainScene, GameFont) Start(int level, int width, int height)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(1), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = new Vector2(width, height) };
        var scene = MainScene.Build(world, SceneContent.Load(content, new RecordingLog()));
        scene.StartAt(level);
        // The card shows for the level's first 1.5 s.
        for (var i = 0; i < 60; i++) world.Tick(1f / 120f);
        return (world, scene, GameFont.Load(SceneContent.FontFile(content)));
    }

    /// <summary>The icon's parts (or its own picture) and the ink of its plus signs, left to right on the view.</summary>
    private static List<(string Name, float Left, float Right)> Pieces(World world, GameFont font, TargetIcon icon)
    {
        var pieces = new List<(string Name, float Left, float Right)>();
        foreach (var part in icon.parts.Where(p => p.GameObject.ActiveInHierarchy))
        {
            var r = world.Ui.Layout(part.GameObject.GetComponent<RectTransform>()!);
            pieces.Add((part.GameObject.Name, r.X, r.X + r.Width));
        }
        // A target with no active parts shows its own picture, so the icon's whole rectangle
        // stands in as the single piece.
        if (pieces.Count == 0)
        {
            var r = world.Ui.Layout(icon.GameObject.GetComponent<RectTransform>()!);
            pieces.Add(("Icon", r.X, r.X + r.Width));
        }
        pieces.AddRange(icon.joiners.Where(j => j.GameObject.ActiveInHierarchy).Select(j => Ink(world, font, j)));
        return pieces;
    }

    private static (string Name, float Left, float Right) Ink(World world, GameFont font, TextLabel label)
    {
        var rect = label.GameObject.GetComponent<RectTransform>()!;
        var r = world.Ui.Layout(rect);
        // The font size is in canvas units, so it is scaled by laid-out width over nominal width:
        // a 50-unit label laid out 100 pixels wide turns size 20 into 40.
        var (left, right) = font.Ink(label.Text, label.FontSize * r.Width / rect.SizeDelta.X, r.X, r.Width);
        return ($"{label.GameObject.Name} \"{label.Text}\"", left, right);
    }

    /// <summary>
    /// Sorts the caller's list in place by left edge, after which comparing neighbours is enough to
    /// keep all pairs apart. Touching is allowed: 0..10 beside 10..14 passes, 0..10 beside 9..14
    /// fails.
    /// </summary>
    private static void AssertApart(List<(string Name, float Left, float Right)> pieces, string where)
    {
        pieces.Sort((a, b) => a.Left.CompareTo(b.Left));
        for (var i = 1; i < pieces.Count; i++)
        {
            Assert.True(pieces[i - 1].Right <= pieces[i].Left,
                $"{where}: {pieces[i - 1].Name} ends at x {pieces[i - 1].Right:0.#}, {pieces[i].Name} begins at {pieces[i].Left:0.#}");
        }
    }
}
