/*
 * Checks how scenes are registered, loaded and replaced, which objects survive a load, and how
 * objects and components are looked up. A scene is registered as a name with a build callback;
 * `LoadScene` and `LoadSceneAsync` only file a request, and the frames run afterwards carry it
 * out. Tests therefore alternate requests with `f.Frame` and read the effects from the active
 * scene, the lookups and the static `Calls.Log`. The constructor clears that log because it
 * outlives each test instance.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

public sealed class SceneTests : IDisposable
{
    readonly EngineFixture f = new();

    public SceneTests() => Calls.Log.Clear();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Uses `QuietProbe`, so a scene made of these logs no frame callbacks and its lines can be
    /// compared whole.
    /// </summary>
    static void One(string objectName) => new GameObject(objectName).AddComponent<QuietProbe>();

    /// <summary>
    /// Until the next frame the old scene stays active and its objects can be found. That one frame
    /// then destroys the old objects, wakes the new ones and starts them, in that order.
    /// </summary>
    [Fact]
    public void A_sync_load_takes_effect_at_the_start_of_the_next_frame_and_replaces_the_scene()
    {
        SceneManager.Register("First", _ => One("A"));
        SceneManager.Register("Second", _ => One("B"));
        SceneManager.LoadImmediately("First");
        f.Frame();

        SceneManager.LoadScene("Second");
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("A"));
        Calls.Log.Clear();

        f.Frame();
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        // Build indices count registrations from 0, so the second scene registered has index 1.
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(["A.OnDisable", "A.OnDestroy", "B.Awake", "B.OnEnable", "B.Start"], Calls.Log);
        Assert.Null(GameObject.Find("A"));
    }

    [Fact]
    public void Loads_by_build_index_and_in_request_order()
    {
        SceneManager.Register("Zero", _ => One("Z"));
        SceneManager.Register("One", _ => One("O"));
        SceneManager.Register("Two", _ => One("T"));
        SceneManager.LoadImmediately("Zero");
        // Index 2 is the third registration, "Two". Both requests are queued and one is carried
        // out per frame, so the later request does not overwrite the earlier one.
        SceneManager.LoadScene(2);
        SceneManager.LoadScene("One");
        f.Frame();
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        f.Frame();
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        Assert.Equal(["Zero", "One", "Two"], SceneManager.SceneNames);
    }

    [Fact]
    public void An_async_load_reports_real_progress_keeps_the_old_scene_running_and_then_replaces_it()
    {
        var built = 0;
        SceneManager.Register("Old", _ => new GameObject("OldThing").AddComponent<Probe>());
        SceneManager.Register("New", Build);
        // Each yielded value is the progress reached so far, and the engine advances the build by
        // one yield per frame. Objects made between yields belong to the new scene but stay
        // asleep.
        IEnumerable<float> Build(Scene s)
        {
            for (var i = 1; i <= 4; i++)
            {
                One($"Part{i}");
                built++;
                yield return i / 4f;
            }
        }
        SceneManager.LoadImmediately("Old");
        f.Frame();

        var op = SceneManager.LoadSceneAsync("New");
        var completedEvents = 0;
        op.completed += _ => completedEvents++;
        var seen = new List<float>();
        // The count limit turns a load that never finishes into a failed assert and not an endless
        // loop.
        while (!op.isDone && seen.Count < 20)
        {
            var updatesBefore = Calls.Of("OldThing").Count(c => c == "Update");
            f.Frame();
            seen.Add(op.progress);
            if (!op.isDone)
            {
                Assert.Equal("Old", SceneManager.GetActiveScene().name);
                // Exactly one more Update per frame shows that the old scene is neither paused nor
                // run twice while the new one is built.
                Assert.Equal(updatesBefore + 1, Calls.Of("OldThing").Count(c => c == "Update"));
                Assert.DoesNotContain("Part1.Awake", Calls.Log); // built parts wait for the scene to go live
            }
        }
        Assert.Equal(4, built);
        // Four yields take four frames, and the swap takes a fifth. The last yield is 1, but 0.999
        // is reported until the scene is live, so a progress of 1 coincides with `isDone`.
        Assert.Equal([0.25f, 0.5f, 0.75f, 0.999f, 1f], seen);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        Assert.True(op.isDone);
        Assert.Equal(1, completedEvents);
        Assert.Equal("New", SceneManager.GetActiveScene().name);
        Assert.Contains("OldThing.OnDestroy", Calls.Log);
        // Destroying the old scene first means that new objects do not wake beside the ones they
        // replace.
        Assert.True(Calls.IndexOf("OldThing.OnDestroy") < Calls.IndexOf("Part1.Awake"));
        Assert.Equal(["Awake", "OnEnable", "Start"], Calls.Of("Part4"));
    }

    /// <summary>
    /// Each of the two requests logs one error and the current scene stays. The async operation is
    /// still returned, but it is not done after the frames that follow.
    /// </summary>
    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        using var log = new LogCapture();
        f.Load("Here", _ => One("A"));
        var op = SceneManager.LoadSceneAsync("Nowhere");
        SceneManager.LoadScene("Nowhere");
        f.Frames(2);
        Assert.False(op.isDone);
        Assert.Equal("Here", SceneManager.GetActiveScene().name);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("'Nowhere'")));
    }

    /// <summary>
    /// OnDestroy logs under the name of the object holding the component, so it shows up as Manager
    /// or Part depending on the test row.
    /// </summary>
    sealed class Keeper : Behaviour
    {
        public int updates;
        protected internal override void Awake() => DontDestroyOnLoad(gameObject);
        protected internal override void Update() => updates++;
        protected internal override void OnDestroy() => Calls.Add(this, "OnDestroy");
    }

    /// <summary>
    /// The second row asks from the child, and the request must still protect it, although its
    /// parent was built as part of the scene being replaced.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kept_alive_objects_survive_loads_with_their_children_and_keep_running(bool keptFromChild)
    {
        SceneManager.Register("A", _ =>
        {
            var root = new GameObject("Manager");
            var child = root.CreateChild("Part");
            (keptFromChild ? child : root).AddComponent<Keeper>();
            One("Plain");
        });
        SceneManager.Register("B", _ => One("Other"));
        SceneManager.LoadImmediately("A");
        f.Frame();
        // Fetched while only one keeper exists; after A is loaded again, a lookup by type could
        // return the other one.
        var keeper = EngineObject.FindObjectOfType<Keeper>()!;

        SceneManager.LoadScene("B");
        f.Frame();
        SceneManager.LoadScene("A");
        f.Frame();

        Assert.True(EngineObject.IsAlive(keeper));
        Assert.DoesNotContain("Manager.OnDestroy", Calls.Log);
        Assert.DoesNotContain("Part.OnDestroy", Calls.Log);
        Assert.Contains("Plain.OnDestroy", Calls.Log);
        Assert.NotNull(GameObject.Find("Part"));
        // One Update in each of the three frames: the two loads neither skip a frame for the kept
        // object nor reset its count.
        Assert.Equal(3, keeper.updates);
        // The reloaded scene made a second keeper: both are kept (a singleton would destroy its copy).
        Assert.Equal(2, EngineObject.FindObjectsOfType<Keeper>().Length);
    }

    /// <summary>
    /// Marking an object as kept during the build must not wake it early; it waits for the scene
    /// like the rest. The flag starts as true so that a build that never ran would fail.
    /// </summary>
    [Fact]
    public void An_object_kept_alive_while_its_scene_is_built_wakes_when_the_scene_goes_live()
    {
        var awakeDuringBuild = true;
        SceneManager.Register("A", _ =>
        {
            var go = new GameObject("Service");
            go.AddComponent<QuietProbe>();
            EngineObject.DontDestroyOnLoad(go);
            awakeDuringBuild = Calls.Log.Count > 0;
        });
        SceneManager.LoadImmediately("A");
        Assert.False(awakeDuringBuild);
        f.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start"], Calls.Of("Service"));
    }

    [Fact]
    public void Time_since_level_load_restarts_with_each_scene_and_game_time_goes_on()
    {
        SceneManager.Register("A", _ => { });
        SceneManager.Register("B", _ => { });
        SceneManager.LoadImmediately("A");
        f.Run(1f);
        Assert.InRange(Time.timeSinceLevelLoad, 0.98f, 1.02f);
        SceneManager.LoadScene("B");
        f.Run(0.5f);
        // B takes over at the start of a frame, and the window ends at 0.5 so that the count may
        // fall slightly short of the time run. Game time is not reset and reaches about 1 + 0.5 =
        // 1.5.
        Assert.InRange(Time.timeSinceLevelLoad, 0.47f, 0.5f);
        Assert.InRange(Time.time, 1.48f, 1.52f);
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the lookups a type to search for.
    /// </summary>
    sealed class Marker : Behaviour;

    /// <summary>
    /// Two kinds of "off" are set up: Hidden is an inactive object, while Holder is an active
    /// object with a disabled component. A search by type leaves out both unless inactive ones are
    /// asked for.
    /// </summary>
    [Fact]
    public void Find_by_name_tag_and_type_sees_active_objects_or_inactive_ones_when_asked()
    {
        GameObject hiddenChild = null!, disabledHolder = null!;
        f.Load("S", _ =>
        {
            var a = new GameObject("Alpha") { tag = "Pickpoint" };
            a.AddComponent<Marker>();
            var b = new GameObject("Beta") { tag = "Pickpoint" };
            hiddenChild = b.CreateChild("Hidden");
            hiddenChild.tag = "Pickpoint";
            hiddenChild.AddComponent<Marker>();
            hiddenChild.SetActive(false);
            disabledHolder = new GameObject("Holder");
            disabledHolder.AddComponent<Marker>().enabled = false;
        });
        // Made after the scene went live and then moved to the kept objects, so finding it shows
        // that lookups also cover those.
        var kept = new GameObject("Kept") { tag = "music" };
        EngineObject.DontDestroyOnLoad(kept);

        Assert.Equal("Alpha", GameObject.Find("Alpha")!.name);
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Equal("Kept", GameObject.FindWithTag("music")!.name);
        Assert.Equal(["Alpha", "Beta"], GameObject.FindGameObjectsWithTag("Pickpoint").Select(g => g.name));
        Assert.Empty(GameObject.FindGameObjectsWithTag("nothing"));
        Assert.Equal("Alpha", EngineObject.FindObjectOfType<Marker>()!.gameObject.name);
        Assert.Single(EngineObject.FindObjectsOfType<Marker>());
        Assert.Equal(["Alpha", "Hidden", "Holder"],
            EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.gameObject.name));

        Assert.Same(hiddenChild, GameObject.Find("Hidden", includeInactive: true));
        // A name with a slash is a path through parents. The same path finds nothing by default
        // while the child is inactive, and a wrong parent finds nothing even once it is shown.
        Assert.Same(hiddenChild, GameObject.Find("Beta/Hidden", includeInactive: true));
        Assert.Null(GameObject.Find("Beta/Hidden"));
        Assert.Equal(["Alpha", "Beta", "Hidden"], GameObject.FindGameObjectsWithTag("Pickpoint", includeInactive: true).Select(g => g.name));

        hiddenChild.SetActive(true);
        Assert.Equal("Hidden", GameObject.Find("Hidden")!.name);
        Assert.Same(hiddenChild, GameObject.Find("Beta/Hidden"));
        Assert.Null(GameObject.Find("Alpha/Hidden"));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        GameObject root = null!, mid = null!, leaf = null!, off = null!;
        f.Load("S", _ =>
        {
            root = new GameObject("Root");
            mid = root.CreateChild("Mid");
            leaf = mid.CreateChild("Leaf");
            leaf.AddComponent<Marker>();
            off = root.CreateChild("Off");
            off.AddComponent<Runner>();
            off.SetActive(false);
            root.AddComponent<Probe>();
        });
        Assert.Same(leaf.GetComponent<Marker>(), root.GetComponentInChildren<Marker>());
        Assert.Null(root.GetComponentInChildren<Runner>());
        Assert.Same(off.GetComponent<Runner>(), root.GetComponentInChildren<Runner>(includeInactive: true));
        Assert.Same(root.GetComponent<Probe>(), leaf.GetComponentInParent<Probe>());
        // The upward search begins at the object itself, so Leaf finds its own Marker before
        // looking at Mid or Root.
        Assert.Same(leaf.GetComponent<Marker>(), leaf.GetComponentInParent<Marker>());
        Assert.Single(root.GetComponentsInChildren<Behaviour>().OfType<Marker>());
        // The three are the Probe on Root, the Marker on Leaf and the Runner on the inactive Off,
        // so Root itself is included.
        Assert.Equal(3, root.GetComponentsInChildren<Behaviour>(includeInactive: true).Length);
        // `GetComponent` looks at its own object only; the Marker one level down does not count.
        Assert.Null(mid.GetComponent<Marker>());
        Assert.True(leaf.TryGetComponent<Marker>(out _));
        Assert.Equal("Leaf (Marker)", leaf.GetComponent<Marker>()!.ToString());
    }
}
