/*
 * Covers the scene graph: transforms and their parents, the lifecycle of behaviours, deferred
 * destruction, activation and component lookup. Transform tests set local or world values on small
 * hierarchies and compare the other side with results worked out by hand. Lifecycle tests attach a
 * Journal through Add, run frames with Tick or Step and compare the order of the logged calls. A
 * destroy request takes effect only when a frame ends, so those tests need a Tick between Destroy
 * and the check for its result.
 */
using System.Numerics;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Tests;

public class SceneTests
{
    private readonly World world = new();

    [Fact]
    public void Every_object_made_is_counted_each_object_of_a_template_tree_too()
    {
        // Building this template makes two objects, the root and its child. With the lone object
        // that gives the 3 expected below.
        var template = new Template("pair", root => root.World.CreateObject("child", root.Transform));
        var before = world.ObjectsMade;

        world.CreateObject("lone");
        world.Instantiate(template);

        Assert.Equal(before + 3, world.ObjectsMade);
    }

    // ---- transforms ----

    [Fact]
    public void A_child_sits_in_its_parents_frame()
    {
        var parent = world.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scaled by 2, turned 90 deg about z (x goes to y), then moved by the parent's position.
        Approx.Equal(new Vector3(10, 2, 0), child.Transform.Position);
        // The child's own scale is 1, so the parent's 2 comes through unchanged.
        Approx.Equal(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Approx.Angle(90, child.Transform.EulerAngles.Z);

        // The world position is set to the parent's own origin, which must turn into a local
        // position of zero whatever the parent's turn and scale are.
        child.Transform.Position = new Vector3(10, 0, 0);
        Approx.Equal(Vector3.Zero, child.Transform.LocalPosition);

        // World values follow a parent that moves later: never stale.
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        Approx.Equal(new Vector3(0, 5, 0), child.Transform.Position);
    }

    /// <summary>The kept world matrices: each change is read at once three levels down, exactly as worked out afresh.</summary>
    [Fact]
    public void A_change_anywhere_above_reaches_the_world_values_below_at_once()
    {
        // Three levels, so a change to top has to pass through middle to reach leaf. The object
        // other starts as a separate root and becomes an ancestor only part of the way through the
        // steps.
        var top = world.CreateObject("top").Transform;
        var middle = world.CreateObject("middle", top).Transform;
        var leaf = world.CreateObject("leaf", middle).Transform;
        var other = world.CreateObject("other").Transform;
        leaf.LocalPosition = new Vector3(1, 2, 3);
        // Order matters, since each step builds on the state left by the one before. The scale of
        // other changes before middle hangs under it, so that scale has to arrive with the new
        // parent. Once middle has moved, setting top must leave leaf alone. The list also writes a
        // world position and reparents both with and without keeping the world placement.
        var steps = new Action[]
        {
            () => top.LocalPosition = new Vector3(4, 0, 0),
            () => middle.LocalScale = new Vector3(2, 3, 4),
            () => top.LocalRotation = MathUtil.FromEuler(new Vector3(10, 20, 30)),
            () => middle.LocalPosition = new Vector3(0, -1, 0),
            () => other.LocalScale = new Vector3(0.5f, 0.5f, 0.5f),
            () => middle.SetParent(other, worldPositionStays: false),
            () => other.LocalPosition = new Vector3(7, 7, 7),
            () => leaf.Position = new Vector3(1, 1, 1),
            () => top.LocalPosition = Vector3.Zero,
            () => middle.SetParent(top),
            () => top.LocalRotation = Quaternion.Identity,
        };

        foreach (var step in steps)
        {
            // Read first, so that what is kept is what the change must make stale.
            _ = leaf.Position;
            // Reading middle as well fills its kept matrix, so a change to top has to mark more
            // than the leaf as stale.
            _ = middle.WorldMatrix;
            step();

            // The expected value uses only local values and the parents' matrices built anew, and
            // never reads a kept world matrix. The comparison is exact, so the engine must
            // multiply in the same order, local first and then parent.
            var expected = Vector3.Transform(leaf.LocalPosition, Afresh(middle));
            Assert.Equal(expected, leaf.Position);
            Assert.Equal(leaf.LocalMatrix * Afresh(middle), leaf.WorldMatrix);
        }

        // Climbs to the root and multiplies local by parent on the way back: for middle under top
        // this is middle.LocalMatrix * top.LocalMatrix. A root has no parent and ends the
        // recursion.
        static Matrix4x4 Afresh(Transform t) => t.Parent is null ? t.LocalMatrix : t.LocalMatrix * Afresh(t.Parent);
    }

    [Fact]
    public void Setting_the_world_rotation_under_a_turned_parent_gives_that_world_rotation()
    {
        var parent = world.CreateObject("parent");
        parent.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 30, 0));
        var child = world.CreateObject("child", parent.Transform);

        var wanted = MathUtil.FromEuler(new Vector3(10, 20, 30));
        child.Transform.Rotation = wanted;

        Approx.SameRotation(wanted, child.Transform.Rotation);
        // States the rule behind the setter: world rotation is parent rotation times local
        // rotation, in that order. Swapping the factors would give another turn, as the two
        // rotations do not share an axis.
        Approx.SameRotation(MathUtil.FromEuler(new Vector3(0, 30, 0)) * child.Transform.LocalRotation, wanted);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 350f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 120f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 300f, 200f)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var t = world.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(x, y, z);

        // Compare as rotations: several angle triples name one turn.
        Approx.SameRotation(MathUtil.FromEuler(new Vector3(x, y, z)), MathUtil.FromEuler(t.EulerAngles));
        // The first angle is compared as a number too. That works because each x in the data is
        // below 90 degrees, where it has a single reading.
        Approx.Angle(x, t.EulerAngles.X, 0.05f);
    }

    [Fact]
    public void Axes_follow_the_left_handed_y_up_convention()
    {
        var t = world.CreateObject("o").Transform;
        Approx.Equal(Vector3.UnitZ, t.Forward);
        Approx.Equal(Vector3.UnitX, t.Right);
        Approx.Equal(Vector3.UnitY, t.Up);

        t.Position = new Vector3(0, 0, -10);
        // From (0, 0, -10) the origin lies towards +z, so the object must look the same way as one
        // that was never turned.
        t.LookAt(Vector3.Zero, Vector3.UnitY);
        Approx.Equal(Vector3.UnitZ, t.Forward);

        // Looking straight down at the board, with +z as the screen's up.
        t.Position = new Vector3(0, 10, 0);
        // The view direction is -y here, so y cannot serve as the up vector: it is parallel to the
        // view and would leave the roll undefined.
        t.LookAt(Vector3.Zero, Vector3.UnitZ);
        Approx.Equal(-Vector3.UnitY, t.Forward);
        Approx.Equal(Vector3.UnitX, t.Right);
    }

    [Fact]
    public void SetParent_keeps_the_world_position_rotation_and_scale_by_default()
    {
        var parent = world.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(3, 4, 5);
        parent.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var child = world.CreateObject("child");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var rotation = MathUtil.FromEuler(new Vector3(0, 0, 45));
        child.Transform.LocalRotation = rotation;

        // The second argument is left out, so this uses the default, which keeps the world
        // placement and rewrites the local values.
        child.Transform.SetParent(parent.Transform);

        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Contains(child.Transform, parent.Transform.Children);
        Assert.DoesNotContain(child, world.Roots);
        Approx.Equal(new Vector3(1, 2, 3), child.Transform.Position);
        Approx.SameRotation(rotation, child.Transform.Rotation);
        Approx.Equal(Vector3.One, child.Transform.LossyScale);
        // The parent's scale of 2 is cancelled by a local 0.5, so the world scale stays 1.
        Approx.Equal(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);

        // Detaching runs the same conversion backwards: the local values take over the world ones,
        // and the object returns to the roots.
        child.Transform.SetParent(null);
        Assert.Null(child.Transform.Parent);
        Assert.Contains(child, world.Roots);
        Approx.Equal(new Vector3(1, 2, 3), child.Transform.Position);
        Approx.Equal(Vector3.One, child.Transform.LocalScale);
    }

    [Fact]
    public void SetParent_without_world_position_stays_keeps_the_local_values()
    {
        var parent = world.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(3, 4, 5);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("child");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        child.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Approx.Equal(new Vector3(1, 0, 0), child.Transform.LocalPosition);
        Approx.Equal(Vector3.One, child.Transform.LocalScale);
        // The untouched local (1, 0, 0) is doubled by the parent's scale and moved by (3, 4, 5),
        // so the world position jumps to (5, 4, 5).
        Approx.Equal(new Vector3(5, 4, 5), child.Transform.Position);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a.Transform);

        // Here b already hangs under a, so this would close a loop, and any walk up the parents
        // would never end. The next line tries the shortest loop, an object as its own parent.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        // The refused calls must leave the tree as it was.
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    // ---- lifecycle ----

    [Fact]
    public void Steps_run_Awake_OnEnable_then_Start_before_the_first_Update_then_OnDestroy()
    {
        var log = new List<string>();
        var go = world.CreateObject("o");
        Add(go, "j", log);

        Assert.Equal(new[] { "j.Awake", "j.OnEnable" }, log);
        world.Tick(Frames.Dt60);
        world.Tick(Frames.Dt60);
        // The request is made between frames, so the next tick still gives the object a full
        // Update before OnDisable and OnDestroy. That makes three updates in all, and the fourth
        // tick adds nothing.
        world.Destroy(go);
        world.Tick(Frames.Dt60);
        world.Tick(Frames.Dt60);

        Assert.Equal(
            new[] { "j.Awake", "j.OnEnable", "j.Start", "j.Update", "j.Update", "j.Update", "j.OnDisable", "j.OnDestroy" },
            log);
    }

    [Fact]
    public void Awake_and_OnEnable_wait_for_the_end_of_a_deferred_scope_and_Start_for_the_next_tick()
    {
        var log = new List<string>();
        var go = world.CreateObject("o");
        using (world.DeferAwake())
        {
            var j = go.AddComponent<Journal>();
            j.Log = log;
            j.Label = "j";
            // Nothing has run yet although the component is attached. That is what lets the lines
            // above set Log and Label before Awake needs them.
            Assert.Empty(log);
        }

        Assert.Equal(new[] { "j.Awake", "j.OnEnable" }, log);
        world.Tick(Frames.Dt60);
        Assert.Equal(new[] { "j.Awake", "j.OnEnable", "j.Start", "j.Update" }, log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_children_included()
    {
        var log = new List<string>();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        var parentJournal = Add(parent, "parent", log);
        var childJournal = Add(child, "child", log);
        world.Tick(Frames.Dt60);
        log.Clear();

        // Starts as null, so if the probe's hook never ran, Assert.False would fail instead of
        // passing on a default value.
        bool? destroyedSeenInFrame = null;
        var probe = world.CreateObject("probe");
        var p = Add(probe, "probe", log);
        world.Tick(Frames.Dt60); // probe starts
        log.Clear();

        // The request comes from inside the parent's own Update, the case where destroying at once
        // would pull objects out from under the running frame.
        parentJournal.OnUpdateHook = _ => world.Destroy(parent);
        p.OnUpdateHook = _ => destroyedSeenInFrame = child.IsDestroyed || parent.IsDestroyed;
        world.Tick(Frames.Dt60);

        // Within the frame nothing looked destroyed; the request is visible as pending.
        Assert.False(destroyedSeenInFrame);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(parentJournal.IsDestroyed);
        Assert.True(childJournal.IsDestroyed);
        // Pending covers only the time between the request and the end of the frame; once the
        // object is destroyed the flag is off again.
        Assert.False(parent.IsDestroyPending);
        Assert.DoesNotContain(parent, world.Roots);
        Assert.Contains("parent.OnDestroy", log);
        Assert.Contains("child.OnDestroy", log);
        Assert.Contains("child.Update", log); // the child still had its frame

        log.Clear();
        world.Tick(Frames.Dt60);
        // Only the probe is left: neither destroyed object gets another Update.
        Assert.Equal(new[] { "probe.Update" }, log);
    }

    [Fact]
    public void A_destroy_request_is_pending_until_the_frame_ends()
    {
        var go = world.CreateObject("o");
        world.Destroy(go);
        Assert.True(go.IsDestroyPending);
        Assert.False(go.IsDestroyed);
        // Until the frame ends a doomed object counts as active, so code that must skip it has to
        // ask IsDestroyPending.
        Assert.True(go.ActiveInHierarchy);

        world.Tick(Frames.Dt60);
        Assert.True(go.IsDestroyed);
        Assert.False(go.ActiveInHierarchy);
    }

    [Fact]
    public void Destroying_a_child_alone_takes_it_out_of_its_parent()
    {
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        world.Destroy(child);
        world.Tick(Frames.Dt60);

        Assert.True(child.IsDestroyed);
        Assert.False(parent.IsDestroyed);
        // The parent must let go of the destroyed child, or it would go on listing a dead object.
        // The child must not turn up among the roots either.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.DoesNotContain(child, world.Roots);
    }

    [Fact]
    public void A_component_can_be_destroyed_on_its_own()
    {
        var log = new List<string>();
        var go = world.CreateObject("o");
        var j = Add(go, "j", log);
        world.Tick(Frames.Dt60);

        world.Destroy(j);
        // Components follow the same delay as objects. The second "j.Update" in the log below
        // comes from the frame in which the request was still waiting.
        Assert.False(j.IsDestroyed);
        world.Tick(Frames.Dt60);

        Assert.True(j.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Journal>());
        Assert.Equal(new[] { "j.Awake", "j.OnEnable", "j.Start", "j.Update", "j.Update", "j.OnDisable", "j.OnDestroy" }, log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_it_again()
    {
        var log = new List<string>();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        var j = Add(child, "child", log);
        world.Tick(Frames.Dt60);
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and stays on. ActiveInHierarchy also takes the
        // parents into account, and it decides whether behaviours run.
        Assert.True(child.ActiveSelf);
        Assert.False(j.IsActiveAndEnabled);
        world.Tick(Frames.Dt60);

        parent.SetActive(true);
        world.Tick(Frames.Dt60);

        // The tick while inactive adds no Update, and coming back brings OnEnable but no second
        // Awake or Start.
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable", "child.Update" }, log);
    }

    [Fact]
    public void A_behaviour_added_while_inactive_starts_only_once_it_is_active()
    {
        var log = new List<string>();
        var go = world.CreateObject("o");
        go.SetActive(false);
        var j = Add(go, "j", log);
        world.Step(3);
        // Awake does not wait for the object to become active; OnEnable and Start do, however many
        // frames pass.
        Assert.Equal(new[] { "j.Awake" }, log);
        log.Clear();

        go.SetActive(true);
        world.Tick(Frames.Dt60);
        Assert.Equal(new[] { "j.OnEnable", "j.Start", "j.Update" }, log);
        Assert.True(j.IsActiveAndEnabled);
    }

    [Fact]
    public void Component_lookups_skip_destroyed_components_and_search_children_depth_first()
    {
        var root = world.CreateObject("root");
        var a = world.CreateObject("a", root.Transform);
        var b = world.CreateObject("b", root.Transform);
        var ja = a.AddComponent<Journal>();
        var jb = b.AddComponent<Journal>();
        // An inactive object must still be found by the searches below, which look at components
        // and not at activity.
        b.SetActive(false);

        Assert.Same(ja, root.GetComponentInChildren<Journal>());
        var all = new List<Journal>();
        root.GetComponentsInChildren(all);
        // The order is fixed as well: children are visited in the order in which they were added
        // to the root.
        Assert.Equal(new[] { ja, jb }, all);

        world.Destroy(ja);
        world.Tick(Frames.Dt60);
        // With ja gone the search goes on to the next match, and a itself reports no Journal any
        // more.
        Assert.Same(jb, root.GetComponentInChildren<Journal>());
        Assert.False(a.TryGetComponent<Journal>(out _));
    }

    /// <summary>
    /// Attaches a Journal whose label and log are in place before its first callback. The deferred
    /// scope holds Awake and OnEnable back until the using block closes, which happens on return,
    /// so the caller gets a behaviour that has already logged both, or only Awake if the object is
    /// inactive.
    /// </summary>
    private static Journal Add(GameObject go, string label, List<string> log)
    {
        using (go.World.DeferAwake())
        {
            var j = go.AddComponent<Journal>();
            j.Label = label;
            j.Log = log;
            return j;
        }
    }
}
