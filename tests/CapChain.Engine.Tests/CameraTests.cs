/*
 * Exercises the camera's projection maths and layer filter, then the line, mesh, particle and
 * animator components the renderer reads. Objects are made in a World and time passes only through
 * world.Step, so ages and elapsed times are step count times step length. xUnit builds a new
 * instance for each test case, so no case sees another's objects. Comparisons of computed floats
 * go through Approx with a tolerance, while states the components set outright, such as an age of
 * 0 or -1, are compared exactly.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Visuals;

namespace CapChain.Engine.Tests;

public class CameraTests
{
    private readonly World world = new();

    /// <summary>
    /// Builds a camera on an object of its own in the shared world. The turn is in degrees, and a
    /// zero turn looks along +z, which the expected values in the tests rely on.
    /// </summary>
    private Camera CameraAt(Vector3 position, Vector3 euler, float fov = 40f)
    {
        var go = world.CreateObject("camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    [Theory]
    // camera position | camera turn (deg) | fov | screen w, h | screen point | distance along the ray
    [InlineData(0f, 0f, -10f, 0f, 0f, 0f, 40f, 1080f, 1920f, 540f, 960f, 10f)]
    [InlineData(0f, 0f, -10f, 0f, 0f, 0f, 40f, 1080f, 1920f, 0f, 0f, 5f)]
    [InlineData(0f, 0f, -10f, 0f, 0f, 0f, 40f, 1080f, 1920f, 1080f, 1920f, 25f)]
    [InlineData(2f, 15f, 3f, 90f, 0f, 0f, 50f, 1080f, 1920f, 200f, 1500f, 12f)]
    [InlineData(-4f, 1f, 7f, 30f, 120f, 10f, 35f, 800f, 600f, 650f, 80f, 3f)]
    [InlineData(0f, 0f, 0f, 0f, 270f, 0f, 60f, 1920f, 1080f, 960f, 1000f, 100f)]
    public void WorldToScreenPoint_and_ScreenPointToRay_are_inverses(
        float px, float py, float pz, float ex, float ey, float ez, float fov, float w, float h, float sx, float sy, float distance)
    {
        var camera = CameraAt(new Vector3(px, py, pz), new Vector3(ex, ey, ez), fov);
        var size = new Vector2(w, h);

        var ray = camera.ScreenPointToRay(new Vector2(sx, sy), size);
        // The direction must have unit length, or the distance given to GetPoint would not be a
        // distance in world units.
        Approx.Equal(1f, ray.Direction.Length());
        Approx.Equal(camera.Transform.Position, ray.Origin);
        var point = ray.GetPoint(distance);
        var back = camera.WorldToScreenPoint(point, size);

        // The depth goes in as a distance along the ray and is not expected back: Z is measured
        // along the camera's forward axis, so the two differ away from the screen's centre. Only
        // the pixel has to match, within a hundredth.
        Approx.Equal(new Vector2(sx, sy), new Vector2(back.X, back.Y), 1e-2f);
        Assert.True(back.Z > 0);

        // And the other way round: a world point lies on the ray through its own pixel.
        var world3 = camera.Transform.Position + camera.Transform.Forward * 8f + camera.Transform.Right * 1.5f - camera.Transform.Up;
        var pixel = camera.WorldToScreenPoint(world3, size);
        var through = camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y), size);
        // The dot product with a unit direction gives how far along the ray the closest point to
        // world3 lies. If that point equals world3, world3 is on the ray.
        var along = Vector3.Dot(world3 - through.Origin, through.Direction);
        Approx.Equal(world3, through.GetPoint(along), 1e-3f);
    }

    [Fact]
    public void A_camera_looking_down_z_shows_x_right_and_y_up_on_the_screen()
    {
        var camera = CameraAt(new Vector3(0, 0, -10), Vector3.Zero);
        var size = new Vector2(1080, 1920);

        var centre = camera.WorldToScreenPoint(Vector3.Zero, size);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 0), size);
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 0), size);

        Approx.Equal(new Vector2(540, 960), new Vector2(centre.X, centre.Y));
        // Z carries the depth in front of the camera: from z = -10 to the origin is 10.
        Approx.Equal(10f, centre.Z);
        Assert.True(right.X > centre.X);
        Approx.Equal(centre.Y, right.Y);
        Assert.True(up.Y < centre.Y); // screen y grows downwards
        Approx.Equal(centre.X, up.X);
    }

    [Fact]
    public void The_field_of_view_is_vertical_and_a_point_behind_has_negative_depth()
    {
        var camera = CameraAt(Vector3.Zero, Vector3.Zero, fov: 90f);
        var size = new Vector2(1000, 500);

        // With 90 deg, the top edge at depth 10 is 10 up; the aspect 2 puts the right edge 20 across.
        var top = camera.WorldToScreenPoint(new Vector3(0, 10, 10), size);
        var rightEdge = camera.WorldToScreenPoint(new Vector3(20, 0, 10), size);
        var behind = camera.WorldToScreenPoint(new Vector3(0, 0, -3), size);

        // Half of 90 degrees has a tangent of 1, so half the view's height equals the depth. The
        // top edge lands on y = 0 at the middle column, 500, and the right edge on x = 1000 at the
        // middle row, 250.
        Approx.Equal(new Vector2(500, 0), new Vector2(top.X, top.Y), 1e-2f);
        Approx.Equal(new Vector2(1000, 250), new Vector2(rightEdge.X, rightEdge.Y), 1e-2f);
        Assert.True(behind.Z < 0);
    }

    [Fact]
    public void A_camera_draws_only_the_layers_it_lists()
    {
        var camera = CameraAt(Vector3.Zero, Vector3.Zero);
        Assert.True(camera.Draws(RenderLayer.Default));
        Assert.False(camera.Draws(RenderLayer.UI));

        // Assigning Layers replaces the list instead of adding to it, so Default is no longer
        // drawn afterwards.
        camera.Layers = new[] { RenderLayer.FrontCamera, RenderLayer.UI };
        Assert.True(camera.Draws(RenderLayer.FrontCamera));
        Assert.False(camera.Draws(RenderLayer.Default));
    }

    // ---- the other components the renderer reads ----

    [Fact]
    public void A_line_keeps_its_points_as_its_count_changes()
    {
        var line = world.CreateObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 20;
        for (var i = 0; i < 20; i++) line.SetPosition(i, new Vector3(i, 0, 0));

        line.PositionCount = 3;
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(2, 0, 0) }, line.Positions.ToArray());
        // The limit is the current count, not the room kept from the earlier 20 points: index 3 is
        // refused when the count is 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        // A negative count is taken as zero instead of throwing.
        line.PositionCount = -1;
        Assert.Equal(0, line.PositionCount);

        // Once grown, the buffer is reused however the count moves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // n % 21 runs from 0 to 20 and so never passes the largest count already set; a single new
        // array would make the difference below non-zero.
        for (var n = 0; n < 50; n++) line.PositionCount = n % 21;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_material_colour_overrides_the_renderers_own()
    {
        var mesh = world.CreateObject("m").AddComponent<MeshRenderer>();
        mesh.Color = Color.FromHex("#ff8000");
        // With no material set, the tint is the renderer's own colour. Hex 80 is 128, hence 128 /
        // 255 and not one half.
        Assert.Equal(new Color(1f, 128 / 255f, 0f), mesh.Tint);

        // The last two of eight digits are the alpha, again 128 / 255. The whole colour comes from
        // the material, with nothing left of the orange.
        mesh.Material = new Material("glass", Color.FromHex("#00000080"));
        Assert.Equal(new Color(0, 0, 0, 128 / 255f), mesh.Tint);
        Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
    }

    [Fact]
    public void A_particle_effect_plays_each_time_its_object_is_enabled()
    {
        var go = world.CreateObject("burst");
        var effect = go.AddComponent<ParticleEffect>();
        Assert.True(effect.IsPlaying);
        var firstSeed = effect.Seed;
        // Six steps of 0.05 give an age of 0.3. Ten more would make 0.8, which is past the
        // lifetime, and the age then reads -1.
        world.Step(6, 0.05f);
        Approx.Equal(0.3f, effect.Age, 1e-5f);
        world.Step(10, 0.05f);
        Assert.Equal(-1f, effect.Age); // past its lifetime

        // Switching the object off and on starts the effect again from age 0 with a new seed, even
        // after it had run out.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0f, effect.Age);
        Assert.NotEqual(firstSeed, effect.Seed);
    }

    [Fact]
    public void Animators_count_time_from_when_they_were_switched_on()
    {
        var go = world.CreateObject("a");
        var animator = go.AddComponent<Animator>();
        world.Step(10, 0.1f);
        // Disabling drops the full second counted so far, so the two steps after enabling give 0.2
        // and not 1.2.
        animator.Enabled = false;
        Assert.Equal(0f, animator.Elapsed);
        animator.Enabled = true;
        world.Step(2, 0.1f);
        Approx.Equal(0.2f, animator.Elapsed, 1e-5f);

        var player = go.AddComponent<SkeletalAnimationPlayer>();
        Assert.Equal(AnimationId.None, player.Animation);
        player.SetAnimation(0, AnimationId.Hop, loop: false);
        world.Step(3, 0.1f);
        Assert.Equal(AnimationId.Hop, player.Animation);
        Assert.False(player.Loop);
        // The player was added after the earlier steps, so just the last three count: 3 x 0.1.
        Approx.Equal(0.3f, player.Elapsed, 1e-5f);
        // Track index 0 was accepted above; 1 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => player.SetAnimation(1, AnimationId.Idle, loop: true));
    }

    [Fact]
    public void An_animator_shows_what_it_reveals_only_while_it_plays()
    {
        var go = world.CreateObject("box");
        var check = world.CreateObject("check", go.Transform);
        check.SetActive(false);
        var animator = go.AddComponent<Animator>();
        // The animator is switched off before Reveals is set, so that enabling it below is a real
        // change of state that has to show the child.
        animator.Enabled = false;
        animator.Reveals = check;

        animator.Enabled = true;
        Assert.True(check.ActiveSelf);
        animator.Enabled = false;
        Assert.False(check.ActiveSelf);
    }
}
