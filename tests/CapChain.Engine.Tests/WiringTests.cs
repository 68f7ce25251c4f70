/*
 * Checks how the container binds instances by type, fills marked fields and builds object trees
 * from templates. The small nested types are its raw material: plain classes to bind, and
 * behaviours that record what their fields held when Awake ran. Most tests take a container from
 * NewContainer, then inject or instantiate and look at the result. xUnit creates the class anew
 * for each test, so each gets its own world, while the static counter in NeedsMissing outlives a
 * test and has to be reset by hand.
 */
using CapChain.Engine.Scene;
using CapChain.Engine.Wiring;

namespace CapChain.Engine.Tests;

// The container writes the [Inject] fields by reflection; the compiler cannot see that.
#pragma warning disable CS0649

public class WiringTests
{
    private readonly World world = new();

    public sealed class Score
    {
        public int Value { get; set; }
    }

    public sealed class Clock;

    public sealed class Missing;

    public interface ISound;

    public sealed class Speaker : ISound;

    public abstract class Base : Behaviour
    {
        /// <summary>
        /// Private and declared in the base class: reflection on Wired alone does not return it, so
        /// the container has to walk up the base types to fill it.
        /// </summary>
        [Inject] private Score? baseScore;

        public Score? BaseScore => baseScore;
    }

    public sealed class Wired : Base
    {
        [Inject] private Clock? clock;
        /// <summary>
        /// Declared as the interface, so it can only be filled from a binding made under ISound,
        /// not under Speaker.
        /// </summary>
        [Inject] public ISound? Sound;
        private Score? notMarked; // unmarked on purpose: the container must not touch it

        public Clock? Clock => clock;
        public Score? NotMarked => notMarked;

        /// <summary>What the fields held when the creation step ran.</summary>
        public bool FilledAtAwake { get; private set; }

        protected internal override void Awake()
        {
            // The flag starts false, so a later true proves two things: Awake ran, and all three
            // fields were already filled by then.
            FilledAtAwake = clock is not null && BaseScore is not null && Sound is not null;
        }
    }

    public sealed class NeedsMissing : Behaviour
    {
        [Inject] private Missing? dependency;

        /// <summary>
        /// Static because the failing Instantiate returns no object to ask. Set it to zero before
        /// use.
        /// </summary>
        public static int Awakened { get; set; }

        protected internal override void Awake()
        {
            // Counted before the dependency is used, so an Awake that then fails on null still
            // leaves its trace.
            Awakened++;
            _ = dependency!.GetHashCode(); // uses what it was given, as real code does
        }
    }

    /// <summary>
    /// Leaves Missing unbound, which the failure tests depend on. Adding a binding for it here
    /// would break them.
    /// </summary>
    private Container NewContainer()
    {
        var c = new Container(world);
        c.Bind(new Score());
        c.Bind(new Clock());
        // The type argument matters: without it the instance would be bound as Speaker and the
        // ISound field would find nothing.
        c.Bind<ISound>(new Speaker());
        return c;
    }

    [Fact]
    public void Bindings_are_listed_in_the_order_they_were_made()
    {
        var c = new Container(world);
        c.Bind(new Clock());
        c.Bind<ISound>(new Speaker());
        c.Bind(new Score());

        // The whole list is compared, so the container's own entry, which Resolve does find, must
        // not show up here.
        Assert.Equal(new[] { typeof(Clock), typeof(ISound), typeof(Score) }, c.BoundTypes);
    }

    [Fact]
    public void Each_type_is_bound_once_and_resolves_to_its_instance()
    {
        var c = new Container(world);
        var score = new Score();
        c.Bind(score);

        Assert.Same(score, c.Resolve<Score>());
        // The container resolves itself without having been bound by the caller.
        Assert.Same(c, c.Resolve<Container>());
        var twice = Assert.Throws<InvalidOperationException>(() => c.Bind(new Score()));
        Assert.Contains(nameof(Score), twice.Message);
        var none = Assert.Throws<InvalidOperationException>(() => c.Resolve<Clock>());
        Assert.Contains(nameof(Clock), none.Message);
    }

    [Fact]
    public void Inject_fills_marked_fields_private_public_and_inherited_and_nothing_else()
    {
        var c = NewContainer();
        var wired = world.CreateObject("o").AddComponent<Wired>();

        c.Inject(wired);

        Assert.Same(c.Resolve<Clock>(), wired.Clock);
        Assert.Same(c.Resolve<ISound>(), wired.Sound);
        Assert.Same(c.Resolve<Score>(), wired.BaseScore);
        Assert.Null(wired.NotMarked);
    }

    [Fact]
    public void A_missing_binding_fails_naming_the_type_and_the_field()
    {
        var c = NewContainer();
        // A plain class, not a Behaviour: Inject works on any object with marked fields.
        var target = new FieldHolder();

        var error = Assert.Throws<InvalidOperationException>(() => c.Inject(target));

        Assert.Contains(nameof(FieldHolder), error.Message);
        // The comparison is case-sensitive, so lower-case "missing" can only match the field name
        // and the capitalised one below only the type.
        Assert.Contains("missing", error.Message);
        Assert.Contains(nameof(Missing), error.Message);
    }

    private sealed class FieldHolder
    {
        [Inject] private Missing? missing;

        public Missing? Value => missing;
    }

    [Fact]
    public void Instantiate_fills_the_whole_tree_before_any_creation_step_and_before_returning()
    {
        var c = NewContainer();
        var template = new Template("thing", root =>
        {
            root.AddComponent<Wired>();
            var child = root.World.CreateObject("child", root.Transform);
            child.AddComponent<Wired>();
            var sleeping = root.World.CreateObject("sleeping", root.Transform);
            // Switched off before the component is added, so this covers a behaviour that joins an
            // object already inactive.
            sleeping.SetActive(false);
            sleeping.AddComponent<Wired>();
        });

        var instance = c.Instantiate(template);

        Assert.Equal("thing", instance.Name);
        var all = new List<Wired>();
        instance.GetComponentsInChildren(all);
        // Root, child and sleeping child: the count of three also shows that the search includes
        // inactive objects.
        Assert.Equal(3, all.Count);
        Assert.All(all, w => Assert.True(w.FilledAtAwake));
        Assert.All(all, w => Assert.Same(c.Resolve<Clock>(), w.Clock));
    }

    [Fact]
    public void Instantiate_of_a_component_type_returns_it_from_the_new_root()
    {
        var c = NewContainer();
        var template = new Template("thing", root => root.AddComponent<Wired>());

        var wired = c.Instantiate<Wired>(template);
        Assert.True(wired.FilledAtAwake);

        // The template holds no Journal, so the typed overload must throw, naming both the
        // template and the type sought, rather than return null.
        var error = Assert.Throws<InvalidOperationException>(() => c.Instantiate<Journal>(template));
        Assert.Contains("thing", error.Message);
        Assert.Contains(nameof(Journal), error.Message);
    }

    [Fact]
    public void Instantiate_with_a_missing_binding_reports_it_and_leaves_nothing_half_made()
    {
        var c = NewContainer();
        NeedsMissing.Awakened = 0;
        var parent = world.CreateObject("parent");
        var template = new Template("needy", root =>
        {
            root.AddComponent<NeedsMissing>();
            root.World.CreateObject("child", root.Transform).AddComponent<Journal>();
        });

        var error = Assert.Throws<InvalidOperationException>(() => c.Instantiate(template, parent.Transform));

        Assert.Contains(nameof(NeedsMissing), error.Message);
        Assert.Contains("dependency", error.Message);
        Assert.Contains(nameof(Missing), error.Message);
        // Zero means the missing binding was noticed before any Awake ran, not by an Awake failing
        // on its null field.
        Assert.Equal(0, NeedsMissing.Awakened);
        Assert.Equal(0, parent.Transform.ChildCount);
        // The parent is the only root left, so the failed tree was neither left under it nor moved
        // to the top level.
        Assert.Equal(new[] { parent }, world.Roots);
        // Stepping the world afterwards must not throw, as it could if something of the removed
        // tree were still queued.
        world.Step(2);
    }

    [Fact]
    public void A_template_builds_a_fresh_independent_tree_each_time()
    {
        var template = new Template("box", root =>
        {
            root.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
            root.World.CreateObject("lid", root.Transform);
        });

        var a = world.Instantiate(template);
        var b = world.Instantiate(template);
        // Renaming the lid of the first tree must not show in the second, which would happen if
        // the two shared a child.
        a.Transform.GetChild(0).GameObject.Name = "changed";

        Assert.NotSame(a, b);
        Assert.Equal("box", b.Name);
        Assert.Equal("lid", b.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), b.Transform.LocalPosition);
        Assert.Equal("box", template.ToString());
    }
}
