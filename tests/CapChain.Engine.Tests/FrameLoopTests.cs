/*
 * Steps a small World by hand and checks what one frame does and in what order: input first, then
 * starts, updates, routines, tweens and destroys. xUnit builds a new instance for every test, so
 * the shared world and log start empty each time. Behaviours and callbacks append to the log as
 * they run, and a test compares the whole list, so a missing, extra or misplaced step fails it.
 * The two order tests share ArrangeOneOfEachStep, which spends a frame of its own, and
 * ExpectedSteps, which differs between them only in its first entry.
 */
using System.Collections;
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;

namespace CapChain.Engine.Tests;

public class FrameLoopTests
{
    private readonly World world = new();
    private readonly List<string> log = new();

    [Fact]
    public void Time_advances_first_by_exactly_the_hosts_delta()
    {
        var seen = new List<(long Frame, double Time, float Delta)>();
        var j = world.CreateObject("o").AddComponent<Journal>();
        // Reading the clock from inside Update shows that frame number, time and delta have
        // already moved on when behaviours run.
        j.OnUpdateHook = b => seen.Add((b.World.Frame, b.World.Time, b.World.DeltaTime));

        world.Tick(0.25f);
        world.Tick(0.5f);

        // Both deltas are exact in binary, so the sum 0.25 + 0.5 = 0.75 can be compared without a
        // tolerance.
        Assert.Equal(new[] { (1L, 0.25, 0.25f), (2L, 0.75, 0.5f) }, seen);
    }

    [Fact]
    public void A_frame_runs_pointer_starts_updates_routines_tweens_and_destroys_in_that_order()
    {
        TestBoard.AddCamera(world);
        var target = TestBoard.AddSphere(world, "target", Vector3.Zero);
        target.OnEnter = () => log.Add("pointer");
        ArrangeOneOfEachStep();

        // Queued after the arranging call, which ticks once itself, so the press is taken by the
        // frame under test. The sphere at the origin lies straight ahead of the camera, under the
        // screen's centre.
        world.Input.Press(world.ScreenSize / 2f);
        world.Tick(Frames.Dt60);

        Assert.Equal(ExpectedSteps("pointer"), log);
    }

    [Fact]
    public void A_frame_runs_ui_clicks_before_the_starts()
    {
        var button = AddCentreButton();
        button.AddListener(() => log.Add("click"));
        world.Input.Press(world.ScreenSize / 2f);
        // The press gets a frame to itself and the arranging call ticks another, so the finger is
        // already down on the button. Only the release is left for the tested frame, and that is
        // what makes the click.
        world.Tick(Frames.Dt60);
        ArrangeOneOfEachStep();

        world.Input.Release();
        world.Tick(Frames.Dt60);

        Assert.Equal(ExpectedSteps("click"), log);
    }

    [Fact]
    public void Starts_queued_during_the_start_step_run_in_the_same_frame_and_get_their_update()
    {
        var first = world.CreateObject("first").AddComponent<Journal>();
        first.Label = "first";
        first.Log = log;
        // Journal writes its Start line before it calls the hook, so first.Start comes ahead of
        // second.Start. The hook sets Log only after AddComponent, so the second journal's Awake
        // and OnEnable lines go to its own starting list and not to this log.
        first.OnStartHook = _ =>
        {
            var second = world.CreateObject("second").AddComponent<Journal>();
            second.Label = "second";
            second.Log = log;
        };

        world.Tick(Frames.Dt60);

        Assert.Equal(new[] { "first.Start", "second.Start", "first.Update", "second.Update" }, log);
    }

    [Fact]
    public void Behaviours_step_in_the_order_they_were_made_whatever_their_place_in_the_tree()
    {
        // The order a scene's builder makes its behaviours in is its update order.
        var parent = world.CreateObject("parent");
        Journal Make(string label, Transform? under)
        {
            var j = world.CreateObject(label, under).AddComponent<Journal>();
            j.Label = label;
            j.Log = log;
            return j;
        }
        // The parent was made before all three, so a walk down the tree would give child, first,
        // third. The expected order differs from that, which tells the two rules apart.
        Make("first", null);
        Make("child", parent.Transform);
        Make("third", null);
        world.Tick(Frames.Dt60);
        // Drops the Start and Update lines of the first frame, leaving a plain frame to compare.
        log.Clear();

        world.Tick(Frames.Dt60);

        Assert.Equal(new[] { "first.Update", "child.Update", "third.Update" }, log);
    }

    [Fact]
    public void A_behaviour_made_during_Update_starts_in_the_next_frame()
    {
        var maker = world.CreateObject("maker").AddComponent<Journal>();
        Journal? made = null;
        maker.OnUpdateHook = _ =>
        {
            // The hook runs on every Update of the maker; without this guard the second frame
            // would make another journal.
            if (made is not null) return;
            made = world.CreateObject("made").AddComponent<Journal>();
            made.Label = "made";
            made.Log = log;
        };

        world.Tick(Frames.Dt60);
        // The maker keeps its own private list, so only the made behaviour can write here, and it
        // has neither started nor updated in frame 1.
        Assert.Empty(log);
        world.Tick(Frames.Dt60);
        Assert.Equal(new[] { "made.Start", "made.Update" }, log);
        Assert.Equal(new[] { 2L }, made!.UpdateFrames);
    }

    [Fact]
    public void Two_worlds_stepped_alike_give_the_same_run()
    {
        Assert.Equal(Run(), Run());

        static List<string> Run()
        {
            var w = new World();
            var trace = new List<string>();
            var go = w.CreateObject("o");
            var host = go.AddComponent<Host>();
            host.StartRoutine(Body());
            // The R format writes the number in round-trip form, so even a difference in the last
            // digit between the runs would show in the trace.
            w.Tweens.Start(go, 0.1f, e => trace.Add($"tween {e:R}"));
            // Twelve frames of 1/60 s are 0.2 s, enough for the 0.1 s tween to end and for the
            // routine to wake after each of its 0.05 s waits.
            w.Step(12);
            return trace;

            IEnumerator Body()
            {
                for (var i = 0; i < 3; i++)
                {
                    trace.Add($"routine {i} at {w.Frame}");
                    yield return CapChain.Engine.Routines.Wait.Seconds(0.05f);
                }
            }
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        // A small but complete scene: behaviours, a waiting routine, a long tween, colliders under a held
        // finger, and a canvas with a button beside it.
        TestBoard.AddCamera(world);
        var probe = TestBoard.AddSphere(world, "cap", Vector3.Zero);
        TestBoard.AddSphere(world, "other cap", new Vector3(1, 0, 0));
        Ticker? ticker = null;
        for (var i = 0; i < 5; i++)
        {
            var parent = world.CreateObject($"p{i}");
            ticker = world.CreateObject($"c{i}", parent.Transform).AddComponent<Ticker>();
        }
        var host = world.CreateObject("host").AddComponent<Host>();
        host.StartRoutine(Waiting());
        host.StartRoutine(EveryFrame());
        // The tween and the waiting routine both last 1000 s, while the test steps 110 frames,
        // under two seconds, so neither finishes and the load stays the same throughout.
        world.Tweens.Start(host.GameObject, 1000f, _ => { });
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = world.CreateObject("panel", canvas.Transform);
        panel.AddComponent<RectTransform>();
        var corner = world.CreateObject("corner", panel.Transform);
        // The button is kept away from the centre so that the press there reaches the sphere and
        // not the canvas.
        corner.AddComponent<RectTransform>().Anchor(Vector2.Zero).SizeDelta = new Vector2(50, 50);
        corner.AddComponent<Button>();
        world.Input.Press(world.ScreenSize / 2f);
        // Warm-up: the starts, the press and other first-time work happen here, outside the
        // measured stretch.
        world.Step(10);

        // The counter covers the current thread only, so tests running in parallel on other
        // threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A finger held still enters the sphere once, not once per frame. The ticker check below
        // counts the 10 warm-up frames and the 100 measured ones, which proves that the scene was
        // really running.
        Assert.Equal(1, probe.Entered);
        Assert.Equal(110, ticker!.Updates);

        static IEnumerator Waiting()
        {
            yield return CapChain.Engine.Routines.Wait.Seconds(1000f);
        }

        static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    /// <summary>
    /// After this, the next frame has one of each step due: a started behaviour's Update, a fresh
    /// behaviour's Start, a routine waking, a tween stepping and a destroy.
    /// </summary>
    private void ArrangeOneOfEachStep()
    {
        var old = world.CreateObject("old").AddComponent<Journal>();
        old.Label = "old";
        // Lets the old behaviour start and have its first Update while it still writes to its own
        // list. Log is switched afterwards, so its next line in the shared log is a plain Update.
        world.Tick(Frames.Dt60);
        old.Log = log;

        var fresh = world.CreateObject("fresh").AddComponent<Journal>();
        fresh.Label = "fresh";
        fresh.Log = log;

        // Starting a routine runs it up to its first yield at once, so what remains for the next
        // frame is the line after the yield.
        old.StartRoutine(Routine());
        var tweened = world.CreateObject("tweened");
        world.Tweens.Start(tweened, 1f, _ => { }).OnUpdate(() => log.Add("tween"));

        var doomed = world.CreateObject("doomed").AddComponent<DestroyProbe>();
        doomed.OnDestroyed = () => log.Add("destroy");
        // The destroy is only carried out at the end of a frame, so OnDestroy is still due when
        // this method returns.
        world.Destroy(doomed.GameObject);

        IEnumerator Routine()
        {
            yield return null;
            log.Add("routine");
        }
    }

    /// <summary>
    /// All starts come before any update, so fresh.Start precedes old.Update although old was made
    /// first. The updates then follow the order of making.
    /// </summary>
    private static string[] ExpectedSteps(string input) =>
        new[] { input, "fresh.Start", "old.Update", "fresh.Update", "routine", "tween", "destroy" };

    private Button AddCentreButton()
    {
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var go = world.CreateObject("button", canvas.Transform);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        return go.AddComponent<Button>();
    }

    [Fact]
    public void Destroying_the_whole_scene_runs_every_OnDestroy_at_once_and_drops_the_input_not_yet_taken()
    {
        var root = world.CreateObject("root").AddComponent<Journal>();
        root.Label = "root";
        root.Log = log;
        var child = world.CreateObject("child", root.Transform).AddComponent<Journal>();
        child.Label = "child";
        child.Log = log;
        world.Tick(Frames.Dt60);
        // No tick follows, so this press is still in the queue when the scene is destroyed.
        world.Input.Press(world.ScreenSize / 2f);

        world.DestroyAll();

        // Checked with no tick after DestroyAll, unlike a single Destroy, which waits for the
        // frame's end. Contains leaves the order between parent and child open.
        Assert.Contains("root.OnDestroy", log);
        Assert.Contains("child.OnDestroy", log);
        Assert.True(root.IsDestroyed && child.IsDestroyed);
        Assert.Empty(world.Roots.ToArray());
        Assert.Equal(0, world.Input.PendingCount);
    }
}

/// <summary>Counts its frames without allocating.</summary>
internal sealed class Ticker : Behaviour
{
    public int Updates { get; private set; }

    protected internal override void Update() => Updates++;
}
