/*
 * Runs tweens through a real World in fixed frames and checks the values they write, the callbacks
 * they raise and how they end. The theories over Kinds get a Case from Make, which pairs a tween
 * with a reader and its expected start and end, so one test body serves all the kinds. The other
 * tests build their own objects and cover rotation, jumps, overshoot, killing, destroyed targets
 * and reuse. Durations are chosen as whole numbers of 1/60 second frames, so the step counts in
 * the tests say exactly when a tween should end. World and log are new for each test case, because
 * xUnit creates a new instance per case.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Tweens;
using CapChain.Engine.UI;

namespace CapChain.Engine.Tests;

public class TweenTests
{
    private readonly World world = new();
    private readonly List<string> log = new();

    /// <summary>One tween kind: how to make it on a fresh object, what to read, and where it starts and ends.</summary>
    private sealed record Case(Tween Tween, Func<Vector3> Read, Vector3 From, Vector3 To);

    /// <summary>
    /// Each string must have a matching case in Make, whose default branch throws for an unknown
    /// kind.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "position", "local position", "x", "y", "z", "local x", "local y", "local z",
        "scale", "anchored", "anchored x", "anchored y", "opacity", "fill", "float",
    };

    // Objects sit under a moved, scaled parent so world and local values differ.
    private Case Make(string kind, float duration)
    {
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 20, 30);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var go = world.CreateObject("moving", parent.Transform);
        var t = go.Transform;
        // With the parent at (10, 20, 30) and scaled by 2, local (1, 1, 1) is world (12, 22, 32).
        // A tween that mixed up the two spaces would miss its expected values.
        t.LocalPosition = new Vector3(1, 1, 1);
        Func<Vector3> world3 = () => t.Position, local3 = () => t.LocalPosition;
        // The start values are copied before the tween is made, since a tween of zero duration
        // already changes the transform on creation.
        var w0 = t.Position;
        var l0 = t.LocalPosition;

        switch (kind)
        {
            case "position": return new(t.TweenPosition(new Vector3(0, 0, 0), duration), world3, w0, Vector3.Zero);
            case "local position": return new(t.TweenLocalPosition(new Vector3(3, -1, 5), duration), local3, l0, new Vector3(3, -1, 5));
            // A single-axis tween must leave the other two axes alone, so its expected end is the
            // start value with one component replaced: here (12, 22, 32) becomes (0, 22, 32).
            case "x": return new(t.TweenPositionX(0, duration), world3, w0, w0 with { X = 0 });
            case "y": return new(t.TweenPositionY(0, duration), world3, w0, w0 with { Y = 0 });
            case "z": return new(t.TweenPositionZ(0, duration), world3, w0, w0 with { Z = 0 });
            case "local x": return new(t.TweenLocalPositionX(5, duration), local3, l0, l0 with { X = 5 });
            case "local y": return new(t.TweenLocalPositionY(5, duration), local3, l0, l0 with { Y = 5 });
            case "local z": return new(t.TweenLocalPositionZ(5, duration), local3, l0, l0 with { Z = 5 });
            case "scale": return new(t.TweenScale(new Vector3(3, 0.5f, 1), duration), () => t.LocalScale, Vector3.One, new Vector3(3, 0.5f, 1));
            case "anchored":
            {
                var r = go.AddComponent<RectTransform>();
                r.AnchoredPosition = new Vector2(-100, 50);
                return new(r.TweenAnchoredPosition(new Vector2(300, -150), duration), () => new Vector3(r.AnchoredPosition, 0),
                    new Vector3(-100, 50, 0), new Vector3(300, -150, 0));
            }
            case "anchored x":
            {
                var r = go.AddComponent<RectTransform>();
                r.AnchoredPosition = new Vector2(-100, 50);
                return new(r.TweenAnchoredX(300, duration), () => new Vector3(r.AnchoredPosition, 0),
                    new Vector3(-100, 50, 0), new Vector3(300, 50, 0));
            }
            case "anchored y":
            {
                var r = go.AddComponent<RectTransform>();
                r.AnchoredPosition = new Vector2(-100, 50);
                return new(r.TweenAnchoredY(-150, duration), () => new Vector3(r.AnchoredPosition, 0),
                    new Vector3(-100, 50, 0), new Vector3(-100, -150, 0));
            }
            case "opacity":
            {
                var g = go.AddComponent<CanvasGroup>();
                // Scalar kinds are read into X with Y and Z at zero, so the same vector
                // comparisons serve them. The expected start of UnitX relies on a new CanvasGroup
                // having an alpha of 1.
                return new(g.TweenAlpha(0f, duration), () => new Vector3(g.Alpha, 0, 0), Vector3.UnitX, Vector3.Zero);
            }
            case "fill":
            {
                var image = go.AddComponent<Image>();
                image.FillAmount = 0.2f;
                return new(image.TweenFill(1f, duration), () => new Vector3(image.FillAmount, 0, 0), new Vector3(0.2f, 0, 0), Vector3.UnitX);
            }
            case "float":
            {
                // The getter, the setter and the reader all capture this one local, so what the
                // tween writes is what the test reads.
                var value = 4f;
                return new(go.TweenFloat(() => value, v => value = v, -6f, duration), () => new Vector3(value, 0, 0),
                    new Vector3(4, 0, 0), new Vector3(-6, 0, 0));
            }
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_tween_goes_from_its_start_value_to_exactly_its_end_value(string kind)
    {
        var c = Make(kind, 1f);
        // The ease can still be set here because no frame has run yet. Linear makes the halfway
        // value the plain midpoint.
        c.Tween.SetEase(Ease.Linear);
        Approx.Equal(c.From, c.Read());

        world.Step(30);
        // 30 frames of 1/60 second are half of the one-second duration. For "x" that is 12 to 0,
        // so 6 is expected here.
        Approx.Equal(Vector3.Lerp(c.From, c.To, 0.5f), c.Read(), 1e-3f);

        world.Step(30);
        Approx.Equal(c.To, c.Read(), 1e-5f);
        Assert.True(c.Tween.IsComplete);

        // Extra frames after the end show that the finished tween neither drifts from its end
        // value nor stays in the world's list.
        world.Step(5);
        Approx.Equal(c.To, c.Read(), 1e-5f);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_tween_uses_out_quad_unless_told_otherwise(string kind)
    {
        var c = Make(kind, 1f);
        Assert.Equal(Ease.OutQuad, c.Tween.Ease);

        world.Step(30);

        // Out-quad at half time gives 1 - (1 - 0.5)² = 0.75. For "float", going from 4 to -6, that
        // is -3.5 where a linear ease would give -1.
        Approx.Equal(Vector3.Lerp(c.From, c.To, 0.75f), c.Read(), 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_zero_duration_tween_applies_at_once_and_calls_back_in_the_next_tween_step(string kind)
    {
        var c = Make(kind, 0f);
        // The callbacks are attached after the value has already been applied. They still run,
        // because they are held back until the next tick and not raised on creation.
        c.Tween.OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete"));

        Approx.Equal(c.To, c.Read(), 1e-5f);
        Assert.Empty(log);

        world.Tick(Frames.Dt60);
        Assert.Equal(new[] { "update", "complete" }, log);
        Approx.Equal(c.To, c.Read(), 1e-5f);
    }

    [Fact]
    public void Callbacks_run_every_update_and_once_at_the_end_with_the_end_value_in_place()
    {
        var go = world.CreateObject("o");
        var updates = 0;
        Vector3? atCompletion = null;
        // 0.1 seconds are 6 frames. The first 5 steps give 5 updates and no completion, the sixth
        // gives the last update and the completion, and the two steps after it add nothing.
        var tween = go.Transform.TweenPosition(new Vector3(6, 0, 0), 0.1f)
            .OnUpdate(() => updates++)
            .OnComplete(() => atCompletion = go.Transform.Position)
            .OnComplete(() => log.Add("second listener"));

        world.Step(5);
        Assert.Equal(5, updates);
        Assert.Null(atCompletion);

        world.Step(3);
        Assert.Equal(6, updates);
        // The comparison has no tolerance: the end value must be set exactly, and before the
        // completion callbacks run, since the position was read inside one.
        Assert.Equal(new Vector3(6, 0, 0), atCompletion);
        Assert.Equal(new[] { "second listener" }, log);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_completion_with_state_gets_its_state_after_the_plain_completions_and_not_when_killed()
    {
        var done = world.CreateObject("done").Transform;
        var killed = world.CreateObject("killed").Transform;
        // The completion with state is registered first but expected last, so the order between
        // the two sorts does not come from registration. A static lambda cannot capture, so the
        // log reaches it as the state argument.
        done.TweenPositionX(1f, 0.05f).OnComplete(static s => ((List<string>)s).Add("with state"), log).OnComplete(() => log.Add("plain"));
        killed.TweenPositionX(1f, 0.05f).OnComplete(static s => ((List<string>)s).Add("killed"), log).Kill();

        world.Step(10);

        Assert.Equal(new[] { "plain", "with state" }, log);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_frame()
    {
        var go = world.CreateObject("o");
        var starter = go.AddComponent<Journal>();
        Tween? tween = null;
        // The hook runs inside a tick, so the tween is born in the middle of a frame. It must not
        // be advanced by that same frame, or its elapsed time would start at one delta.
        starter.OnStartHook = _ => tween = go.Transform.TweenPositionX(1f, 1f).SetEase(Ease.Linear);

        world.Tick(Frames.Dt60);
        Assert.Equal(0f, tween!.Elapsed);
        Assert.Equal(0f, go.Transform.Position.X);

        world.Tick(Frames.Dt60);
        Approx.Equal(Frames.Dt60, tween.Elapsed, 1e-6f);
    }

    [Fact]
    public void Rotation_turns_the_shortest_way()
    {
        var t = world.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(0, 0, 350);
        // The short way is 20 degrees forward, 5 per quarter second. Interpolating the plain
        // numbers from 350 down to 10 would show 265 after the first quarter.
        t.TweenRotation(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);

        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            world.Step(15);
            seen.Add(t.EulerAngles.Z);
        }

        // 350 -> 355 -> 0 -> 5 -> 10, never back through 180.
        Approx.Angle(355, seen[0]);
        Approx.Angle(0, seen[1]);
        Approx.Angle(5, seen[2]);
        Approx.Angle(10, seen[3]);
    }

    [Fact]
    public void Local_rotation_turns_the_shortest_way_under_a_turned_parent()
    {
        var parent = world.CreateObject("parent");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var t = world.CreateObject("o", parent.Transform).Transform;
        // From 20 to 340 the short way is 40 degrees back through 0, so halfway reads 0 where
        // plain numbers would give 180.
        t.LocalEulerAngles = new Vector3(0, 0, 20);
        t.TweenLocalRotation(new Vector3(0, 0, 340), 1f).SetEase(Ease.Linear);

        world.Step(30);
        Approx.Angle(0, t.LocalEulerAngles.Z);
        world.Step(30);
        Approx.Angle(340, t.LocalEulerAngles.Z);
        // The world rotation is the parent's turn multiplied by the local one, in that order.
        // Checking it shows that the tween wrote the local rotation and left the parent's 90
        // degrees in effect.
        Approx.SameRotation(MathUtil.FromEuler(new Vector3(0, 90, 0)) * MathUtil.FromEuler(new Vector3(0, 0, 340)), t.Rotation);
    }

    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.25f)]
    [InlineData(2, 0.75f)]
    [InlineData(3, 0.5f)]
    public void A_jump_reaches_its_height_in_the_middle_of_each_jump(int jumps, float middle)
    {
        var t = world.CreateObject("o").Transform;
        t.Position = new Vector3(0, 1, 0);
        var to = new Vector3(4, 3, 0);
        var tween = t.TweenJump(to, 2f, jumps, 1f).SetEase(Ease.Linear);

        // Each jump takes an equal share of the time: two jumps have their middles at 0.25 and
        // 0.75, and with three the second one peaks at 0.5. A middle of 0.25 is frame 15 of 60.
        var frames = (int)MathF.Round(middle * 60);
        world.Step(frames);

        // Two above the straight line from start to end.
        var line = Vector3.Lerp(new Vector3(0, 1, 0), to, middle);
        // For two jumps at 0.25 the straight line is at (1, 1.5, 0), so the expected position is
        // (1, 3.5, 0). The height is added to the line and not to the start height.
        Approx.Equal(line + new Vector3(0, 2, 0), t.Position, 1e-3f);

        world.Step(60 - frames);
        Assert.Equal(to, t.Position);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_jump_with_the_default_ease_still_lands_exactly_on_its_target()
    {
        var t = world.CreateObject("o").Transform;
        var to = new Vector3(-2, 0.5f, 7);
        var highest = float.MinValue;
        // 0.4 seconds are 24 frames, so the 30 steps below run past the landing.
        t.TweenJump(to, 1.5f, 1, 0.4f).OnUpdate(() => highest = MathF.Max(highest, t.Position.Y));

        world.Step(30);

        Assert.Equal(to, t.Position);
        // The arc adds up to 1.5 on a line that climbs from 0 to 0.5, so the top cannot pass 2.0,
        // and a top under 1.5 would mean that the arc was flattened.
        Assert.InRange(highest, 1.5f, 2.0f);
    }

    [Fact]
    public void A_back_ease_overshoots_the_target_and_comes_back()
    {
        var t = world.CreateObject("o").Transform;
        // Starting from zero with a target of one makes the scale equal to the eased fraction, so
        // the overshoot can be read directly.
        t.LocalScale = Vector3.Zero;
        var largest = 0f;
        t.TweenScale(1f, 1f).SetEase(Ease.OutBack).OnUpdate(() => largest = MathF.Max(largest, t.LocalScale.X));

        world.Step(60);

        // The back ease peaks about 10 percent past its target. The tolerance allows for frames
        // that sample just beside the peak.
        Approx.Equal(1.1f, largest, 2e-3f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    public static TheoryData<string> Doomings => new() { "target", "parent of target" };

    [Theory]
    [MemberData(nameof(Doomings))]
    public void A_tween_whose_target_is_destroyed_ends_quietly(string what)
    {
        var parent = world.CreateObject("parent");
        var go = world.CreateObject("o", parent.Transform);
        var updates = 0;
        var completed = false;
        var tween = go.Transform.TweenPositionX(10f, 1f).OnUpdate(() => updates++).OnComplete(() => completed = true);
        // 10 of 60 frames leave the tween well under way when its target goes.
        world.Step(10);

        world.Destroy(what == "target" ? go : parent);
        world.Tick(Frames.Dt60); // the object goes at the end of this frame
        // The counts are taken after the tick that removes the object, because the tween may still
        // update during that frame.
        var updatesWhenGone = updates;
        var xWhenGone = go.Transform.LocalPosition.X;
        // 120 frames are twice the full duration, so a tween that had survived would have
        // completed by now.
        world.Step(120);

        Assert.Equal(updatesWhenGone, updates);
        Assert.False(completed);
        Assert.False(tween.IsActive);
        // A tween cut short is inactive but not complete, while one that ran out is inactive and
        // complete.
        Assert.False(tween.IsComplete);
        Assert.Equal(xWhenGone, go.Transform.LocalPosition.X);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_killed_tween_stops_without_callbacks()
    {
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var ta = a.Transform.TweenPositionX(1f, 1f).OnComplete(() => log.Add("a"));
        a.Transform.TweenScale(2f, 1f).OnComplete(() => log.Add("a scale"));
        b.Transform.TweenPositionX(1f, 0.5f).OnComplete(() => log.Add("b"));
        world.Step(5);

        ta.Kill();
        // The first tween of a is killed through its own handle, and the scale tween only through
        // the object that owns it. The tween on b must survive both calls.
        world.Tweens.KillAll(a);
        var x = a.Transform.Position.X;
        world.Step(60);

        Assert.Equal(new[] { "b" }, log);
        Assert.Equal(x, a.Transform.Position.X);
    }

    [Fact]
    public void A_completion_callback_may_start_the_next_tween()
    {
        var t = world.CreateObject("o").Transform;
        // The second tween is made while the first one's completion is being raised, so the tween
        // list must bear additions during its own step. It first moves in frame 7 and ends in
        // frame 12, which the two groups of 6 steps rely on.
        t.TweenPositionX(1f, 0.1f).SetEase(Ease.Linear).OnComplete(() =>
            t.TweenPositionX(0f, 0.1f).SetEase(Ease.Linear).OnComplete(() => log.Add("back")));

        world.Step(6);
        Assert.Equal(1f, t.Position.X);
        world.Step(6);
        Assert.Equal(0f, t.Position.X);
        Assert.Equal(new[] { "back" }, log);
    }

    [Fact]
    public void Tweens_started_again_and_again_reuse_the_ended_ones_and_allocate_nothing()
    {
        var t = world.CreateObject("o").Transform;
        var target = world.CreateObject("target").Transform;
        var image = world.CreateObject("image").AddComponent<Image>();
        var ended = new Counter();
        void Round(int i)
        {
            t.TweenPositionX(i, 0.05f).SetEase(Ease.OutBack);
            // A static lambda with its state passed in needs no closure, so the test itself adds
            // nothing to the measured bytes.
            t.TweenScale(1f + i, 0.05f).OnComplete(static c => ((Counter)c).Count++, ended);
            t.TweenRotation(new Vector3(0, 10 * i, 0), 0.05f);
            t.TweenJump(target, 1f, 1, 0.05f);
            image.TweenFill(i % 2, 0.05f);
            // 0.05 seconds are 3 frames, so 4 steps end the round's tweens before the next round
            // asks for new ones.
            world.Step(4);
        }
        // These rounds let the world make the tweens it will reuse and grow its lists before the
        // measurement starts.
        for (var i = 0; i < 3; i++) Round(i);

        // The counter covers only the current thread, so work on other threads does not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Round(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, world.Tweens.Count);
        // The X tween and the jump both write the position. The last X tween aims at 99, so
        // equality with the target shows that the jump, started later, has the final word.
        Assert.Equal(target.Position, t.Position);
        // 3 warm-up rounds and 100 measured ones complete one scale tween each.
        Assert.Equal(103, ended.Count);
    }

    /// <summary>
    /// A reference type, so the callback changes the shared count through its object argument; an
    /// int passed as state would be boxed.
    /// </summary>
    private sealed class Counter
    {
        public int Count;
    }
}
