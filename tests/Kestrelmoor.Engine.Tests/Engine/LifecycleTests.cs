/*
 * Steps the engine by hand and checks which lifecycle callbacks run, how often and in what order.
 * A test builds a scene through `f.Load`, whose probe behaviours append "object.Callback" lines to
 * the static `Calls.Log`, then advances time with the fixture or `f.Engine.Frame` and compares the
 * lines. Behaviours built inside `f.Load` stay asleep until the build ends, so handlers such as
 * `onAwake` can still be attached after `AddComponent`. Tests that only care about later frames
 * run one frame first and then clear the log, which removes the Awake and Start lines.
 */
using System.Collections;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame carries exactly one fixed step, so the expected lists hold one FixedUpdate
    /// per frame.
    /// </summary>
    readonly EngineFixture f = new() { FrameDt = 0.02f };

    /// <summary>
    /// xUnit makes a new instance for each test, but the log is static, so lines from an earlier
    /// test must be dropped here.
    /// </summary>
    public LifecycleTests() => Calls.Log.Clear();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The yield comes before the log call, so starting the sequence logs nothing; a line appears
    /// only when the engine resumes it.
    /// </summary>
    static IEnumerator EveryFrame(Component c)
    {
        while (true)
        {
            yield return null;
            Calls.Add(c, "NextFrameWait");
        }
    }

    static IEnumerator EveryEndOfFrame(Component c)
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            Calls.Add(c, "EndOfFrameWait");
        }
    }

    /// <summary>
    /// Both sequences start in Awake, so their first resumption falls in the first frame: one
    /// between Update and LateUpdate, the other after the draw callback.
    /// </summary>
    [Fact]
    public void A_frame_runs_start_fixed_update_sequences_late_draw_then_end_of_frame()
    {
        f.Load("S", _ =>
        {
            var p = new GameObject("A").AddComponent<Probe>();
            p.onAwake = x =>
            {
                x.StartCoroutine(EveryFrame(x));
                x.StartCoroutine(EveryEndOfFrame(x));
            };
        });
        Assert.Equal(["Awake", "OnEnable"], Calls.Of("A"));

        // The draw callback writes the "A." prefix itself, because `Calls.Of("A")` picks lines by
        // that prefix.
        f.Engine.Frame(0.02f, () => Calls.Log.Add("A.Draw"));
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "NextFrameWait", "LateUpdate", "Draw", "EndOfFrameWait"],
            Calls.Of("A"));

        // A second frame shows that Start does not repeat and that both sequences wait again after
        // being resumed.
        Calls.Log.Clear();
        f.Engine.Frame(0.02f, () => Calls.Log.Add("A.Draw"));
        Assert.Equal(["FixedUpdate", "Update", "NextFrameWait", "LateUpdate", "Draw", "EndOfFrameWait"], Calls.Of("A"));
    }

    /// <summary>
    /// Awake and OnEnable run as a pair per object, so B wakes after A is enabled; only Start waits
    /// for both. `QuietProbe` logs no frame callbacks, which lets the whole log be compared.
    /// </summary>
    [Fact]
    public void Every_object_wakes_and_enables_before_any_starts()
    {
        f.Load("S", _ =>
        {
            new GameObject("A").AddComponent<QuietProbe>();
            new GameObject("B").AddComponent<QuietProbe>();
        });
        f.Frame();
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start"], Calls.Log);
    }

    [Fact]
    public void Objects_built_with_a_scene_wake_only_when_it_goes_live()
    {
        // Starts at -1 so that a build callback that never ran would fail the check for 0.
        var duringBuild = -1;
        f.Load("S", _ =>
        {
            new GameObject("A").AddComponent<QuietProbe>();
            new GameObject("B").AddComponent<QuietProbe>();
            duringBuild = Calls.Log.Count;
        });
        Assert.Equal(0, duringBuild);
        Assert.Equal(["Awake", "OnEnable"], Calls.Of("A"));
    }

    /// <summary>
    /// With a time scale of 0 no fixed step comes due, yet Start, Update and LateUpdate still run.
    /// Start therefore must not depend on a fixed step.
    /// </summary>
    [Fact]
    public void Start_comes_before_the_first_fixed_step_even_at_time_scale_zero()
    {
        Time.timeScale = 0;
        f.Load("S", _ => new GameObject("A").AddComponent<Probe>());
        f.Frames(3);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "Update", "LateUpdate"], Calls.Of("A"));
        Time.timeScale = 1;
        // The restored scale gives this frame its fixed step, and the last three lines of the log
        // belong to it alone.
        f.Frame();
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate"], Calls.Of("A")[^3..]);
    }

    /// <summary>
    /// Actions in a row are applied one after another with no frame between them. Repeats of the
    /// same state add nothing: "hide,hide,show,show" gives one OnDisable and one OnEnable.
    /// Destroying something already off gives no second OnDisable.
    /// </summary>
    public static TheoryData<string, string[]> Switches => new()
    {
        // action on the probe's object or component, then the callbacks that follow it (after one frame)
        { "hide", ["OnDisable"] },
        { "hide,show", ["OnDisable", "OnEnable", "Update", "LateUpdate"] },
        { "disable", ["OnDisable"] },
        { "disable,enable", ["OnDisable", "OnEnable", "Update", "LateUpdate"] },
        { "hideParent", ["OnDisable"] },
        { "hideParent,showParent", ["OnDisable", "OnEnable", "Update", "LateUpdate"] },
        { "destroy", ["OnDisable", "OnDestroy"] },
        { "destroyParent", ["OnDisable", "OnDestroy"] },
        { "destroyComponent", ["OnDisable", "OnDestroy"] },
        { "disable,destroy", ["OnDisable", "OnDestroy"] },
        { "hide,destroy", ["OnDisable", "OnDestroy"] },
        { "hide,hide,show,show", ["OnDisable", "OnEnable", "Update", "LateUpdate"] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_off_and_on_pairs_disable_with_enable_and_never_wakes_or_starts_twice(string actions, string[] expected)
    {
        Probe p = null!;
        GameObject parent = null!;
        f.Load("S", _ =>
        {
            parent = new GameObject("Parent");
            p = parent.CreateChild("A").AddComponent<Probe>();
        });
        // Uses up Awake, OnEnable and Start, so any of them seen after the clear would be a
        // repeat.
        f.Frame();
        Calls.Log.Clear();

        foreach (var a in actions.Split(','))
        {
            switch (a)
            {
                case "hide": p.gameObject.SetActive(false); break;
                case "show": p.gameObject.SetActive(true); break;
                case "disable": p.enabled = false; break;
                case "enable": p.enabled = true; break;
                case "hideParent": parent.SetActive(false); break;
                case "showParent": parent.SetActive(true); break;
                case "destroy": EngineObject.Destroy(p.gameObject); break;
                case "destroyParent": EngineObject.Destroy(parent); break;
                case "destroyComponent": EngineObject.Destroy(p); break;
            }
        }
        f.Engine.Frame(0.01f); // no fixed step: only Update and LateUpdate may show
        // The two frames add up to 0.011 s, short of the 0.02 s that brings a fixed step. The
        // second one gives a switched-off or destroyed probe another chance to show a stray
        // callback.
        f.Engine.Frame(0.001f);
        var after = Calls.Of("A");
        // Only the beginning is compared, since a probe that was switched back on logs Update and
        // LateUpdate again in the second frame.
        Assert.Equal(expected, after.Take(expected.Length));
        Assert.DoesNotContain("Awake", after);
        Assert.DoesNotContain("Start", after);
        // Rows that end switched off or destroyed must log nothing more, so their count is exact:
        // "hide" leaves 1 line and "destroy" leaves 2.
        if (expected[^1] == "OnDestroy" || expected.Length == 1) Assert.Equal(expected.Length, after.Count);
    }

    /// <summary>
    /// Being hidden before the scene goes live postpones Awake as well as OnEnable, and two whole
    /// frames pass without a line.
    /// </summary>
    [Fact]
    public void An_object_hidden_at_build_wakes_when_first_shown_and_starts_before_its_first_update()
    {
        GameObject hidden = null!;
        f.Load("S", _ =>
        {
            hidden = new GameObject("A");
            hidden.AddComponent<Probe>();
            hidden.SetActive(false);
        });
        f.Frames(2);
        Assert.Empty(Calls.Of("A"));

        // The scene is already live, so Awake and OnEnable run inside this call, before any frame.
        hidden.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Calls.Of("A"));
        f.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Calls.Of("A"));
    }

    [Theory]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("fixed")]
    public void A_component_added_mid_frame_wakes_at_once_and_gets_no_frame_work_before_its_start(string phase)
    {
        Probe? added = null;
        f.Load("S", _ =>
        {
            var host = new GameObject("Host").AddComponent<Probe>();
            // `??=` makes the host add the object once only; without it each later callback would
            // create another "New" and mix its lines into the same log.
            Action<Probe> add = x => added ??= new GameObject("New").AddComponent<Probe>();
            switch (phase)
            {
                case "update": host.onUpdate = add; break;
                case "late": host.onLate = add; break;
                default: host.onFixed = add; break;
            }
        });
        f.Frame();
        Assert.NotNull(added);
        var firstFrame = Calls.Of("New");
        Assert.Equal(["Awake", "OnEnable"], firstFrame.Take(2));
        // Start may come in the same frame or wait for the next one, depending on the phase that
        // added the component. Either is accepted, as long as nothing else comes third.
        Assert.True(firstFrame.Count == 2 || firstFrame[2] == "Start", string.Join(",", firstFrame));

        f.Frame();
        var all = Calls.Of("New");
        var start = all.IndexOf("Start");
        Assert.True(start >= 0);
        Assert.All(new[] { "FixedUpdate", "Update", "LateUpdate" }, cb =>
        {
            var i = all.IndexOf(cb);
            // An index of -1 means the callback has not run yet, which is allowed; Update alone is
            // required, by the last check.
            Assert.True(i < 0 || i > start, $"{cb} came before Start: {string.Join(",", all)}");
        });
        Assert.Contains("Update", all);
    }

    /// <summary>
    /// Killer was added first, so it asks for the destruction before Victim's turn in the same
    /// pass. Victim still gets that Update, then OnDisable and OnDestroy, and no LateUpdate.
    /// </summary>
    [Fact]
    public void An_object_destroyed_during_update_goes_at_the_end_of_the_phase_and_gets_no_late_work()
    {
        Probe victim = null!;
        f.Load("S", _ =>
        {
            var killer = new GameObject("Killer").AddComponent<Probe>();
            victim = new GameObject("Victim").AddComponent<Probe>();
            killer.onUpdate = _ => EngineObject.Destroy(victim.gameObject);
        });
        f.Frame();
        var v = Calls.Of("Victim");
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "OnDisable", "OnDestroy"], v);
        // The C# reference outlives the engine object, so liveness has to be asked through
        // `IsDestroyed` or `IsAlive`, not by a null test.
        Assert.True(victim.IsDestroyed);
        Assert.False(EngineObject.IsAlive(victim.gameObject));
        f.Frames(3);
        Assert.Equal(v.Count, Calls.Of("Victim").Count);
        Assert.Null(GameObject.Find("Victim"));
    }

    /// <summary>
    /// The destroy request made inside Awake does not cancel the OnEnable paired with it; the
    /// object goes afterwards, before it could start.
    /// </summary>
    [Fact]
    public void A_copy_that_destroys_itself_while_waking_never_starts()
    {
        f.Load("S", _ =>
        {
            new GameObject("Keep").AddComponent<Probe>();
            new GameObject("Dup").AddComponent<Probe>().onAwake = x => EngineObject.Destroy(x.gameObject);
        });
        f.Frames(2);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], Calls.Of("Dup"));
    }

    /// <summary>
    /// At half speed a delay of 1 s lasts 2 s of frame time: 1.9 s gives 0.95 s of game time, and
    /// 0.2 s more brings it to 1.05 s. The scale is changed after the request, so the delay follows
    /// game time as it passes.
    /// </summary>
    [Fact]
    public void A_delayed_destroy_counts_scaled_game_time()
    {
        GameObject go = null!;
        f.Load("S", _ => go = new GameObject("A"));
        EngineObject.Destroy(go, 1f);
        Time.timeScale = 0.5f;
        f.Run(1.9f);
        Assert.True(EngineObject.IsAlive(go));
        f.Run(0.2f);
        Assert.False(EngineObject.IsAlive(go));
    }

    /// <summary>
    /// Each counter goes up before the throw, so it counts calls made and not calls that succeeded.
    /// LateUpdate throws another exception type so that the logged type name can be checked.
    /// </summary>
    sealed class Throwing : Behaviour
    {
        public int updates, lates, starts;
        protected internal override void Start() { starts++; throw new InvalidOperationException("start broke"); }
        protected internal override void Update() { updates++; throw new InvalidOperationException("update broke"); }
        protected internal override void LateUpdate() { lates++; throw new NullReferenceException("late broke"); }
    }

    /// <summary>
    /// Three frames give 7 errors: one from Start, which is not retried, three from Update and
    /// three from LateUpdate. The neighbour's counts show that a throw does not end the pass for
    /// other objects.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_with_object_and_component_and_runs_again_next_frame()
    {
        using var log = new LogCapture();
        Throwing t = null!;
        f.Load("S", _ =>
        {
            t = new GameObject("Broken Thing").AddComponent<Throwing>();
            new GameObject("Neighbour").AddComponent<Probe>();
        });
        f.Frames(3);

        Assert.Equal(1, t.starts);
        Assert.Equal(3, t.updates);
        Assert.Equal(3, t.lates);
        Assert.Equal(3, Calls.Of("Neighbour").Count(c => c == "Update"));
        Assert.Equal(3, Calls.Of("Neighbour").Count(c => c == "LateUpdate"));
        var errors = log.Errors.ToList();
        Assert.Equal(7, errors.Count);
        Assert.All(errors, e => Assert.Contains("Throwing on 'Broken Thing'", e));
        Assert.Contains(errors, e => e.Contains("update broke"));
        Assert.Contains(errors, e => e.StartsWith("NullReferenceException", StringComparison.Ordinal));
    }

    /// <summary>
    /// The probe logs its Awake line before calling the handler that throws, so the line is there
    /// although Awake failed.
    /// </summary>
    [Fact]
    public void A_throwing_awake_still_enables_and_starts()
    {
        using var log = new LogCapture();
        f.Load("S", _ => new GameObject("A").AddComponent<Probe>().onAwake = _ => throw new InvalidOperationException("no ref"));
        f.Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Calls.Of("A"));
        Assert.Single(log.Errors);
    }

    sealed class HidesItself : Behaviour
    {
        protected internal override void Awake() => gameObject.SetActive(false);
    }

    /// <summary>
    /// `HidesItself` comes first on the object, so hiding in its Awake stops the waking before the
    /// next component and the child are reached. Showing the object wakes just those; a second
    /// Awake of `HidesItself` would hide it again.
    /// </summary>
    [Fact]
    public void An_object_hidden_by_its_own_awake_wakes_the_rest_only_when_shown()
    {
        GameObject go = null!;
        f.Load("S", _ =>
        {
            go = new GameObject("A");
            go.AddComponent<HidesItself>();
            go.AddComponent<QuietProbe>();
            go.CreateChild("Child").AddComponent<QuietProbe>();
        });
        f.Frame();
        Assert.Empty(Calls.Log);
        go.SetActive(true);
        f.Frame();
        Assert.Equal(["A.Awake", "A.OnEnable", "Child.Awake", "Child.OnEnable", "A.Start", "Child.Start"], Calls.Log);
    }

    sealed class Toucher : Behaviour
    {
        public readonly List<string> heard = new();
        protected internal override void OnCollisionEnter(Collision collision) => heard.Add($"hit {collision.gameObject.name}");
        protected internal override void OnTriggerEnter(Collider other) => heard.Add($"enter {other.gameObject.name}");
        protected internal override void OnTriggerExit(Collider other)
        {
            // Recorded before the throw, so `heard` proves delivery even though the callback
            // fails.
            heard.Add($"exit {other.gameObject.name}");
            throw new InvalidOperationException("exit broke");
        }
    }

    /// <summary>
    /// Two Touchers share one object and the second is disabled; both must hear the same events.
    /// Both throw on exit, so two errors show that the first throw does not keep the event from the
    /// second.
    /// </summary>
    [Fact]
    public void Contacts_and_triggers_reach_every_behaviour_of_an_active_object_disabled_ones_too()
    {
        using var log = new LogCapture();
        Toucher a = null!, b = null!;
        BoxCollider gate = null!;
        GameObject bike = null!;
        f.Load("S", _ =>
        {
            bike = new GameObject("Bike");
            a = bike.AddComponent<Toucher>();
            b = bike.AddComponent<Toucher>();
            b.enabled = false;
            gate = new GameObject("Pickpoint").AddComponent<BoxCollider>();
        });
        // The contacts are raised directly, with no frame or physics step, so delivery is tested
        // alone.
        EngineCore.RaiseCollisionEnter(bike, new Collision(gate, System.Numerics.Vector3.One, default, System.Numerics.Vector3.UnitY));
        EngineCore.RaiseTriggerEnter(bike, gate);
        EngineCore.RaiseTriggerExit(bike, gate);
        Assert.Equal(["hit Pickpoint", "enter Pickpoint", "exit Pickpoint"], a.heard);
        Assert.Equal(a.heard, b.heard);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("exit broke") && e.Contains("Toucher on 'Bike'")));

        // Deactivating the object, unlike disabling a component, does stop delivery: the list
        // keeps its 3 entries.
        bike.SetActive(false);
        EngineCore.RaiseTriggerEnter(bike, gate);
        Assert.Equal(3, a.heard.Count);
    }

    /// <summary>
    /// The handler throws in both frames, giving two errors, while A still gets both of its
    /// updates.
    /// </summary>
    [Fact]
    public void A_throwing_engine_service_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        f.Load("S", _ => new GameObject("A").AddComponent<Probe>());
        f.Engine.BeforeFrame += () => throw new InvalidOperationException("service broke");
        f.Frames(2);
        Assert.Equal(2, Calls.Of("A").Count(c => c == "Update"));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("service broke")));
    }

    /// <summary>
    /// Disabling C from A's Update changes the list during the pass, and B and D must keep their
    /// places around the gap. A behaviour enabled again joins at the end, hence A, D, C.
    /// </summary>
    [Fact]
    public void Frame_work_keeps_its_order_as_behaviours_come_and_go()
    {
        var probes = new Dictionary<string, Probe>();
        f.Load("S", _ =>
        {
            foreach (var n in new[] { "A", "B", "C", "D" }) probes[n] = new GameObject(n).AddComponent<Probe>();
            probes["A"].onUpdate = _ => probes["C"].enabled = false; // removed in the middle of the pass
        });
        f.Frame();
        Calls.Log.Clear();
        f.Engine.Frame(0.001f);
        Assert.Equal(["A.Update", "B.Update", "D.Update"], Calls.Log.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));
        // A's handler would switch C off again in the next frame, so it goes before C is enabled.
        probes["A"].onUpdate = null;
        probes["C"].enabled = true;
        probes["B"].enabled = false;
        Calls.Log.Clear();
        f.Engine.Frame(0.001f);
        Assert.Equal(["A.Update", "D.Update", "C.Update"], Calls.Log.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));
        // A, C and D are enabled and B is not, so each of the three counts is 3.
        Assert.Equal((3, 3, 3), f.Engine.ListedBehaviours);
    }
}
