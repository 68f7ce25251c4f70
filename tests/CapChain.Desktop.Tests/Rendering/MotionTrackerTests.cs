using System.Numerics;
using CapChain.Desktop.Rendering;
using CapChain.Engine.Scene;
using CapChain.Engine.Visuals;
using Color = Raylib_cs.Color;

namespace CapChain.Desktop.Tests.Rendering;

/// <summary>
/// What the renderer reads off the scene about its kept picture: a mesh is drawn into it only once it has
/// kept still, it stays there while unchanged, and whatever leaves it (a change, a destroy, a long absence)
/// names the patch to mend or has the whole picture drawn again. No window needed.
/// </summary>
public sealed class MotionTrackerTests
{
    private static readonly ScreenRect Patch = new(10, 20, 70, 80);

    private readonly MotionTracker tracker = new();
    private readonly MeshRenderer mesh = new World().CreateObject("cap").AddComponent<MeshRenderer>();

    private DrawItem Item(float x = 0f, byte alpha = 255) => new()
    {
        Renderer = mesh,
        Model = ModelId.Cap,
        World = Matrix4x4.CreateTranslation(x, 0f, 0f),
        Tint = new Color((byte)200, (byte)40, (byte)40, alpha),
    };

    /// <summary>Observes the item in a new frame; true when it left the picture.</summary>
    private bool Frame(ref DrawItem item, out ScreenRect left)
    {
        tracker.BeginFrame();
        return tracker.Observe(ref item, out left);
    }

    /// <summary>Keeps the item still until it settles, then draws it into the picture.</summary>
    private void Settle()
    {
        DrawItem item;
        do
        {
            item = Item();
            Frame(ref item, out _);
        } while (item.Moving);
        tracker.Cache(ref item, Patch);
    }

    [Fact]
    public void A_new_mesh_moves_until_it_has_kept_still_and_only_then_joins_the_picture()
    {
        var frames = 0;
        DrawItem item;
        do
        {
            item = Item();
            Frame(ref item, out _);
            frames++;
            Assert.False(item.Cached);
        } while (item.Moving);
        Assert.Equal(MotionTracker.SettleFrames + 1, frames);

        tracker.Cache(ref item, Patch);
        var next = Item();
        Assert.False(Frame(ref next, out _));
        Assert.True(next.Cached);
        Assert.Equal(Patch, next.Rect);
        Assert.Equal(1, tracker.CachedCount);
    }

    public static TheoryData<string, float, byte, bool> Changes => new()
    {
        { "moved", 0.5f, 255, false },
        { "turned translucent", 0f, 128, false },
        { "hidden inside a crate", 0f, 255, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_mesh_that_changes_leaves_the_picture_naming_its_patch(string change, float x, byte alpha, bool hidden)
    {
        Settle();
        var item = Item(x, alpha);
        item.Hidden = hidden;
        Assert.True(Frame(ref item, out var left), change);
        Assert.Equal(Patch, left);
        Assert.False(item.Cached);
        Assert.Equal(0, tracker.CachedCount);

        // Gone from the picture once: the next frames name no patch again.
        var again = Item(x, alpha);
        again.Hidden = hidden;
        Assert.False(Frame(ref again, out _));
    }

    [Fact]
    public void A_mesh_no_longer_drawn_leaves_the_picture_the_first_frame_it_is_missing()
    {
        Settle();
        tracker.BeginFrame();
        var patches = new List<ScreenRect>();
        tracker.LeaveUnseen(patches);
        Assert.Equal([Patch], patches);
        Assert.Equal(0, tracker.CachedCount);
        Assert.False(tracker.PictureLost);
    }

    [Fact]
    public void A_mesh_forgotten_while_in_the_picture_has_the_whole_picture_drawn_again()
    {
        Settle();
        // Frames in which nothing looked at the picture's meshes (no board camera), long enough to forget.
        for (var i = 0; i < 600; i++) tracker.BeginFrame();
        Assert.True(tracker.PictureLost);
        Assert.Equal(0, tracker.CachedCount);

        tracker.ClearCache();
        Assert.False(tracker.PictureLost);
    }
}
