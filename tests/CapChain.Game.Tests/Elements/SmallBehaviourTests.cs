/*
 * Tests four small behaviours inside a running level: pooled bursts, timed return to the pool, a
 * label turned to the camera, and steady movement. Apart from the burst test, which plays two real
 * moves, each one builds its own object in the game's world and steps time by hand. The pool tests
 * tell reuse from new creation by comparing object references and by FreeCount.
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.Visuals;
using CapChain.Game.Elements;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Elements;

public sealed class SmallBehaviourTests
{
    // Two pepsi caps with no pepsi box: they vanish in place, each with a burst from the pool.
    private static readonly string[] PepsiPairs =
    {
        "PPC",
        "PPS",
    };

    /// <summary>
    /// Takes inactive objects too, so bursts resting in the pool are still found; a burst created
    /// in addition to them would make the set larger.
    /// </summary>
    private static List<GameObject> Bursts(TestGame game) =>
        EveryObject(game).Where(go => go.GetComponent<ParticleEffect>() is not null && go.Name.StartsWith("pepsiCap", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Walks the whole tree with a stack instead of recursion, without regard to active state. The
    /// roots are copied first, and the order of results carries no meaning.
    /// </summary>
    private static IEnumerable<GameObject> EveryObject(TestGame game)
    {
        var stack = new Stack<Transform>(game.World.Roots.ToList().Select(r => r.Transform));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            foreach (var child in t.Children) stack.Push(child);
        }
    }

    [Fact]
    public void The_bursts_of_vanished_caps_go_back_to_the_pool_and_serve_the_next_move()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(PepsiPairs,
            waves: """[[{"target": "spriteCap", "amount": 50}]]""", weights: """{"spriteCap": 1}"""));

        game.Chain((0, 0), (1, 0));
        game.Step(0.3f);
        var first = Bursts(game);
        Assert.Equal(2, first.Count);
        Assert.All(first, b => Assert.True(b.ActiveInHierarchy));

        // By now 1.3 s have passed since the move, and both bursts must be back in the pool before
        // the next move can take them out.
        game.Step(1f);
        Assert.All(first, b => Assert.False(b.ActiveInHierarchy, "a burst outlived its time"));

        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, 2f, "the board opening");
        game.Chain((0, 0), (1, 0)); // the upper pair, fallen into the bottom row
        game.Step(0.3f);

        // The second move's bursts are the first move's, taken out of the pool again.
        Assert.Equal(first.ToHashSet(), Bursts(game).ToHashSet());
        Assert.All(first, b => Assert.True(b.ActiveInHierarchy));
    }

    private static readonly Template Timed = new("timed", root => root.AddComponent<AutoDespawner>().despawnDelay = 0.5f);

    /// <summary>
    /// The first spawn would run out at 0.5 s and the second, made at 0.2 s, at 0.7 s. The object
    /// must therefore be active at 0.6 s and gone at 0.72 s, which fails if the old countdown
    /// survives the return to the pool.
    /// </summary>
    [Fact]
    public void A_pooled_object_taken_back_and_spawned_again_returns_its_delay_after_the_second_spawn()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(PepsiPairs));
        var pool = game.World.Pool;
        var go = pool.Spawn(Timed, Vector3.Zero, Quaternion.Identity);
        game.Step(0.2f);

        // Another path hands it back, and it is spawned again at once, before the first countdown ends.
        pool.Despawn(go);
        Assert.Same(go, pool.Spawn(Timed, Vector3.Zero, Quaternion.Identity));
        game.Step(0.4f);
        Assert.True(go.ActiveSelf, "the first countdown cut the second use short");

        game.Step(0.12f);
        Assert.False(go.ActiveSelf);
        // Exactly one free object: a second return by a leftover countdown would put the same
        // object in the pool twice.
        Assert.Equal(1, pool.FreeCount(Timed));
    }

    /// <summary>
    /// Even a zero delay may not return the object inside Spawn, because the caller still has to
    /// receive it active.
    /// </summary>
    [Fact]
    public void With_no_delay_a_pooled_object_returns_one_frame_after_its_spawn()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(PepsiPairs));
        var template = new Template("at once", root => root.AddComponent<AutoDespawner>().despawnDelay = 0f);

        var go = game.World.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.True(go.ActiveSelf);
        game.Frame();

        Assert.False(go.ActiveSelf);
        Assert.Equal(1, game.World.Pool.FreeCount(template));
    }

    /// <summary>
    /// The label must copy the camera's orientation and not look at its position: a label aimed at
    /// the camera would swing as the camera moves 6 units aside, and its forward vector would no
    /// longer match.
    /// </summary>
    [Fact]
    public void A_label_facing_the_camera_stays_parallel_to_the_screen_when_the_camera_moves_sideways()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(PepsiPairs));
        var camera = game.Scene.Camera.Transform;
        var label = game.World.CreateObject("label");
        label.Transform.Position = new Vector3(3f, 0f, 2f);
        label.AddComponent<FacingCameraWorldCanvas>();

        foreach (var sideways in new[] { 0f, 6f, -6f })
        {
            camera.Position += new Vector3(sideways, 0f, 0f);
            game.Frame();
            AssertNear(camera.Forward, label.Transform.Forward);
            AssertNear(camera.Up, label.Transform.Up);
        }
    }

    [Fact]
    public void Movement_adds_its_velocity_times_the_duration_of_each_frame()
    {
        var game = OrdinaryLevel.Start(Fixture.Level(PepsiPairs));
        var go = game.World.CreateObject("drifting");
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        go.AddComponent<Movement>().movementVector = new Vector3(2f, 0f, -1f);
        game.Frame(); // its first frame is its start

        // Thirty ticks of 1/60 s and ten of 1/20 s each make half a second. With the first frame
        // of 1/60 s the object drifts for about 1.0167 s, ending near (3.033, 2, 1.983); a fixed
        // step per frame would miss that.
        for (var i = 0; i < 30; i++) game.World.Tick(1f / 60f);
        for (var i = 0; i < 10; i++) game.World.Tick(1f / 20f);

        AssertNear(new Vector3(1f, 2f, 3f) + new Vector3(2f, 0f, -1f) * (0.5f + 0.5f + 1f / 60f), go.Transform.Position);
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since many float additions never land exactly
    /// on the computed value.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
