/*
 * Places sphere and box colliders in a world and checks two queries: OverlapSphere, which lists
 * the colliders that meet a sphere, and Raycast, which reports the nearest one along a ray. The
 * Sphere and Box helpers make a named object with one collider, and Overlap reduces a result to
 * those names for comparison. Only the test of absent colliders ticks the world; the others query
 * straight after placing the shapes, so a query has to see current transforms without waiting for
 * a frame.
 */
using System.Numerics;
using CapChain.Engine.Physics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Tests;

public class PhysicsTests
{
    private readonly World world = new();

    private SphereCollider Sphere(string name, Vector3 at, float radius = 0.5f)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    private BoxCollider Box(string name, Vector3 at, Vector3 size)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    private string[] Overlap(Vector3 center, float radius) =>
        world.Physics.OverlapSphere(center, radius).Select(c => c.GameObject.Name).ToArray();

    [Fact]
    public void Overlap_sphere_lists_spheres_and_boxes_in_the_order_they_were_made()
    {
        // Distances from the query centre to the nearest surface are 0.7 here, 0.5 for the box,
        // 4.5 for "outside" and 0.9 for the far box. "near sphere" contains the centre yet comes
        // third, so the order follows creation and not distance.
        Sphere("far sphere", new Vector3(1.2f, 0, 0));
        Box("box", new Vector3(0, -1, 0), Vector3.One);
        Sphere("outside", new Vector3(5, 0, 0));
        Sphere("near sphere", new Vector3(0.1f, 0, 0));
        Box("far box", new Vector3(-1.4f, 0, 0), Vector3.One);

        Assert.Equal(new[] { "far sphere", "box", "near sphere", "far box" }, Overlap(Vector3.Zero, 1f));

        // The list starts with a leftover collider to show that this overload clears it before
        // adding its own results.
        var into = new List<Collider> { world.Physics.OverlapSphere(Vector3.Zero, 1f)[0] };
        world.Physics.OverlapSphere(new Vector3(5, 0, 0), 0.1f, into);
        Assert.Equal(new[] { "outside" }, into.Select(c => c.GameObject.Name));
    }

    [Theory]
    // A shape that touches the query sphere at one point counts; one a hair away does not.
    [InlineData("sphere", 1.0f, 0f, 0.5f, true)]
    [InlineData("sphere", 1.001f, 0f, 0.5f, false)]
    [InlineData("box", 1.0f, 0f, 0.5f, true)]
    [InlineData("box", 1.001f, 0f, 0.5f, false)]
    // The box's nearest edge passes through (3, 4): exactly 5 from the query centre.
    [InlineData("box", 3.5f, 4.5f, 5f, true)]
    [InlineData("box", 3.51f, 4.51f, 5f, false)]
    public void Touching_counts_as_overlapping(string shape, float x, float y, float radius, bool overlaps)
    {
        // With the default radius of 0.5, a sphere at x = 1 comes within 0.5 of the origin and
        // touches the query sphere; at 1.001 the gap is 0.501 and it misses.
        if (shape == "sphere") Sphere("hit", new Vector3(x, y, 0));
        else Box("hit", new Vector3(x, y, 0), Vector3.One);

        Assert.Equal(overlaps, Overlap(Vector3.Zero, radius).Length == 1);
    }

    [Fact]
    public void Shapes_follow_the_objects_scale_rotation_and_centre()
    {
        var sphere = Sphere("scaled sphere", new Vector3(3, 0, 0));
        // The largest axis scale sets the radius, so stretching y also widens the sphere along x,
        // to x = 1. Unscaled it would end at 2.5, out of reach of the query at 1.05.
        sphere.Transform.LocalScale = new Vector3(1, 4, 1); // radius 0.5 * 4 = 2

        var box = Box("turned box", new Vector3(0, 3, 0), Vector3.One);
        box.Transform.EulerAngles = new Vector3(0, 0, 45); // corner points down: reaches 3 - 0.707

        var shifted = Sphere("shifted", new Vector3(0, -4, 0));
        shifted.Center = new Vector3(0, 2, 0); // sits at y = -2

        Assert.Equal(new[] { "scaled sphere" }, Overlap(new Vector3(1.05f, 0, 0), 0.1f));
        // The query reaches up to y = 2.3 and the turned corner down to about 2.293; the flat
        // underside of an unturned box, at 2.5, would be missed.
        Assert.Equal(new[] { "turned box" }, Overlap(new Vector3(0, 2.2f, 0), 0.1f));
        // The slanted side is about 0.21 from this point, more than the query radius of 0.1.
        Assert.Empty(Overlap(new Vector3(0.45f, 2.45f, 0), 0.1f)); // would be inside the unturned box
        // The moved sphere's top is at y = -1.5 and the query reaches down to -1.55.
        Assert.Equal(new[] { "shifted" }, Overlap(new Vector3(0, -1.45f, 0), 0.1f));
        Assert.Equal(0.5f, sphere.Radius);
        Assert.Equal(2f, sphere.WorldRadius);
    }

    public static TheoryData<string> Absences => new() { "destroyed", "disabled", "inactive", "inactive parent", "component destroyed" };

    [Theory]
    [MemberData(nameof(Absences))]
    public void Destroyed_disabled_and_inactive_colliders_take_no_part(string how)
    {
        var parent = world.CreateObject("parent");
        var gone = Sphere("gone", Vector3.Zero);
        // Given a parent so that one case can switch off the parent alone and leave the collider's
        // own object active.
        gone.Transform.SetParent(parent.Transform);
        Sphere("stays", new Vector3(0.2f, 0, 0));

        switch (how)
        {
            case "destroyed": world.Destroy(gone.GameObject); break;
            case "disabled": gone.Enabled = false; break;
            case "inactive": gone.GameObject.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            case "component destroyed": world.Destroy(gone); break;
        }
        // Destroy takes effect within a frame, so the destroyed cases need this tick before the
        // query.
        world.Tick(Frames.Dt60);

        Assert.Equal(new[] { "stays" }, Overlap(Vector3.Zero, 1f));
        // Both spheres lie on the ray. "gone" would be hit at 9.5 and "stays", being 0.2 off the
        // axis, at about 9.54, so a collider wrongly taking part would win.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Equal("stays", hit.Collider.GameObject.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_reports_the_nearest_hit_whatever_the_creation_order(bool nearFirst)
    {
        if (nearFirst)
        {
            Sphere("near", new Vector3(0, 0, 2));
            Box("far", new Vector3(0, 0, 6), Vector3.One);
        }
        else
        {
            Box("far", new Vector3(0, 0, 6), Vector3.One);
            Sphere("near", new Vector3(0, 0, 2));
        }

        // The direction has length 3 on purpose: the distance must still come out in world units,
        // 10 + 2 - 0.5 = 11.5, and not divided by 3.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0, 0, -10), new Vector3(0, 0, 3)), out var hit));

        Assert.Equal("near", hit.Collider.GameObject.Name);
        Approx.Equal(11.5f, hit.Distance);
        Approx.Equal(new Vector3(0, 0, 1.5f), hit.Point);
    }

    [Fact]
    public void A_ray_hits_a_box_on_its_near_face_and_misses_what_is_off_its_line_or_too_far()
    {
        Box("box", new Vector3(0, 0, 5), new Vector3(2, 2, 2));

        // The box reaches 1 to each side of its centre, so a ray offset by 0.9 still meets the
        // face at z = 4, while the 1.1 below passes beside it.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0.9f, -0.9f, 0), Vector3.UnitZ), out var hit));
        Approx.Equal(4f, hit.Distance);

        Assert.False(world.Physics.Raycast(new Ray(new Vector3(1.1f, 0, 0), Vector3.UnitZ), out _));
        // The box lies behind this ray, and a hit never counts backwards along the line.
        Assert.False(world.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
        // The face is 4 away, just beyond the limit of 3.9.
        Assert.False(world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: 3.9f));
    }
}
