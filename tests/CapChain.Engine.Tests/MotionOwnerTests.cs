/*
 * Starts tweens on an object under a displaced parent and checks which of them go on when a later
 * tween drives the same or another property. Start turns a kind name from the theory tables into a
 * tween, and Logged adds callbacks that write to the shared log. The pair tests start one motion,
 * step 10 frames, start the second and step 70 more, which is enough for a one-second tween to
 * end. Tween.Motion holds the flags a tween still drives, and a newer tween on the same object
 * takes its own flags away from the older one.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Tweens;
using CapChain.Engine.UI;

namespace CapChain.Engine.Tests;

/// <summary>A new motion of a property of an object ends the older motion of that property.</summary>
public class MotionOwnerTests
{
    private readonly World world = new();
    private readonly List<string> log = new();
    private readonly GameObject go;
    private readonly RectTransform rect;
    private readonly CanvasGroup group;
    private readonly Image image;

    public MotionOwnerTests()
    {
        // Under a moved parent, so world and local positions differ.
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 20, 30);
        go = world.CreateObject("moving", parent.Transform);
        rect = go.AddComponent<RectTransform>();
        group = go.AddComponent<CanvasGroup>();
        image = go.AddComponent<Image>();
    }

    /// <summary>Starts one kind of motion toward the value that <paramref name="n"/> picks, so two motions differ.</summary>
    private Tween Start(string kind, float n)
    {
        var t = go.Transform;
        // The three axes get different values, (1, 2, 3) for n = 1 and (5, 10, 15) for n = 5, so a
        // mixed-up axis would show.
        var to = new Vector3(n, 2 * n, 3 * n);
        // The kinds all last one second. Opacity and fill divide n by 10 to stay within 0 to 1,
        // and "jump onto" ignores n because it aims at a newly made slot. An unknown name throws,
        // so a misspelt table row fails its test.
        return kind switch
        {
            "position" => t.TweenPosition(to, 1f),
            "local position" => t.TweenLocalPosition(to, 1f),
            "x" => t.TweenPositionX(n, 1f),
            "y" => t.TweenPositionY(n, 1f),
            "z" => t.TweenPositionZ(n, 1f),
            "local y" => t.TweenLocalPositionY(n, 1f),
            "jump" => t.TweenJump(to, 2f, 1, 1f),
            "jump onto" => t.TweenJump(world.CreateObject("slot").Transform, 2f, 1, 1f),
            "rotation" => t.TweenRotation(new Vector3(0, 10 * n, 0), 1f),
            "local rotation" => t.TweenLocalRotation(new Vector3(0, 10 * n, 0), 1f),
            "scale" => t.TweenScale(n, 1f),
            "anchored" => rect.TweenAnchoredPosition(new Vector2(n, 2 * n), 1f),
            "anchored x" => rect.TweenAnchoredX(n, 1f),
            "anchored y" => rect.TweenAnchoredY(n, 1f),
            "opacity" => group.TweenAlpha(n / 10f, 1f),
            "fill" => image.TweenFill(n / 10f, 1f),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
    }

    private Tween Logged(string kind, float n, string name) =>
        Start(kind, n).OnUpdate(() => log.Add($"{name} update")).OnComplete(() => log.Add($"{name} done"));

    /// <summary>
    /// In these pairs the newer motion covers everything the older one drives, so the older ends
    /// completely: "y" before "position" belongs here, while "position" before "y" gives up one
    /// axis only and has its own test. World and local forms count as the same property.
    /// </summary>
    public static TheoryData<string, string> SameProperty => new()
    {
        { "position", "position" },
        { "position", "local position" },
        { "local position", "position" },
        { "x", "x" },
        { "y", "position" },
        { "local y", "y" },
        { "z", "position" },
        { "position", "jump" },
        { "jump", "position" },
        { "jump onto", "local position" },
        { "rotation", "rotation" },
        { "local rotation", "rotation" },
        { "scale", "scale" },
        { "anchored", "anchored" },
        { "anchored x", "anchored" },
        { "anchored y", "anchored" },
        { "opacity", "opacity" },
        { "fill", "fill" },
    };

    [Theory]
    [MemberData(nameof(SameProperty))]
    public void The_newer_motion_ends_the_older_one_without_its_callbacks(string older, string newer)
    {
        var first = Logged(older, 1f, "older");
        world.Step(10);

        var second = Logged(newer, 5f, "newer");
        // Checked before another tick: the older tween loses its flags as soon as the newer one
        // starts, not in the next frame.
        Assert.False(first.IsActive);
        Assert.Equal(Motion.None, first.Motion);
        world.Step(70);

        // Being ended by another tween is not completion, so a tween can be neither active nor
        // complete.
        Assert.False(first.IsComplete);
        Assert.DoesNotContain("older done", log);
        // One update for each of the 10 frames before the newer motion began, and none after.
        Assert.Equal(10, log.Count(l => l == "older update"));
        Assert.True(second.IsComplete);
        Assert.Equal(0, world.Tweens.Count);

    }

    [Fact]
    public void A_rise_on_one_axis_takes_only_that_axis_from_a_slide()
    {
        var slide = Logged("position", 1f, "slide");
        world.Step(10);
        // The slide aims at (1, 2, 3) and the rise at y = 7, so the end point (1, 7, 3) is reached
        // only if the slide lets go of y and keeps x and z.
        var rise = Logged("y", 7f, "rise");

        Assert.True(slide.IsActive);
        Assert.Equal(Motion.PositionX | Motion.PositionZ, slide.Motion);
        Assert.True(world.Tweens.IsAnimating(go.Transform, Motion.PositionY));
        world.Step(70);

        // The slide still ends on its own x and z, with its callback; the height is the rise's.
        Approx.Equal(new Vector3(1, 7, 3), go.Transform.Position, 1e-4f);
        Assert.Contains("slide done", log);
        Assert.True(rise.IsComplete);
        Assert.False(world.Tweens.IsAnimating(go.Transform, Motion.Position));
    }

    /// <summary>
    /// Pairs whose flags do not overlap. Anchored position and transform position count as separate
    /// properties, as do the two anchored axes.
    /// </summary>
    public static TheoryData<string, string> OtherProperties => new()
    {
        { "position", "scale" },
        { "scale", "rotation" },
        { "x", "y" },
        { "anchored x", "anchored y" },
        { "opacity", "fill" },
        { "anchored", "position" },
    };

    [Theory]
    [MemberData(nameof(OtherProperties))]
    public void Motions_of_different_properties_run_side_by_side(string first, string second)
    {
        var a = Logged(first, 1f, "a");
        // The 10-frame head start makes the first motion finish first, which fixes the order of
        // the "done" entries.
        world.Step(10);
        var b = Logged(second, 5f, "b");
        world.Step(70);

        Assert.True(a.IsComplete);
        Assert.True(b.IsComplete);
        Assert.Equal(new[] { "a done", "b done" }, log.Where(l => l.EndsWith("done", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_same_property_of_another_object_is_not_taken()
    {
        var other = world.CreateObject("other").Transform;
        var mine = go.Transform.TweenScale(2f, 1f).OnComplete(() => log.Add("mine"));
        other.TweenScale(3f, 1f).OnComplete(() => log.Add("other"));
        world.Step(70);

        Assert.True(mine.IsComplete);
        // Both tweens end in the same frame, and their callbacks run in the order in which the
        // tweens were started.
        Assert.Equal(new[] { "mine", "other" }, log);
    }

    [Fact]
    public void A_free_value_tween_owns_nothing()
    {
        float a = 0, b = 0;
        // Driven through a getter and a setter, the tween has no named property to claim, so two
        // of them and a scale tween run on one object without ending one another.
        var first = go.TweenFloat(() => a, v => a = v, 1f, 1f);
        go.TweenFloat(() => b, v => b = v, 1f, 1f);
        go.Transform.TweenScale(2f, 1f);
        world.Step(70);

        Assert.True(first.IsComplete);
        Assert.Equal((1f, 1f), (a, b));
    }
}
