/*
 * Checks when coroutines resume, in what order, and what ends them, by stepping the engine a known
 * number of frames. The constructor loads a scene with one Runner on an object named Owner and
 * runs a frame, so tests begin with a live owner. Sequences write marks or counts that the test
 * compares afterwards, often with the frame number in them. A sequence lives no longer than its
 * owner: hiding or destroying the owner stops it for good, while disabling the component does not.
 */
using System.Collections;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

public sealed class SequenceTests : IDisposable
{
    readonly EngineFixture f = new();
    Runner runner = null!;

    public SequenceTests()
    {
        // The log is static, so entries left by an earlier test are dropped before the scene is
        // built.
        Calls.Log.Clear();
        f.Load("S", _ => runner = new GameObject("Owner").AddComponent<Runner>());
        f.Frame();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The mark is added only once the yielded wait has ended, so an empty log means the sequence
    /// is still waiting. A null wait lasts one frame.
    /// </summary>
    static IEnumerator WaitThen(object wait, List<string> log, string mark)
    {
        yield return wait;
        log.Add(mark);
    }

    [Theory]
    [InlineData(1f, 2f, 2f)]
    [InlineData(0.1f, 2f, 20f)]
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(2f, 3f, 1.5f)]
    public void A_wait_of_game_seconds_takes_seconds_over_time_scale_of_real_time(float scale, float wait, float realSeconds)
    {
        Time.timeScale = scale;
        var log = new List<string>();
        var startReal = Time.realtimeSinceStartup;
        runner.Run(WaitThen(new WaitForSeconds(wait), log, "done"));

        // Real time needed is wait divided by scale: 2 game seconds at scale 0.1 take 20. The log
        // must still be empty at 19.9.
        f.Run(realSeconds - 0.1f);
        Assert.Empty(log);
        // The two extra frames absorb rounding of the summed frame times and the step to a whole
        // frame.
        f.Run(0.1f + 2 * f.FrameDt);
        Assert.Equal(["done"], log);
        Assert.InRange(Time.realtimeSinceStartup - startReal, realSeconds, realSeconds + 3 * f.FrameDt);
    }

    [Fact]
    public void A_wait_of_game_seconds_never_ends_at_time_scale_zero_but_a_real_time_wait_does()
    {
        Time.timeScale = 0;
        var log = new List<string>();
        runner.Run(WaitThen(new WaitForSeconds(0.5f), log, "game"));
        runner.Run(WaitThen(new WaitForSecondsRealtime(0.5f), log, "real"));
        f.Run(60);
        Assert.Equal(["real"], log);
        Time.timeScale = 1;
        // The game wait was frozen, not lost: with the scale back at 1 it ends after its 0.5
        // seconds, behind the real-time wait in the log.
        f.Run(0.6f);
        Assert.Equal(["real", "game"], log);
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_a_frame_wait_resumes_next_frame_after_the_updates()
    {
        var log = new List<string>();
        IEnumerator Steps()
        {
            log.Add($"begin {Time.frameCount}");
            yield return null;
            log.Add($"after frame {Time.frameCount}");
            yield return null;
            log.Add($"after frame {Time.frameCount}");
        }
        var frame = Time.frameCount;
        runner.Run(Steps());
        // No frame has run since the start, so the first step was executed inside Run itself.
        Assert.Equal([$"begin {frame}"], log);
        // Three frames are run but just two resume the sequence, because it ends after its second
        // wait. The third shows that nothing more is logged.
        f.Frames(3);
        Assert.Equal([$"begin {frame}", $"after frame {frame + 1}", $"after frame {frame + 2}"], log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var log = new List<string>();
        IEnumerator Steps()
        {
            yield return new WaitForEndOfFrame();
            log.Add($"end {Time.frameCount}");
            yield return new WaitForEndOfFrame();
            log.Add($"end {Time.frameCount}");
        }
        var updater = runner.gameObject.AddComponent<Probe>();
        f.Frame();
        var started = false;
        // Starts the sequence once, from inside Update, so that its first end-of-frame wait is
        // already pending when the same frame draws.
        updater.onUpdate = _ => { if (!started) { started = true; runner.Run(Steps()); } };
        f.Engine.Frame(f.FrameDt, () => log.Add("draw"));
        f.Engine.Frame(f.FrameDt, () => log.Add("draw"));
        var frame = Time.frameCount;
        // Each end mark follows the draw of its own frame. The second wait is made at the end of
        // the first frame and must not be satisfied until the next one has drawn.
        Assert.Equal(["draw", $"end {frame - 1}", "draw", $"end {frame}"], log);
    }

    [Fact]
    public void WaitUntil_checks_its_condition_once_a_frame_and_goes_on_when_it_holds()
    {
        var checks = 0;
        var open = false;
        var log = new List<string>();
        runner.Run(WaitThen(new WaitUntil(() => { checks++; return open; }), log, "through"));
        f.Frames(5);
        Assert.Empty(log);
        // Five frames give five checks, so starting the sequence does not test the condition by
        // itself.
        Assert.Equal(5, checks);
        open = true;
        f.Frame();
        Assert.Equal(["through"], log);
        f.Frames(3);
        // The sixth check found the condition true and ended the wait; three more frames add none.
        Assert.Equal(6, checks);
    }

    [Fact]
    public void A_throwing_condition_is_logged_and_ends_only_that_sequence()
    {
        using var capture = new LogCapture();
        var log = new List<string>();
        runner.Run(WaitThen(new WaitUntil(() => throw new InvalidOperationException("bad condition")), log, "never"));
        // The healthy sequence is started after the throwing one, so it shows that the failure
        // does not cut short the processing of the others.
        runner.Run(WaitThen(null!, log, "other"));
        f.Frames(3);
        Assert.Equal(["other"], log);
        Assert.Single(capture.Errors, e => e.Contains("bad condition") && e.Contains("'Owner'"));
    }

    [Fact]
    public void Nested_sequences_run_inside_their_parent_and_a_started_one_is_awaited()
    {
        var log = new List<string>();
        IEnumerator Inner(string name)
        {
            log.Add($"{name} in {Time.frameCount}");
            yield return null;
            log.Add($"{name} out {Time.frameCount}");
        }
        IEnumerator Outer()
        {
            yield return Inner("nested");
            log.Add($"after nested {Time.frameCount}");
            yield return runner.StartCoroutine(Inner("started"));
            log.Add($"after started {Time.frameCount}");
        }
        var f0 = Time.frameCount;
        runner.Run(Outer());
        f.Frames(3);
        // Returning from an inner sequence costs no extra frame. The nested one ends in f0 + 1,
        // and in that same frame the parent goes on and starts the next, which ends in f0 + 2
        // together with the parent.
        Assert.Equal([
            $"nested in {f0}", $"nested out {f0 + 1}", $"after nested {f0 + 1}",
            $"started in {f0 + 1}", $"started out {f0 + 2}", $"after started {f0 + 2}",
        ], log);
    }

    [Fact]
    public void Several_sequences_run_side_by_side_and_stop_one_by_one()
    {
        var counts = new int[3];
        IEnumerator Count(int i)
        {
            while (true) { counts[i]++; yield return null; }
        }
        var a = runner.Run(Count(0));
        runner.Run(Count(1));
        runner.Run(Count(2));
        f.Frames(4);
        runner.StopCoroutine(a);
        f.Frames(4);
        // Each count is 1 from the start itself plus 1 a frame: 1 + 4 = 5 for the stopped sequence
        // and 1 + 8 = 9 for the other two.
        Assert.Equal([5, 9, 9], counts);
        Assert.False(a.IsRunning);
    }

    public static TheoryData<string> OwnerEnds => new() { "hide", "hideParent", "destroy", "destroyComponent", "stopAll" };

    [Theory]
    [MemberData(nameof(OwnerEnds))]
    public void Sequences_stop_with_their_owner_also_when_started_on_its_behalf(string how)
    {
        var other = new GameObject("Other").AddComponent<Runner>();
        var parent = new GameObject("Parent");
        // The owner sits on a child object, so hiding the parent tests an owner that is inactive
        // only through its ancestor.
        var owner = parent.CreateChild("Owned").AddComponent<Runner>();
        var ticks = new int[2];
        IEnumerator Tick(int i)
        {
            while (true) { yield return new WaitForSeconds(0.05f); ticks[i]++; }
        }
        var own = owner.Run(Tick(0));
        var onBehalf = owner.StartCoroutine(Tick(1)); // started by code of another component, owned by 'owner'
        Assert.Same(owner, onBehalf.Owner);
        other.Run(WaitThen(null!, new List<string>(), "x"));
        f.Run(0.2f);
        // Both sequences must have ticked before the owner ends, or the unchanged counts checked
        // later would prove nothing.
        Assert.True(ticks[0] > 0 && ticks[1] > 0);

        switch (how)
        {
            case "hide": owner.gameObject.SetActive(false); break;
            case "hideParent": parent.SetActive(false); break;
            case "destroy": EngineObject.Destroy(owner.gameObject); break;
            case "destroyComponent": EngineObject.Destroy(owner); break;
            case "stopAll": owner.StopAllCoroutines(); break;
        }
        // One frame lets the chosen ending take effect before the counts are copied. In the second
        // that follows, a surviving sequence would add up to 20 ticks.
        f.Frame();
        var frozen = ticks.ToArray();
        f.Run(1f);
        Assert.Equal(frozen, ticks);
        Assert.False(own.IsRunning);
        Assert.False(onBehalf.IsRunning);

        // Just these two cases leave an owner that can be shown again, to check that hiding ends
        // sequences rather than pausing them.
        if (how is "hide" or "hideParent")
        {
            // Showing it again does not bring them back.
            owner.gameObject.SetActive(true);
            parent.SetActive(true);
            f.Run(0.5f);
            Assert.Equal(frozen, ticks);
        }
    }

    [Fact]
    public void Disabling_the_owner_component_keeps_its_sequences_running()
    {
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true) { yield return null; ticks++; }
        }
        runner.Run(Tick());
        // Disabled before the first frame, so the three ticks all come while the component is off.
        runner.enabled = false;
        f.Frames(3);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void A_sequence_cannot_start_on_a_hidden_object()
    {
        using var capture = new LogCapture();
        runner.gameObject.SetActive(false);
        var ran = false;
        IEnumerator Mark() { ran = true; yield break; }
        // A handle is returned even though the start is refused. Since a sequence normally runs to
        // its first wait at once, ran staying false shows that the body was never entered.
        var c = runner.Run(Mark());
        Assert.False(ran);
        Assert.False(c.IsRunning);
        Assert.Single(capture.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void Invoke_calls_after_a_delay_of_game_time()
    {
        var called = 0;
        runner.Invoke(() => called++, 0.5f);
        // 0.45 seconds is short of the 0.5 delay; the next 0.1 brings the total to 0.55 and past
        // it.
        f.Run(0.45f);
        Assert.Equal(0, called);
        f.Run(0.1f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_sequence_waiting_for_a_scene_load_goes_on_when_it_is_done()
    {
        var kept = new GameObject("Kept").AddComponent<Runner>();
        // The load replaces the scene, and a sequence ends with its owner, so the owner has to
        // outlive the old scene for the wait to finish.
        EngineObject.DontDestroyOnLoad(kept);
        // The scene is built by an iterator that reports progress as it goes, so the load has
        // intermediate steps for the sequence to wait through.
        SceneManager.Register("Next", Staged);
        static IEnumerable<float> Staged(Scene s) { yield return 0.5f; yield return 1f; }
        var log = new List<string>();
        IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync("Next");
            log.Add(SceneManager.GetActiveScene().name);
        }
        kept.Run(Load());
        f.Frames(5);
        Assert.Equal(["Next"], log);
    }

    [Fact]
    public void Starting_and_stopping_sequences_over_and_over_leaves_nothing_behind()
    {
        IEnumerator Forever() { while (true) yield return null; }
        for (var i = 0; i < 1000; i++) runner.StopCoroutine(runner.Run(Forever()));
        f.Frame();
        // Both the owner's own list and the engine-wide count must be empty; a stop that cleared
        // only one of them would let the other grow with every start.
        Assert.Empty(runner.routines);
        Assert.Equal(0, f.Engine.Coroutines.Count);
    }

    [Fact]
    public void A_throwing_sequence_is_logged_with_its_owner_and_ends_while_others_go_on()
    {
        using var capture = new LogCapture();
        var log = new List<string>();
        IEnumerator Broken()
        {
            // The wait moves the exception out of the Run call and into a later frame, where the
            // engine resumes the sequence.
            yield return null;
            throw new InvalidOperationException("sequence broke");
        }
        var broken = runner.Run(Broken());
        runner.Run(WaitThen(new WaitForSeconds(0.1f), log, "fine"));
        f.Run(0.2f);
        Assert.False(broken.IsRunning);
        Assert.Equal(["fine"], log);
        Assert.Single(capture.Errors, e => e.Contains("sequence broke") && e.Contains("Runner on 'Owner'"));
    }
}
