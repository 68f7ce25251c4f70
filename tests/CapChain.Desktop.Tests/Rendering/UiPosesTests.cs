/*
 * Samples the pose function at chosen times for its scale and lift, then checks that applying a
 * pose to a laid-out frame moves points accordingly. Lift is a fraction of the node's height, and
 * scale is a factor per axis where one means unchanged.
 */
using System.Numerics;
using CapChain.Desktop.Rendering;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Engine.Visuals;

namespace CapChain.Desktop.Tests.Rendering;

// The mascot's poses are plain arithmetic on a laid-out frame, so they are checked without a window.
public class UiPosesTests
{
    /// <summary>
    /// A 460 by 460 rectangle whose foot is the edge at Y 1000; larger Y is higher up.
    /// </summary>
    private static readonly UiFrame Mascot = new(Vector2.One, Vector2.Zero, new Vector2(300, 1000), new Vector2(760, 1460), null);

    /// <summary>
    /// Covers the hop's start and times after it has ended, and no animation, looped or not: each
    /// must give exactly unit scale and zero lift.
    /// </summary>
    [Theory]
    [InlineData(AnimationId.Hop, 0f, false)]
    [InlineData(AnimationId.Hop, 1.4f, false)]
    [InlineData(AnimationId.Hop, 5f, false)]
    [InlineData(AnimationId.None, 0.7f, true)]
    [InlineData(AnimationId.None, 0.7f, false)]
    public void At_rest_the_node_keeps_its_rectangle(AnimationId animation, float t, bool loop)
    {
        var (scale, lift) = UiPoses.Pose(animation, t, loop);
        Assert.Equal(Vector2.One, scale);
        Assert.Equal(0f, lift);
    }

    [Fact]
    public void The_hop_crouches_then_leaves_the_ground_stretched_and_lands_squashed()
    {
        var (crouch, crouchLift) = UiPoses.Pose(AnimationId.Hop, 0.19f, false);
        Assert.True(crouch.X > 1.05f && crouch.Y < 0.95f);
        Assert.Equal(0f, crouchLift);

        var (_, apex) = UiPoses.Pose(AnimationId.Hop, 0.45f, false);
        Assert.InRange(apex, 0.2f, 0.25f);

        var (landing, landingLift) = UiPoses.Pose(AnimationId.Hop, 0.81f, false);
        Assert.True(landing.X > 1.1f && landing.Y < 0.9f);
        Assert.Equal(0f, landingLift);
    }

    /// <summary>
    /// Steps at 120 frames a second and runs 0.05 s beyond the hop, so a jump at the return to rest
    /// is caught too.
    /// </summary>
    [Fact]
    public void The_hop_moves_smoothly_from_frame_to_frame()
    {
        var previous = UiPoses.Pose(AnimationId.Hop, 0f, false);
        for (var t = 1f / 120f; t < UiPoses.HopDuration + 0.05f; t += 1f / 120f)
        {
            var pose = UiPoses.Pose(AnimationId.Hop, t, false);
            Assert.True(Vector2.Distance(pose.Scale, previous.Scale) < 0.05f, $"scale jumps at {t}");
            Assert.True(MathF.Abs(pose.Lift - previous.Lift) < 0.03f, $"lift jumps at {t}");
            previous = pose;
        }
    }

    [Fact]
    public void Idle_breathes_gently_and_loops()
    {
        for (var t = 0f; t < 4f; t += 0.05f)
        {
            var (scale, lift) = UiPoses.Pose(AnimationId.Idle, t, true);
            Assert.InRange(scale.Y, 0.97f, 1.03f);
            Assert.InRange(scale.X, 0.98f, 1.02f);
            Assert.InRange(lift, 0f, 0.02f);
        }
        // One loop lasts 1.8 s, or a whole fraction of it, so 0.3 s and 2.1 s must give the same
        // pose.
        Assert.Equal(UiPoses.Pose(AnimationId.Idle, 0.3f, true), UiPoses.Pose(AnimationId.Idle, 0.3f + 1.8f, true));
    }

    [Fact]
    public void A_pose_scales_the_node_about_the_foot_of_its_rectangle_and_lifts_it_by_its_height()
    {
        var world = new World();
        var player = world.CreateObject("Mascot").AddComponent<SkeletalAnimationPlayer>();
        player.SetAnimation(0, AnimationId.Hop, loop: false);
        // 54 ticks make 0.45 s, the time checked as the top of the hop, so the lift is large
        // enough to show in the mapping.
        for (var i = 0; i < 54; i++) world.Tick(1f / 120f);
        var (scale, lift) = UiPoses.Pose(AnimationId.Hop, player.Elapsed, false);
        Assert.True(lift > 0.1f);

        var posed = UiPoses.Apply(Mascot, player);

        // The middle of the bottom edge, (300 + 760) / 2 = 530. Scaling leaves this point alone,
        // so only the lift moves it: a lift of 0.2 would take Y from 1000 to 1092.
        var foot = new Vector2(530, 1000);
        var height = Mascot.Max.Y - Mascot.Min.Y;
        Assert.Equal(foot.X, posed.Map(foot).X, 3);
        Assert.Equal(foot.Y + lift * height, posed.Map(foot).Y, 3);
        // Subtracting two mapped corners cancels the lift and leaves the scale alone.
        Assert.Equal(scale.Y * height, posed.Map(Mascot.Max).Y - posed.Map(Mascot.Min).Y, 3);
        Assert.Equal(scale.X * (Mascot.Max.X - Mascot.Min.X), posed.Map(Mascot.Max).X - posed.Map(Mascot.Min).X, 3);
    }
}
