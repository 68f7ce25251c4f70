/*
 * Checks layout, group opacity, buttons, pointer order and draw order of the UI on a real World.
 * The constructor gives every test one canvas, and Element hangs a sized rect on a parent. Layout
 * tests compare screen rectangles through AssertRect, while pointer tests send input and then tick
 * the world, because the buttons react during a tick. Anchors and positions count y upwards, but
 * screen rectangles count it down from the top. Tests that set no screen size expect a view of
 * 1080 x 1920, whose centre is (540, 960).
 */
using System.Numerics;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Engine.Visuals;

namespace CapChain.Engine.Tests;

public class UiTests
{
    private readonly World world = new();
    private readonly GameObject canvas;

    public UiTests()
    {
        canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>(); // 1080 x 1920 reference
    }

    /// <summary>
    /// Anchors and pivot keep their defaults, which the tests expect to be the centre, so an
    /// element with no position covers the middle of its parent.
    /// </summary>
    private RectTransform Element(string name, GameObject parent, Vector2 size, Vector2 position = default)
    {
        var go = world.CreateObject(name, parent.Transform);
        var r = go.AddComponent<RectTransform>();
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    // ---- layout ----

    [Theory]
    // screen w, h | anchor min x, y | anchor max x, y | pivot x, y | position x, y | size delta x, y | scale | expected x, y, w, h
    [InlineData(1080, 1920, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 200, 100, 1f, 540, 860, 200, 100)]
    [InlineData(1080, 1920, 0f, 1f, 0f, 1f, 0f, 1f, 20, -30, 100, 50, 1f, 20, 30, 100, 50)]
    [InlineData(1080, 1920, 1f, 0f, 1f, 0f, 1f, 0f, -10, 10, 50, 50, 1f, 1020, 1860, 50, 50)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 1f, 0, 0, 1080, 1920)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -100, -200, 1f, 50, 100, 980, 1720)]
    [InlineData(1080, 1920, 0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0, 0, -40, 80, 1f, 20, 920, 1040, 80)]
    // Local scale scales about the pivot.
    [InlineData(1080, 1920, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 2f, 340, 860, 400, 200)]
    [InlineData(1080, 1920, 0f, 1f, 0f, 1f, 0f, 1f, 0, 0, 100, 100, 0.5f, 0, 0, 50, 50)]
    // A smaller view scales the canvas uniformly.
    [InlineData(540, 960, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 200, 100, 1f, 270, 430, 100, 50)]
    // A square view letterboxes the canvas, centred.
    [InlineData(1080, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 200, 100, 1f, 540, 483.75f, 112.5f, 56.25f)]
    [InlineData(1080, 1080, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 1f, 236.25f, 0, 607.5f, 1080)]
    public void Rects_lay_out_from_anchors_pivot_position_size_and_scale(
        float screenW, float screenH, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float scale, float x, float y, float w, float h)
    {
        // The canvas takes the smaller ratio of view to reference and is centred. A 1080 x 1080
        // view gives 1080 / 1920 = 0.5625, so the canvas is 607.5 wide with a margin of (1080 -
        // 607.5) / 2 = 236.25 on the left.
        world.ScreenSize = new Vector2(screenW, screenH);
        // With centre anchors, position (100, 50) and size 200 x 100, the centre lies at 640
        // across and 960 - 50 = 910 down, so the top left corner is (540, 860).
        var r = Element("e", canvas, new Vector2(sizeX, sizeY), new Vector2(posX, posY));
        r.AnchorMin = new Vector2(minX, minY);
        // When the anchors span the parent, the size delta is added to the parent's size: -100 and
        // -200 leave 980 x 1720.
        r.AnchorMax = new Vector2(maxX, maxY);
        r.Pivot = new Vector2(pivotX, pivotY);
        // The pivot stays in place under scale. A 200 x 100 rect doubled about its centre moves
        // its left edge from 440 to 340, while one with a top left pivot keeps its corner at (0,
        // 0).
        r.Transform.LocalScale = new Vector3(scale, scale, 1);

        AssertRect(new ScreenRect(x, y, w, h), world.Ui.Layout(r));
    }

    [Fact]
    public void Children_lay_out_inside_their_scaled_parent()
    {
        // 400 units at scale 0.5 cover 200 pixels around the centre, from (440, 860) to (640,
        // 1060).
        var panel = Element("panel", canvas, new Vector2(400, 400));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var fill = Element("fill", panel.GameObject, Vector2.Zero).Stretch();
        var corner = Element("corner", panel.GameObject, new Vector2(100, 100));
        // Anchor and pivot both at (1, 1) pin the top right corners together. The parent's scale
        // halves the 100 units to 50, so the left edge is at 640 - 50 = 590.
        corner.Anchor(Vector2.One).Pivot = Vector2.One;
        // A plain object between keeps its parent's frame.
        var holder = world.CreateObject("holder", panel.Transform);
        // The holder has no RectTransform, so the stretched element must find its frame further
        // up, at the panel.
        var inner = Element("inner", holder, Vector2.Zero).Stretch();

        AssertRect(new ScreenRect(440, 860, 200, 200), world.Ui.Layout(panel));
        AssertRect(new ScreenRect(440, 860, 200, 200), world.Ui.Layout(fill));
        AssertRect(new ScreenRect(590, 860, 50, 50), world.Ui.Layout(corner));
        AssertRect(new ScreenRect(440, 860, 200, 200), world.Ui.Layout(inner));
    }

    [Fact]
    public void The_canvas_scales_to_fit_the_view()
    {
        var c = canvas.GetComponent<Canvas>()!;
        Assert.Equal(new Vector2(1080, 1920), c.ReferenceResolution);
        Assert.Equal(1f, c.ScaleFactor(new Vector2(1080, 1920)));
        Assert.Equal(0.5f, c.ScaleFactor(new Vector2(540, 960)));
        // The width would allow 1 and the height only 0.5625; the smaller one keeps the whole
        // canvas in view.
        Assert.Equal(0.5625f, c.ScaleFactor(new Vector2(1080, 1080)));
    }

    // ---- canvas groups ----

    [Fact]
    public void Canvas_group_opacity_multiplies_down_the_tree()
    {
        canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = Element("panel", canvas, new Vector2(100, 100));
        // The panel's own group multiplies with the canvas's: 0.5 * 0.4 = 0.2. The label has no
        // group and takes over that product, while the element beside the panel sees only the
        // canvas's 0.5.
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.4f;
        var label = Element("label", panel.GameObject, new Vector2(10, 10));
        var beside = Element("beside", canvas, new Vector2(10, 10));

        Approx.Equal(0.5f, UiSystem.Opacity(canvas));
        Approx.Equal(0.2f, UiSystem.Opacity(panel.GameObject));
        Approx.Equal(0.2f, UiSystem.Opacity(label.GameObject));
        Approx.Equal(0.5f, UiSystem.Opacity(beside.GameObject));
    }

    // ---- buttons ----

    [Theory]
    [InlineData("over", "over", true, 1)]
    [InlineData("over", "outside", true, 0)]
    [InlineData("outside", "over", true, 0)]
    [InlineData("over", "over", false, 0)]
    public void A_click_is_a_press_and_a_release_over_an_interactable_button(string pressAt, string releaseAt, bool interactable, int clicks)
    {
        var button = Element("button", canvas, new Vector2(200, 200)).GameObject.AddComponent<Button>();
        button.Interactable = interactable;
        var count = 0;
        button.AddListener(() => count++);
        // The button spans 440 to 640 across and 860 to 1060 down, so the first point is its
        // centre and the second lies well outside.
        Vector2 Where(string at) => at == "over" ? new Vector2(540, 960) : new Vector2(100, 100);

        world.Input.Press(Where(pressAt));
        world.Tick(Frames.Dt60);
        // The pressed state depends only on where the press began. It is also expected on a button
        // that is not interactable, where only the click is held back.
        Assert.Equal(pressAt == "over", button.IsPressed);
        world.Input.Move(Where(releaseAt));
        world.Tick(Frames.Dt60);
        // Hover follows the pointer even when the press began elsewhere, so a press outside that
        // is released over the button shows hover but gives no click.
        Assert.Equal(releaseAt == "over", button.IsHovered);
        world.Input.Release();
        world.Tick(Frames.Dt60);

        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Listeners_run_in_the_order_they_subscribed_and_a_click_without_listeners_is_quiet()
    {
        var button = Element("button", canvas, new Vector2(200, 200)).GameObject.AddComponent<Button>();
        // A click with no listeners must not throw.
        button.Click();

        var order = new List<string>();
        button.AddListener(() => order.Add("first"));
        // Subscribing to the event and calling AddListener must feed one ordered list, so the two
        // ways are mixed here.
        button.Clicked += () => order.Add("second");
        button.AddListener(() => order.Add("third"));
        button.Click();

        Assert.Equal(new[] { "first", "second", "third" }, order);

        // Interactable also guards clicks made from code, so the count stays at 3.
        button.Interactable = false;
        button.Click();
        Assert.Equal(3, order.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_canvas_with_the_higher_sort_order_takes_the_pointer_first(bool higherMadeFirst)
    {
        var clicks = new List<string>();
        // Both creation orders are tried, so a result that came from creation order alone would
        // fail in one of the two cases.
        canvas.GetComponent<Canvas>()!.SortOrder = higherMadeFirst ? 5 : 0;
        var other = world.CreateObject("other canvas");
        other.AddComponent<Canvas>().SortOrder = higherMadeFirst ? 0 : 5;
        var a = Element("a", canvas, new Vector2(200, 200)).GameObject.AddComponent<Button>();
        var b = Element("b", other, new Vector2(200, 200)).GameObject.AddComponent<Button>();
        // Each button reports the rank of its canvas, so the expected answer is "higher" in both
        // cases.
        a.AddListener(() => clicks.Add(higherMadeFirst ? "higher" : "lower"));
        b.AddListener(() => clicks.Add(higherMadeFirst ? "lower" : "higher"));

        Tap(new Vector2(540, 960));

        Assert.Equal(new[] { "higher" }, clicks);
    }

    [Fact]
    public void The_draw_order_ascends_by_sort_order_keeps_scene_order_among_equals_and_its_last_canvas_takes_the_pointer()
    {
        var clicks = new List<string>();
        canvas.Name = "c0";
        canvas.GetComponent<Canvas>()!.SortOrder = 3;
        // Together with c0 at 3 this gives c1 = 0, c2 = 3, c3 = 1 and c4 = 0. Sorting with ties in
        // scene order yields c1, c4, c3, c0, c2. The nested c3 sorts by its own order and so comes
        // before its parent.
        var orders = new[] { 0, 3, 1, 0 };
        for (var i = 0; i < orders.Length; i++)
        {
            var go = world.CreateObject($"c{i + 1}", i == 2 ? canvas.Transform : null); // one nested in c0
            go.AddComponent<Canvas>().SortOrder = orders[i];
        }
        var hidden = world.CreateObject("hidden");
        hidden.AddComponent<Canvas>().SortOrder = 9;
        // This canvas has the highest order of all, so it would be last if inactive objects were
        // not left out.
        hidden.SetActive(false);
        var drawn = new List<Canvas>();
        var cameras = new List<Camera>();
        // The cameras are made in the reverse of their order, so creation order cannot pass for
        // sorting.
        world.CreateObject("late camera").AddComponent<Camera>().Order = 2;
        world.CreateObject("early camera").AddComponent<Camera>().Order = 1;

        DrawOrder.Collect(world, cameras, drawn);

        Assert.Equal(new[] { "c1", "c4", "c3", "c0", "c2" }, drawn.Select(c => c.GameObject.Name));
        Assert.Equal(new[] { "early camera", "late camera" }, cameras.Select(c => c.GameObject.Name));
        // Each canvas gets a button over the view's centre, so one tap shows which canvas wins:
        // the last one drawn, c2.
        foreach (var c in drawn)
        {
            var name = c.GameObject.Name;
            Element($"cover {name}", c.GameObject, new Vector2(400, 400)).GameObject.AddComponent<Button>().AddListener(() => clicks.Add(name));
        }
        Tap(new Vector2(540, 960));
        Assert.Equal(new[] { drawn[^1].GameObject.Name }, clicks);
    }

    /// <summary>The walk is kept between changes of the tree: every kind of change must show in the next collect.</summary>
    [Fact]
    public void The_draw_order_follows_every_change_of_the_tree_between_two_collects()
    {
        canvas.Name = "c0";
        var a = world.CreateObject("a");
        a.AddComponent<Canvas>();
        var b = world.CreateObject("b");
        var drawn = new List<Canvas>();
        // One list serves all the calls, so a collect must replace the old contents. Passing null
        // for the cameras asks for canvases only.
        string[] Drawn()
        {
            DrawOrder.Collect(world, null, drawn);
            return drawn.Select(c => c.GameObject.Name).ToArray();
        }

        Assert.Equal(["c0", "a"], Drawn());
        b.AddComponent<Canvas>();
        Assert.Equal(["c0", "a", "b"], Drawn());
        a.SetActive(false);
        Assert.Equal(["c0", "b"], Drawn());
        a.SetActive(true);
        // Scene order goes depth first with a parent before its children, so a now comes after b.
        a.Transform.SetParent(b.Transform);
        Assert.Equal(["c0", "b", "a"], Drawn());
        // Only b moves to the front. Its child a keeps its own order of 0 and stays behind c0.
        b.GetComponent<Canvas>()!.SortOrder = -1;
        Assert.Equal(["b", "c0", "a"], Drawn());
        // Destroying b takes its child a with it, and both are gone only after the tick.
        world.Destroy(b);
        world.Tick(1f / 60f);
        Assert.Equal(["c0"], Drawn());
        world.CreateObject("d", canvas.Transform).AddComponent<Canvas>();
        Assert.Equal(["c0", "d"], Drawn());

        // A canvas deep below objects that hold none: switching or moving one of them shows too.
        var holder = world.CreateObject("holder");
        var middle = world.CreateObject("middle", holder.Transform);
        var deep = world.CreateObject("deep", middle.Transform).AddComponent<Canvas>();
        var last = world.CreateObject("last");
        last.AddComponent<Canvas>();
        Assert.Equal(["c0", "d", "deep", "last"], Drawn());
        holder.SetActive(false);
        Assert.Equal(["c0", "d", "last"], Drawn());
        holder.SetActive(true);
        // The move is made on an object without a canvas, yet the one below it must now follow
        // last in the walk.
        middle.Transform.SetParent(last.Transform);
        Assert.Equal(["c0", "d", "last", "deep"], Drawn());
        // The variable holds the Canvas component and not its GameObject, so this covers the
        // removal of a component.
        world.Destroy(deep);
        world.Tick(1f / 60f);
        Assert.Equal(["c0", "d", "last"], Drawn());

        // What holds no camera or canvas, below it or on it, leaves the walk as it was.
        var version = world.DrawOrderVersion;
        var plain = world.CreateObject("plain");
        plain.AddComponent<RectTransform>();
        plain.SetActive(false);
        plain.SetActive(true);
        plain.Transform.SetParent(last.Transform);
        world.Destroy(plain);
        world.Tick(1f / 60f);
        Assert.Equal(version, world.DrawOrderVersion);
        Assert.Equal(["c0", "d", "last"], Drawn());
    }

    /// <summary>
    /// List.Sort is not stable, but it sorts up to 16 items by insertion, which keeps equals in
    /// order. Lost scene order could therefore stay unseen with 2 canvases and show only with 20.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public void Of_canvases_with_the_same_sort_order_the_one_drawn_last_takes_the_pointer(int canvases)
    {
        // Drawn in scene order, as a screen opened over the HUD is.
        var clicks = new List<int>();
        for (var i = 0; i < canvases; i++)
        {
            // The first round uses the canvas from the constructor, so the parameter is the total
            // number of canvases.
            var go = i == 0 ? canvas : world.CreateObject($"canvas {i}");
            if (i > 0) go.AddComponent<Canvas>();
            // The loop variable is shared by all the lambdas, so each one needs its own copy;
            // otherwise every button would report the final count.
            var index = i;
            Element($"cover {i}", go, new Vector2(400, 400)).GameObject.AddComponent<Button>().AddListener(() => clicks.Add(index));
        }

        Tap(new Vector2(540, 960));

        Assert.Equal(new[] { canvases - 1 }, clicks);
    }

    [Fact]
    public void Within_a_canvas_the_element_drawn_last_takes_the_pointer()
    {
        var clicks = new List<string>();
        var under = Element("under", canvas, new Vector2(300, 300)).GameObject.AddComponent<Button>();
        var over = Element("over", canvas, new Vector2(100, 100)).GameObject.AddComponent<Button>();
        under.AddListener(() => clicks.Add("under"));
        over.AddListener(() => clicks.Add("over"));

        Tap(new Vector2(540, 960));
        // 120 to the right of the centre is inside the lower button, which reaches 150, and
        // outside the upper one, which reaches 50.
        Tap(new Vector2(540 + 120, 960));

        Assert.Equal(new[] { "over", "under" }, clicks);
    }

    [Fact]
    public void A_button_on_an_inactive_object_gets_no_click()
    {
        var rect = Element("button", canvas, new Vector2(200, 200));
        var count = 0;
        rect.GameObject.AddComponent<Button>().AddListener(() => count++);
        rect.GameObject.SetActive(false);

        Tap(new Vector2(540, 960));

        Assert.Equal(0, count);
        // An inactive button must not only stay silent but also leave the pointer free for what
        // lies behind the UI.
        Assert.False(world.Ui.PointerCaptured);
    }

    /// <summary>
    /// The press and the release each get their own tick, so the UI sees the pointer go down before
    /// it sees it come up.
    /// </summary>
    private void Tap(Vector2 at)
    {
        world.Input.Press(at);
        world.Tick(Frames.Dt60);
        world.Input.Release();
        world.Tick(Frames.Dt60);
    }

    /// <summary>
    /// Corner and size are compared apart, so a failure tells a misplaced rect from one of the
    /// wrong size.
    /// </summary>
    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Approx.Equal(new Vector2(expected.X, expected.Y), new Vector2(actual.X, actual.Y), 1e-3f);
        Approx.Equal(new Vector2(expected.Width, expected.Height), new Vector2(actual.Width, actual.Height), 1e-3f);
    }
}
