/*
 * Checks what Instantiate copies, shares, remaps or resets, and when a copy wakes. The nested Rig
 * component has fields for the different copying rules, and BuildBike fills them with recognisable
 * values for comparing an original with its copy. Lifecycle order is read from Calls.Log, a log
 * shared between tests, which the constructor clears before each one. The tests cover dormant
 * templates from Resources, live objects, hidden objects and copies made during a scene build.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

public sealed class CloneTests : IDisposable
{
    readonly EngineFixture f = new();

    public CloneTests()
    {
        Calls.Log.Clear();
        f.Empty();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Plain data with a nested array and a curve, for checking that a copy goes all the way down.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public float torque = 10;
        public int[] gears = [1, 2, 3];
        public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
    }

    /// <summary>
    /// The attribute on the type makes every reference to it stay shared. On Rig.sharedSettings the
    /// same attribute does this for one field of a type that is otherwise copied.
    /// </summary>
    [Shared]
    public sealed class Service
    {
        public int calls;
    }

    /// <summary>
    /// Fields fall into groups: references into the copied tree are remapped, plain data and
    /// collections are copied, and meshes, shared objects, library objects and objects outside the
    /// tree keep the same reference. Those marked NotCopied start afresh.
    /// </summary>
    public sealed class Rig : Behaviour
    {
        public GameObject? wheel;
        public Transform? foot;
        public Rig? self;
        public Settings settings = new();
        public Settings? sameSettings;
        public List<Transform> limbs = new();
        public Dictionary<string, int> table = new();
        public Mesh? mesh;
        public Service? service = new();
        [Shared] public Settings? sharedSettings = new();
        public Version libraryObject = new(1, 2);
        public GameObject? outside;
        [NotCopied] public int runtimeCounter;
        /// <summary>
        /// A read-only collection can't be filled in later by assignment, so a copy needs its own
        /// empty one. The assignable cachedParts below comes out null instead.
        /// </summary>
        [NotCopied] public readonly List<Transform> liveParts = new();
        [NotCopied] public readonly Dictionary<string, float> liveTable = new();
        [NotCopied] public List<Transform>? cachedParts = new();
        [NotCopied] public Transform? liveTarget;
        [NotCopied] public Transform[]? liveArray;
        public int awakeCount;
        public Vector3 poseAtAwake;

        protected internal override void Awake()
        {
            awakeCount++;
            poseAtAwake = transform.position;
            // Logging the wheel's name at this moment shows whether the references were already in
            // place when the copy woke.
            Calls.Add(this, $"Awake wheel={(wheel is null ? "none" : wheel.name)}");
        }
    }

    /// <summary>
    /// Each field gets a value that differs from its initial one, so a field that was skipped or
    /// reset can be told from one that was copied. The ground object stays outside the tree, to
    /// show that such references aren't remapped.
    /// </summary>
    static GameObject BuildBike(GameObject outside, Mesh mesh)
    {
        var root = new GameObject("DirtBike") { tag = "bike", layer = 3 };
        var rig = root.AddComponent<Rig>();
        var wheel = root.CreateChild("Wheel", new Vector3(0, 0, 1));
        var foot = root.CreateChild("Rig 1").CreateChild("RightFootIK");
        rig.wheel = wheel;
        rig.foot = foot.transform;
        rig.self = rig;
        // Two fields point at one object; the copy must keep that link instead of making two
        // separate settings.
        rig.sameSettings = rig.settings;
        rig.limbs.Add(foot.transform);
        rig.limbs.Add(wheel.transform);
        rig.table["a"] = 1;
        rig.mesh = mesh;
        rig.outside = outside;
        rig.runtimeCounter = 7;
        rig.liveParts.Add(wheel.transform);
        rig.liveTable["x"] = 1;
        rig.cachedParts!.Add(wheel.transform);
        rig.liveTarget = wheel.transform;
        rig.liveArray = [wheel.transform];
        return root;
    }

    [Fact]
    public void A_template_is_dormant_and_an_instance_at_a_pose_wakes_with_remapped_references_and_copied_data()
    {
        var outside = new GameObject("Ground");
        var mesh = new Mesh();
        // The mesh and ground are made outside the factory, so the test can compare them by
        // identity later.
        Resources.Register("NewBikes/DirtBike1", () => BuildBike(outside, mesh));
        var template = Resources.Load("NewBikes/DirtBike1")!;
        Assert.Same(template, Resources.Load("NewBikes/DirtBike1"));
        // Building the template must leave no trace: it has no scene, isn't active, hasn't woken
        // and can't be found by name.
        Assert.Null(template.Scene);
        Assert.False(template.activeInHierarchy);
        Assert.Empty(Calls.Log);
        Assert.Null(GameObject.Find("DirtBike"));

        var pose = new Vector3(5, 1, -2);
        var turn = Rotations.Euler(0, 90, 0);
        var copy = EngineObject.Instantiate(template, pose, turn);
        var a = template.GetComponent<Rig>()!;
        var b = copy.GetComponent<Rig>()!;

        // A single entry shows that only the copy woke, and that its wheel was already set.
        Assert.Equal(["DirtBike.Awake wheel=Wheel"], Calls.Log);
        // The pose is applied before waking, so Awake can rely on the final position.
        Assert.Equal(pose, b.poseAtAwake);
        Assert.Same(SceneManager.GetActiveScene(), copy.Scene);
        Assert.Same(copy, GameObject.FindWithTag("bike"));
        Assert.Equal(3, copy.layer);
        Assert.Same(copy.transform.Find("Wheel")!.gameObject, b.wheel);
        Assert.Same(copy.transform.Find("Rig 1/RightFootIK"), b.foot);
        Assert.Same(b, b.self);
        // The order of the list is kept, and its entries point into the copy: the foot first, then
        // the wheel.
        Assert.Equal([b.foot!, b.wheel!.transform], b.limbs);
        Assert.NotSame(a.limbs, b.limbs);
        Assert.NotSame(a.settings, b.settings);
        Assert.Same(b.settings, b.sameSettings); // shared data stays shared within the copy
        Assert.NotSame(a.settings.gears, b.settings.gears);
        Assert.NotSame(a.settings.curve, b.settings.curve);
        Assert.Equal(0.5f, b.settings.curve.Evaluate(0.5f), 4);
        Assert.NotSame(a.table, b.table);
        Assert.Equal(1, b.table["a"]);
        Assert.Same(mesh, b.mesh);
        Assert.Same(a.service, b.service);
        Assert.Same(a.sharedSettings, b.sharedSettings);
        Assert.Same(a.libraryObject, b.libraryObject);
        Assert.Same(outside, b.outside);
        Assert.Equal(0, b.runtimeCounter);
        Assert.Equal(1, b.awakeCount);
        // +Z of the template turned right by the pose's heading.
        Assert.Equal(new Vector3(6, 1, -2), copy.transform.Find("Wheel")!.position, new Vec3Comparer());

        // Changing the copy must leave the template as it was, or every later copy would start
        // with the changed values.
        b.settings.torque = 99;
        b.settings.gears[0] = 42;
        Assert.Equal(10, a.settings.torque);
        Assert.Equal(1, a.settings.gears[0]);
        Assert.Equal(0, a.awakeCount);
    }

    [Fact]
    public void A_template_is_built_once_and_afresh_after_its_factory_is_replaced()
    {
        var builds = 0;
        Resources.Register("NewBikes/DirtBike2", () => { builds++; return new GameObject("Old"); });
        Resources.Load("NewBikes/DirtBike2");
        Resources.Load("NewBikes/DirtBike2");
        Assert.Equal(1, builds);
        // Registering a name again drops the template already built, so the next load runs the new
        // factory.
        Resources.Register("NewBikes/DirtBike2", () => new GameObject("New"));
        Assert.Equal("New", Resources.Load("NewBikes/DirtBike2")!.name);
        Assert.NotNull(Resources.Load<Transform>("NewBikes/DirtBike2"));
    }

    [Fact]
    public void A_missing_resource_is_null_with_a_warning()
    {
        using var log = new LogCapture();
        Assert.Null(Resources.Load("NewBikes/DirtBike9"));
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("NewBikes/DirtBike9"));
    }

    [Fact]
    public void Run_time_state_starts_afresh_in_a_copy_and_its_read_only_lists_start_empty_not_missing()
    {
        var mesh = new Mesh();
        // This original is live, not a dormant template, and its run-time fields hold values, so
        // an accidental copy of them would show.
        var original = BuildBike(new GameObject("Ground"), mesh).GetComponent<Rig>()!;
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<Rig>()!;
        Assert.Equal(0, copy.runtimeCounter);
        Assert.NotNull(copy.liveParts);
        Assert.Empty(copy.liveParts);
        Assert.NotSame(original.liveParts, copy.liveParts);
        Assert.Empty(copy.liveTable);
        Assert.Null(copy.cachedParts); // a cache that can be reassigned is filled again on first use
        Assert.Null(copy.liveTarget);
        Assert.Null(copy.liveArray);
        Assert.Single(original.liveParts);
    }

    [Fact]
    public void A_copy_of_a_live_object_gets_its_own_lifecycle_and_none_of_the_original_state()
    {
        var original = new GameObject("Rider");
        original.CreateChild("Hips").AddComponent<Probe>();
        // Lets the original's probe run its Start before the log is cleared, so the single Start
        // counted later can only be the copy's.
        f.Frame();
        var runner = original.AddComponent<Runner>();
        var ticks = 0;
        IEnumeratorTicks();
        void IEnumeratorTicks() => runner.Run(Loop());
        // The loop counts once when it is started and once in the frame below, which makes 2. If
        // the copy ran it as well, the count would be higher.
        System.Collections.IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        Calls.Log.Clear();

        var copy = EngineObject.Instantiate(original);
        Assert.Equal(["Hips.Awake", "Hips.OnEnable"], Calls.Log);
        f.Frame();
        // One Update each from the original and the copy in the same frame.
        Assert.Equal(2, Calls.Log.Count(l => l == "Hips.Update"));
        Assert.Equal(1, Calls.Log.Count(l => l == "Hips.Start"));
        Assert.Equal(2, ticks); // the copy does not run the original's sequences
        // The copy must outlive its original, so it may hold nothing that is destroyed along with
        // it.
        EngineObject.Destroy(original);
        f.Frame();
        Assert.True(EngineObject.IsAlive(copy));
        Assert.True(EngineObject.IsAlive(copy.transform.Find("Hips")!.GetComponent<Probe>()));
    }

    [Fact]
    public void A_hidden_original_gives_a_hidden_copy_that_wakes_when_shown()
    {
        var original = new GameObject("Ragdoll");
        original.AddComponent<QuietProbe>();
        original.SetActive(false);
        // The original woke when its probe was added, before it was hidden; those entries would
        // otherwise be mixed with the copy's.
        Calls.Log.Clear();
        var copy = EngineObject.Instantiate(original, Vector3.One, Quaternion.Identity);
        Assert.False(copy.activeSelf);
        Assert.Empty(Calls.Log);
        copy.SetActive(true);
        Assert.Equal(["Ragdoll.Awake", "Ragdoll.OnEnable"], Calls.Log);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_copy_under_a_parent()
    {
        var parent = new GameObject("Holder");
        parent.transform.position = new Vector3(10, 0, 0);
        var original = new GameObject("Thing");
        var gone = original.AddComponent<Runner>();
        var probe = original.AddComponent<Probe>();
        // Removing an earlier component shifts the places in the list, so the copy of the probe
        // must still be matched correctly. Destruction takes effect in the frame that follows.
        EngineObject.Destroy(gone);
        f.Frame();
        var copy = EngineObject.Instantiate(probe, parent.transform);
        Assert.NotSame(probe, copy);
        Assert.Same(parent.transform, copy.transform.parent);
        // The original stands at the origin, and the copy keeps that as its local pose, so the
        // parent's position of (10, 0, 0) becomes its world position.
        Assert.Equal(new Vector3(10, 0, 0), copy.transform.position);
        Assert.True(copy.isActiveAndEnabled);
    }

    [Fact]
    public void A_copy_made_while_a_scene_is_built_belongs_to_it_and_wakes_with_it()
    {
        Resources.Register("Thing", () =>
        {
            var go = new GameObject("Thing");
            go.AddComponent<QuietProbe>();
            return go;
        });
        // Starts as true, so the check also fails if the scene's builder never runs.
        var wokeDuringBuild = true;
        SceneManager.Register("Level", s =>
        {
            EngineObject.Instantiate(Resources.Load("Thing")!);
            wokeDuringBuild = Calls.Log.Count > 0;
        });
        SceneManager.LoadScene("Level");
        // The requested scene is built and woken in this frame, so the copy's whole start-up is in
        // the log afterwards.
        f.Frame();
        Assert.False(wokeDuringBuild);
        Assert.Equal("Level", GameObject.Find("Thing")!.Scene!.name);
        Assert.Equal(["Awake", "OnEnable", "Start"], Calls.Of("Thing"));
    }

    [Fact]
    public void Assets_are_shared_not_copied()
    {
        var mat = new Material("Paint", Color.white, null);
        Assert.Same(mat, EngineObject.Instantiate(mat));
    }
}

/// <summary>Vectors equal to five decimals.</summary>
public sealed class Vec3Comparer(float tolerance = 1e-4f) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Compares the distance between the points with the tolerance, 0.0001 by default, which
    /// absorbs rounding from rotations.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal but would hash differently by their values, so
    /// one constant keeps equal vectors together.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
