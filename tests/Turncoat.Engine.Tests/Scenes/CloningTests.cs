/*
 * Tests what Scene.Instantiate copies, redirects or shares when it clones a template or a live
 * object. Fixture builds a template named Turret whose Brain component refers to parts of its own
 * tree, to an object outside it and to a shared asset, through plain fields, collections and
 * delegates. The tests clone it and check that inner references lead to the clone's own parts,
 * outer ones stay, and the template is unchanged. Others cover placement, naming, search order and
 * when cloned behaviours start, with TestWorld stepping the scene and its journal recording what
 * ran.
 */
using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Scenes;

public class CloningTests
{
    /// <summary>Something every clone shares (a mesh, a sound clip): never copied.</summary>
    private sealed class SharedAsset;

    /// <summary>A component that is not a behaviour.</summary>
    private sealed class Marker : Component
    {
        /// <summary>
        /// Set to 7 in the template, so a clone can show that the fields of a component that is no
        /// behaviour are copied too.
        /// </summary>
        public int Value;
    }

    /// <summary>
    /// Counts its calls, which shows whether a delegate reached the clone's instance or the
    /// template's.
    /// </summary>
    private sealed class Flash : Probe
    {
        public int Flashes;
        public void Fire() => Flashes++;
    }

    /// <summary>
    /// Holds references in many shapes, so that one clone exercises them together. Fixture fills
    /// the fields, and a test reads them back from the clone.
    /// </summary>
    private sealed class Brain : Probe
    {
        public SceneObject? barrel;
        public Transform? muzzle;
        public Flash? flash;
        public Component? marker;
        public Brain? self;
        public SceneObject? outside;
        public Transform? outsideTransform;
        public SharedAsset? asset;
        /// <summary>
        /// Declared as object but filled with a Transform, so remapping has to go by the value
        /// found, not by the field's type.
        /// </summary>
        public object? boxed;
        public List<Transform> points = [];
        /// <summary>
        /// The read-only interface is no reason to share the list: the clone must get a copy with
        /// its own items in it.
        /// </summary>
        public IReadOnlyList<Transform> route = [];
        /// <summary>
        /// Holds a SceneObject array behind an object field, and the copy must still be an array of
        /// that type.
        /// </summary>
        public object? boxedList;
        public Transform[] pointArray = [];
        public List<SceneObject> mixed = [];
        public Probe[] probes = [];
        public List<int> numbers = [];
        public int[] values = [];
        public Vector3[] offsets = [];
        /// <summary>
        /// Ignores case, so a copy that lost its comparer would fail to find "SHELLS".
        /// </summary>
        public Dictionary<string, int> ammo = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<string> seen = [];
        public Action? onFire;
        /// <summary>
        /// Returns the hits of whichever instance it is bound to, which gives away a delegate still
        /// tied to the template.
        /// </summary>
        public Func<int>? ownCount;
        /// <summary>
        /// A field-like event keeps its handlers in a private field, so cloning has to reach that
        /// field too.
        /// </summary>
        public event Action? Fired;
        /// <summary>
        /// Private and readonly, yet each clone needs a list of its own, or histories would mix.
        /// </summary>
        private readonly List<string> _history = [];
        public bool cloned;
        public int hits;

        public IList<string> History => _history;
        public void Shoot() => Fired?.Invoke();
        public int CountHits() => hits;
        public void OnShot() => hits++;

        protected internal override void OnCloned()
        {
            // Set on the clone's instance only, so the template's flag stays false.
            cloned = true;
            // Everything is already remapped when this runs.
            _history.Add(barrel?.Template is null ? "remapped" : "still the template's");
        }
    }

    private sealed class Fixture
    {
        public readonly TestWorld World = new();
        public readonly SceneObject Outside;
        public readonly SharedAsset Asset = new();
        public readonly ObjectTemplate Template;

        public Fixture()
        {
            // Made before the template, because the callback below stores it in the Brain as the
            // reference that must not be remapped.
            Outside = World.Scene.CreateObject("outside");
            Template = new ObjectTemplate("Turret", root =>
            {
                root.Tag = "Enemy";
                root.Layer = 8;
                // Position, rotation and scale all differ from their defaults, so a clone that
                // dropped one of them would be noticed.
                root.Transform.LocalPosition = new Vector3(1, 2, 3);
                root.Transform.LocalRotation = Rotations.FromEuler(0, 30, 0);
                root.Transform.LocalScale = new Vector3(2, 2, 2);
                var barrel = new SceneObject("Barrel") { Layer = 9 };
                // Parenting comes first, so the local values set next are relative to the root.
                barrel.SetParent(root, keepWorld: false);
                barrel.Transform.LocalPosition = new Vector3(0, 1, 0);
                barrel.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
                var muzzle = new SceneObject("Muzzle") { Tag = "Muzzle" };
                muzzle.SetParent(barrel, keepWorld: false);
                muzzle.Transform.LocalPosition = new Vector3(0, 0, 2);
                var shield = new SceneObject("Shield");
                shield.SetParent(root, keepWorld: false);
                // Only Shield itself is switched off, to test that its probe is left out of
                // default searches and does not start.
                shield.SetActive(false);
                var sensor = new SceneObject("Sensor") { Tag = "Sensor", Layer = 3 };
                sensor.SetParent(root, keepWorld: false);

                var brain = root.AddComponent<Brain>();
                brain.Id = "brain";
                var flash = muzzle.AddComponent<Flash>();
                flash.Id = "flash";
                var shieldProbe = shield.AddComponent<Probe>();
                shieldProbe.Id = "shield";
                var sensorProbe = sensor.AddComponent<Probe>();
                sensorProbe.Id = "sensor";
                var marker = barrel.AddComponent<Marker>();
                marker.Value = 7;

                brain.barrel = barrel;
                brain.muzzle = muzzle.Transform;
                brain.flash = flash;
                brain.marker = marker;
                brain.self = brain;
                brain.outside = Outside;
                brain.outsideTransform = Outside.Transform;
                brain.asset = Asset;
                brain.boxed = muzzle.Transform;
                // Two inner transforms and one outer in the same list: the items have to be judged
                // one by one.
                brain.points = [barrel.Transform, muzzle.Transform, Outside.Transform];
                brain.pointArray = [muzzle.Transform, barrel.Transform];
                brain.route = new List<Transform> { muzzle.Transform, Outside.Transform };
                brain.boxedList = new SceneObject[] { barrel };
                brain.mixed = [barrel, Outside, root];
                // Holds Flash, Probe and Brain instances from three different objects in an array
                // of their base type, the owning Brain included.
                brain.probes = [flash, sensorProbe, brain];
                brain.numbers = [1, 2, 3];
                brain.values = [4, 5];
                brain.offsets = [Vector3.UnitX];
                brain.ammo["Shells"] = 10;
                brain.seen.Add("start");
                brain.onFire = flash.Fire;
                // Gives the delegate two targets on different objects, so each entry of its
                // invocation list has to be rebound by itself.
                brain.onFire += brain.OnShot;
                brain.ownCount = brain.CountHits;
                // OnShot now hangs on both onFire and Fired, so running each once must give 2
                // hits.
                brain.Fired += brain.OnShot;
            });
        }

        /// <summary>
        /// The template's own Brain, used as the other side of the comparison to prove that cloning
        /// left it alone.
        /// </summary>
        public Brain TemplateBrain => Template.Root.GetComponent<Brain>()!;

        public SceneObject Clone() => World.Scene.Instantiate(Template);
    }

    [Fact]
    public void References_inside_the_template_point_at_the_clone_and_references_outside_stay()
    {
        var f = new Fixture();
        var clone = f.Clone();
        var brain = clone.GetComponent<Brain>()!;
        var barrel = clone.FindChild("Barrel")!;
        var muzzle = clone.FindChild("Barrel/Muzzle")!;
        var sensorProbe = clone.FindChild("Sensor")!.GetComponent<Probe>()!;

        Assert.NotSame(f.TemplateBrain, brain);
        Assert.Same(barrel, brain.barrel);
        Assert.Same(muzzle.Transform, brain.muzzle);
        Assert.Same(muzzle.GetComponent<Flash>(), brain.flash);
        Assert.Same(barrel.GetComponent<Marker>(), brain.marker);
        Assert.Equal(7, ((Marker)brain.marker!).Value);
        Assert.Same(brain, brain.self);
        Assert.Same(muzzle.Transform, brain.boxed);
        Assert.Same(f.Outside, brain.outside);
        Assert.Same(f.Outside.Transform, brain.outsideTransform);
        Assert.Same(f.Asset, brain.asset);
        Assert.Equal([barrel.Transform, muzzle.Transform, f.Outside.Transform], brain.points);
        Assert.Equal([muzzle.Transform, barrel.Transform], brain.pointArray);
        Assert.Equal([muzzle.Transform, f.Outside.Transform], brain.route);
        // The contents may look right in a shared list, so identity is checked as well.
        Assert.NotSame(f.TemplateBrain.route, brain.route);
        Assert.Equal([barrel], (SceneObject[])brain.boxedList!);
        // The root in the template's list becomes the clone itself, while Outside keeps its place
        // between the two remapped items.
        Assert.Equal([barrel, f.Outside, clone], brain.mixed);
        Assert.Equal<Probe>([muzzle.GetComponent<Flash>()!, sensorProbe, brain], brain.probes);
        Assert.True(brain.cloned);
        // A single entry shows that OnCloned ran once, and after the references had been
        // redirected.
        Assert.Equal(["remapped"], brain.History);

        // The template itself is untouched.
        var t = f.TemplateBrain;
        Assert.Same(f.Template.Root.FindChild("Barrel"), t.barrel);
        Assert.Same(t, t.self);
        Assert.False(t.cloned);
        Assert.Empty(t.History);
    }

    [Fact]
    public void Each_cloning_remaps_only_its_own_tree_whatever_was_cloned_before()
    {
        var f = new Fixture();
        var first = f.Clone();
        // A second template pointing at parts of the first template, from outside it: those references must
        // stay the first template's, not become the first clone's.
        var templateBarrel = f.Template.Root.FindChild("Barrel")!;
        var templateFlash = f.TemplateBrain.flash!;
        var other = new ObjectTemplate("Spotter", root =>
        {
            var brain = root.AddComponent<Brain>();
            brain.barrel = templateBarrel;
            brain.flash = templateFlash;
            brain.self = brain;
            brain.mixed = [templateBarrel, root];
        });
        var spotter = f.World.Scene.Instantiate(other);
        // Cloned after the spotter, so a mapping left over from either earlier cloning would show
        // up in one of the trees checked below.
        var second = f.Clone();

        var spotterBrain = spotter.GetComponent<Brain>()!;
        Assert.Same(templateBarrel, spotterBrain.barrel);
        Assert.Same(templateFlash, spotterBrain.flash);
        Assert.Same(spotterBrain, spotterBrain.self);
        Assert.Equal([templateBarrel, spotter], spotterBrain.mixed);
        // The first clone is checked again too, since a later cloning must not change it.
        foreach (var clone in new[] { first, second })
        {
            var brain = clone.GetComponent<Brain>()!;
            Assert.Same(clone.FindChild("Barrel"), brain.barrel);
            Assert.Same(clone.FindChild("Barrel/Muzzle")!.GetComponent<Flash>(), brain.flash);
            Assert.Same(brain, brain.self);
            Assert.Equal([clone.FindChild("Barrel")!, f.Outside, clone], brain.mixed);
        }
    }

    [Fact]
    public void Lists_arrays_and_collections_are_never_shared_between_clones()
    {
        var f = new Fixture();
        var a = f.Clone().GetComponent<Brain>()!;
        var b = f.Clone().GetComponent<Brain>()!;
        var t = f.TemplateBrain;

        a.numbers.Add(99);
        a.values[0] = 40;
        a.offsets[0] = Vector3.UnitY;
        a.points.Clear();
        // The lower-case key overwrites "Shells" instead of adding an entry, because the copied
        // dictionary ignores case.
        a.ammo["shells"] = 0;
        a.seen.Add("hit");
        a.History.Add("a only");

        // Checking both the other clone and the template covers sharing in either direction.
        foreach (var other in new[] { b, t })
        {
            Assert.Equal([1, 2, 3], other.numbers);
            Assert.Equal([4, 5], other.values);
            Assert.Equal([Vector3.UnitX], other.offsets);
            Assert.Equal(3, other.points.Count);
            Assert.Equal(10, other.ammo["Shells"]);
            Assert.Equal(["start"], other.seen);
            Assert.DoesNotContain("a only", other.History);
        }
        // A copied dictionary keeps its comparer.
        Assert.Equal(10, b.ammo["SHELLS"]);
        Assert.Equal(0, a.ammo["Shells"]);
    }

    [Fact]
    public void Delegates_and_events_bound_to_template_components_are_rebound_to_the_clone()
    {
        var f = new Fixture();
        var clone = f.Clone();
        var brain = clone.GetComponent<Brain>()!;
        var flash = clone.FindChild("Barrel/Muzzle")!.GetComponent<Flash>()!;
        var templateFlash = f.Template.Root.FindChild("Barrel/Muzzle")!.GetComponent<Flash>()!;

        // Calls Fire once and OnShot once; Shoot then raises Fired, which calls OnShot again. That
        // makes 1 flash and 2 hits.
        brain.onFire!();
        brain.Shoot();

        Assert.Equal(1, flash.Flashes);
        Assert.Equal(2, brain.hits);
        // Reads 2 only if it is bound to the clone, as the template's hits are still 0.
        Assert.Equal(2, brain.ownCount!());
        Assert.Equal(0, templateFlash.Flashes);
        Assert.Equal(0, f.TemplateBrain.hits);
    }

    [Fact]
    public void The_clone_keeps_names_hierarchy_order_flags_layers_tags_and_local_transforms()
    {
        var f = new Fixture();
        var clone = f.Clone();

        Assert.Contains("Turret", clone.Name);
        // The clone's name contains the template's but gets a suffix.
        Assert.NotEqual(f.Template.Root.Name, clone.Name);
        Assert.Equal(["Barrel", "Shield", "Sensor"], clone.Children.Select(c => c.Name));
        Assert.Equal(["Muzzle"], clone.FindChild("Barrel")!.Children.Select(c => c.Name));
        Assert.False(clone.FindChild("Shield")!.ActiveSelf);
        Assert.True(clone.FindChild("Sensor")!.ActiveInHierarchy);
        Assert.Equal("Enemy", clone.Tag);
        Assert.Equal("Muzzle", clone.FindChild("Barrel/Muzzle")!.Tag);
        Assert.Equal("Sensor", clone.FindChild("Sensor")!.Tag);
        Assert.Equal(8, clone.Layer);
        Assert.Equal(9, clone.FindChild("Barrel")!.Layer);
        Assert.Equal(3, clone.FindChild("Sensor")!.Layer);
        AssertTransformsEqual(f.Template.Root, clone);
        Assert.Same(w(f).Scene, clone.Scene);
        Assert.Contains(clone, w(f).Scene.Roots);
        // The template is not in the scene, so a search by name has to find the clone and its
        // parts.
        Assert.Same(clone, w(f).Scene.Find(clone.Name));
        Assert.Same(clone.FindChild("Barrel/Muzzle"), w(f).Scene.Find("Muzzle"));

        static TestWorld w(Fixture f) => f.World;
    }

    /// <summary>
    /// Compares without a tolerance, because local values must be copied as they are, not
    /// recalculated from a world pose. The child counts are compared before the loop, so GetChild
    /// stays in range, and children are matched by index, which checks their order as well.
    /// </summary>
    private static void AssertTransformsEqual(SceneObject expected, SceneObject actual)
    {
        Assert.Equal(expected.Transform.LocalPosition, actual.Transform.LocalPosition);
        Assert.Equal(expected.Transform.LocalRotation, actual.Transform.LocalRotation);
        Assert.Equal(expected.Transform.LocalScale, actual.Transform.LocalScale);
        Assert.Equal(expected.ChildCount, actual.ChildCount);
        for (int i = 0; i < expected.ChildCount; i++) AssertTransformsEqual(expected.GetChild(i), actual.GetChild(i));
    }

    [Fact]
    public void Components_in_children_are_the_active_ones_in_hierarchy_order_in_template_and_clone()
    {
        var f = new Fixture();
        var clone = f.Clone();

        // The search goes depth first: the root's Brain, Flash down under Barrel, then Sensor.
        // Shield would come between the last two but is inactive.
        Assert.Equal(["brain", "flash", "sensor"], clone.GetComponentsInChildren<Probe>().Select(p => p.Id));
        Assert.Equal(["brain", "flash", "shield", "sensor"], clone.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.Id));
        Assert.Equal(["brain", "flash", "sensor"], f.Template.Root.GetComponentsInChildren<Probe>().Select(p => p.Id));
        Assert.Same(clone.FindChild("Barrel/Muzzle")!.GetComponent<Flash>(), clone.GetComponentInChildren<Flash>());
        // Passes null when the first match is a Brain and a text otherwise, so the assertion fails
        // on a wrong order.
        Assert.Null(clone.GetComponentInChildren<Probe>() is Brain ? null : "wrong first");
        // Walks up from Muzzle past Barrel, which has no Brain, to the root.
        Assert.Same(clone.GetComponent<Brain>(), clone.FindChild("Barrel/Muzzle")!.GetComponentInParent<Brain>());
    }

    [Fact]
    public void Nothing_in_a_template_runs_and_each_clone_starts_its_own_fresh_behaviours()
    {
        var f = new Fixture();
        var j = f.World.Journal;
        // The clones take this journal reference along, so their entries land in the same one.
        // Inactive probes are included because Shield is switched on later.
        foreach (var p in f.Template.Root.GetComponentsInChildren<Probe>(includeInactive: true)) p.Journal = j;
        // Step 1 runs with only the template around, so an empty journal proves that its
        // behaviours do not run.
        f.World.Step();
        Assert.Empty(j.Lines);

        var a = f.Clone();
        var b = f.Clone();
        f.World.Step();

        // The clones are made after step 1 and start in step 2, once for each of the two.
        Assert.Equal(2, j.Count("brain.start@2"));
        Assert.Equal(2, j.Count("flash.start@2"));
        Assert.Equal(0, j.Count("shield.start@2")); // inactive in the template, so in the clones
        Assert.All(f.Template.Root.GetComponentsInChildren<Probe>(includeInactive: true), p => Assert.Equal(0, p.Starts));
        Assert.Equal(1, a.GetComponent<Brain>()!.Starts);
        Assert.Equal(1, b.GetComponent<Brain>()!.Starts);
        // Only the first clone's shield is switched on, so one start is expected in step 3; the
        // other clone's stays silent.
        a.FindChild("Shield")!.SetActive(true);
        f.World.Step();
        Assert.Equal(1, j.Count("shield.start@3"));
    }

    [Fact]
    public void Placement_at_a_world_pose_and_under_a_parent()
    {
        var f = new Fixture();
        var s = f.World.Scene;
        var parent = s.CreateObject("holder");
        // With the parent moved and turned, a world pose mistaken for a local one would end up
        // somewhere else.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotations.FromEuler(0, 90, 0);
        var pose = Rotations.FromEuler(0, 45, 0);

        var free = s.Instantiate(f.Template, new Vector3(5, 6, 7), pose);
        // The pose given is a world pose even with a parent, so held must end up where free does.
        var held = s.Instantiate(f.Template, new Vector3(5, 6, 7), pose, parent);
        // Without a pose the template's local values are kept, relative to the parent.
        var local = s.Instantiate(f.Template, parent);

        Assert.Null(free.Parent);
        AssertNear(new Vector3(5, 6, 7), free.Transform.Position);
        Assert.True(Rotations.Angle(pose, free.Transform.Rotation) < 0.01f);
        Assert.Same(parent, held.Parent);
        Assert.DoesNotContain(held, s.Roots);
        AssertNear(new Vector3(5, 6, 7), held.Transform.Position);
        Assert.True(Rotations.Angle(pose, held.Transform.Rotation) < 0.01f);
        Assert.Same(parent, local.Parent);
        Assert.Equal(f.Template.Root.Transform.LocalPosition, local.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), local.Transform.LocalScale);
    }

    [Fact]
    public void A_live_object_can_be_cloned_and_its_clone_starts_afresh()
    {
        var w = new TestWorld();
        var original = w.Spawn<Brain>("brain");
        var part = w.Scene.CreateObject("part", original.SceneObject);
        original.barrel = part;
        original.numbers = [1];
        // The original starts in step 1 and has run for three steps when it is cloned, so the
        // copy's first step is number 4.
        w.Step(3);

        var copy = w.Scene.Instantiate(original.SceneObject, Vector3.One, Quaternion.Identity);
        var brain = copy.GetComponent<Brain>()!;
        // The original has already started, but that state must not come along, or the copy would
        // never start.
        Assert.False(brain.Started);
        w.Step();

        Assert.Same(copy.FindChild("part"), brain.barrel);
        Assert.Same(part, original.barrel);
        Assert.NotSame(original.numbers, brain.numbers);
        // Plain fields (the probe's counters) come along; the engine's own state does not: the copy starts.
        Assert.True(brain.Started);
        Assert.Equal(1, w.Journal.Count("brain.start@4"));
        // One tick from the original and one from the copy, which starts and ticks in the same
        // step.
        Assert.Equal(2, w.Journal.Count("brain.tick@4"));
        // The original's only start stays at step 1; being cloned does not restart it.
        Assert.Equal(1, w.Journal.Count("brain.start@1"));
        Assert.Contains("brain", copy.Name);
    }

    [Fact]
    public void Clones_are_named_after_the_original_as_it_is_named_when_cloned()
    {
        var w = new TestWorld();
        var original = w.Scene.CreateObject("crate");
        var first = w.Scene.Instantiate(original, Vector3.Zero, Quaternion.Identity);
        var second = w.Scene.Instantiate(original, Vector3.Zero, Quaternion.Identity);
        original.Name = "box";
        var third = w.Scene.Instantiate(original, Vector3.Zero, Quaternion.Identity);
        // The suffix is added to the current name without looking for an earlier one, so cloning a
        // clone gives it twice.
        var ofClone = w.Scene.Instantiate(third, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(["crate(Clone)", "crate(Clone)", "box(Clone)", "box(Clone)(Clone)"], new[] { first.Name, second.Name, third.Name, ofClone.Name });
        // Two objects share this name, and Find returns the one that joined the scene first.
        // Renaming the original did not touch them.
        Assert.Same(first, w.Scene.Find("crate(Clone)"));
        Assert.Same(third, w.Scene.Find("box(Clone)"));
    }

    [Fact]
    public void A_template_cannot_be_made_of_an_object_in_a_scene()
    {
        var w = new TestWorld();
        var live = w.Scene.CreateObject("live");
        // A template has to be built from an object outside a scene, so a live one is refused in
        // the constructor.
        Assert.Throws<ArgumentException>(() => new ObjectTemplate(live));
    }

    /// <summary>
    /// World positions under a turned parent pass through float rotation, so they are compared
    /// within a small distance and not exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
