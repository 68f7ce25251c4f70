/*
 * Checks the object pool of a World: how it places, reuses, disables and drops instances of a
 * template. Each test gets its own World, log and template from the constructor, because xUnit
 * builds a new PoolTests for each test. The template puts a Journal on its root that writes its
 * lifecycle calls to the shared log, so the order of entries shows what the pool did to an
 * instance. Tests spawn, change or despawn an object, run frames with Tick or Step, then compare
 * the log, the free count and the transforms.
 */
using System.Collections;
using System.Numerics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Tests;

public class PoolTests
{
    private readonly World world = new();
    private readonly List<string> log = new();
    private readonly Template cap;

    public PoolTests()
    {
        // The template places its root a little above its parent and turned, as a saved template would.
        cap = new Template("cap", root =>
        {
            // An offset and a turn that differ from the defaults let a test tell whether a spawn
            // took its placement from the template or from the caller.
            root.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            root.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 30));
            var j = root.AddComponent<Journal>();
            // The label prefixes each log entry, which gives "cap.Awake" and so on. It is set
            // while the template builds its root, and the first entry already carries it, so Awake
            // runs after this callback.
            j.Label = "cap";
            j.Log = log;
            root.World.CreateObject("shine", root.Transform);
        });
    }

    [Fact]
    public void Spawn_places_a_new_instance_at_the_position_and_rotation_and_enables_it_once()
    {
        var rotation = MathUtil.FromEuler(new Vector3(0, 90, 0));
        var go = world.Pool.Spawn(cap, new Vector3(1, 2, 3), rotation);

        Assert.Equal("cap", go.Name);
        Assert.True(go.ActiveInHierarchy);
        Assert.Null(go.Transform.Parent);
        Assert.Contains(go, world.Roots);
        Approx.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Approx.SameRotation(rotation, go.Transform.Rotation);
        // One OnEnable only: the instance must not be enabled at the template's placement first
        // and then again after it is moved.
        Assert.Equal(new[] { "cap.Awake", "cap.OnEnable" }, log);

        world.Tick(Frames.Dt60);
        Assert.Equal(new[] { "cap.Awake", "cap.OnEnable", "cap.Start", "cap.Update" }, log);
    }

    [Fact]
    public void Spawn_under_a_parent_at_a_position_takes_world_values()
    {
        var board = world.CreateObject("board");
        board.Transform.Position = new Vector3(10, 0, 0);
        board.Transform.LocalScale = new Vector3(2, 2, 2);

        var go = world.Pool.Spawn(cap, new Vector3(12, 4, 0), Quaternion.Identity, board.Transform);

        Assert.Same(board.Transform, go.Transform.Parent);
        Approx.Equal(new Vector3(12, 4, 0), go.Transform.Position);
        // The local position is worked out from the world one: (12 - 10) / 2 = 1 and 4 / 2 = 2
        // under a parent at x = 10 with scale 2.
        Approx.Equal(new Vector3(1, 2, 0), go.Transform.LocalPosition);
        Approx.SameRotation(Quaternion.Identity, go.Transform.Rotation);
    }

    [Fact]
    public void Spawn_under_a_parent_keeps_the_templates_own_local_placement()
    {
        var board = world.CreateObject("board");
        board.Transform.Position = new Vector3(10, 0, 0);

        var go = world.Pool.Spawn(cap, board.Transform);

        Assert.Same(board.Transform, go.Transform.Parent);
        Approx.Equal(new Vector3(0, 0.5f, 0), go.Transform.LocalPosition);
        // Without a position argument the template's offset counts as local, so the parent's x =
        // 10 and the offset's y = 0.5 add up.
        Approx.Equal(new Vector3(10, 0.5f, 0), go.Transform.Position);
        Approx.SameRotation(MathUtil.FromEuler(new Vector3(0, 0, 30)), go.Transform.LocalRotation);
    }

    [Fact]
    public void Despawn_takes_the_object_back_and_the_next_spawn_reuses_and_re_enables_it()
    {
        var first = world.Pool.Spawn(cap, Vector3.Zero, Quaternion.Identity);
        world.Tick(Frames.Dt60);
        // Drops Awake, OnEnable, Start and Update of the first life, so the log holds only what
        // despawning and reuse cause.
        log.Clear();

        world.Pool.Despawn(first);

        Assert.False(first.ActiveInHierarchy);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, world.Pool.FreeCount(cap));
        Assert.DoesNotContain(first, world.Roots);
        Assert.Equal(new[] { "cap.OnDisable" }, log);
        // Three frames without a new entry show that an object lying in the pool gets no Update.
        world.Step(3);
        Assert.Equal(new[] { "cap.OnDisable" }, log);

        var again = world.Pool.Spawn(cap, new Vector3(5, 0, 0), Quaternion.Identity);
        world.Tick(Frames.Dt60);

        Assert.Same(first, again);
        Assert.Equal(0, world.Pool.FreeCount(cap));
        Assert.True(again.ActiveInHierarchy);
        Approx.Equal(new Vector3(5, 0, 0), again.Transform.Position);
        // OnEnable again, no second Awake or Start.
        Assert.Equal(new[] { "cap.OnDisable", "cap.OnEnable", "cap.Update" }, log);
    }

    [Fact]
    public void A_reused_instance_spawned_under_a_parent_gets_the_templates_placement_back()
    {
        var board = world.CreateObject("board");
        var go = world.Pool.Spawn(cap, new Vector3(7, 7, 7), MathUtil.FromEuler(new Vector3(0, 45, 0)));
        go.Transform.LocalScale = Vector3.Zero; // shrunk away before it went back
        world.Pool.Despawn(go);

        var again = world.Pool.Spawn(cap, board.Transform);

        Assert.Same(go, again);
        Approx.Equal(new Vector3(0, 0.5f, 0), again.Transform.LocalPosition);
        Approx.SameRotation(MathUtil.FromEuler(new Vector3(0, 0, 30)), again.Transform.LocalRotation);
        // The instance went back with scale zero. If the spawn did not reset it, the reused object
        // would stay invisible.
        Approx.Equal(Vector3.One, again.Transform.LocalScale);
    }

    [Fact]
    public void A_reused_instance_spawned_at_a_position_has_the_templates_scale_again()
    {
        var go = world.Pool.Spawn(cap, Vector3.Zero, Quaternion.Identity);
        go.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        world.Pool.Despawn(go);

        var again = world.Pool.Spawn(cap, new Vector3(1, 1, 1), Quaternion.Identity);

        Assert.Same(go, again);
        // The caller gives position and rotation but no scale, so this value can only come from
        // the template, not from the 0.1 left by the last user.
        Approx.Equal(Vector3.One, again.Transform.LocalScale);
        Approx.Equal(new Vector3(1, 1, 1), again.Transform.Position);
    }

    [Fact]
    public void Spawning_without_despawning_gives_separate_instances()
    {
        var a = world.Pool.Spawn(cap, Vector3.Zero, Quaternion.Identity);
        var b = world.Pool.Spawn(cap, Vector3.One, Quaternion.Identity);

        Assert.NotSame(a, b);
        world.Pool.Despawn(a);
        // A second despawn of the same object must change nothing. Were it listed as free twice,
        // two later spawns would share one instance.
        world.Pool.Despawn(a);
        Assert.Equal(1, world.Pool.FreeCount(cap));
    }

    [Fact]
    public void Despawn_stops_the_objects_routines()
    {
        var go = world.Pool.Spawn(cap, Vector3.Zero, Quaternion.Identity);
        var steps = 0;
        var routine = go.GetComponent<Journal>()!.StartRoutine(Forever());
        world.Step(2);

        world.Pool.Despawn(go);
        // This brings the same object back to life, so a routine that was merely paused would go
        // on and push the count up.
        world.Pool.Spawn(cap, Vector3.Zero, Quaternion.Identity);
        world.Step(3);

        Assert.False(routine.IsRunning);
        // One step inside StartRoutine and two from Step(2) make 3; the three frames after the
        // respawn add none.
        Assert.Equal(3, steps);

        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Despawning_an_object_the_pool_did_not_make_destroys_it()
    {
        var stranger = world.CreateObject("stranger");

        world.Pool.Despawn(stranger);
        // The pool hands an unknown object to the deferred destroy, so a frame has to end before
        // IsDestroyed can be true.
        world.Tick(Frames.Dt60);

        Assert.True(stranger.IsDestroyed);
        Assert.Equal(0, world.Pool.FreeCount(cap));
    }

    [Fact]
    public void A_destroyed_instance_is_never_handed_out_again()
    {
        var go = world.Pool.Spawn(cap, Vector3.Zero, Quaternion.Identity);
        world.Pool.Despawn(go);
        // The object is destroyed while it waits in the pool, so the next spawn has to notice the
        // dead entry and make a new instance.
        world.Destroy(go);
        world.Tick(Frames.Dt60);

        var fresh = world.Pool.Spawn(cap, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(go, fresh);
        Assert.False(fresh.IsDestroyed);
        Assert.True(fresh.ActiveInHierarchy);
    }
}
