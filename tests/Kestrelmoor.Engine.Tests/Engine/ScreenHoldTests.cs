/*
 * Checks what stands still and what goes on while an overlay object holds the screen. The
 * constructor loads a scene with one counting behaviour and runs a frame, so that behaviour has
 * started before a test begins. The long test then compares a snapshot of game clocks and callback
 * counts from before and after held frames. The hold depends on the overlay object itself, so
 * destroying or hiding it ends the hold just as an explicit release does.
 */
using System.Collections;
using Kestrelmoor.Engine;
using Kestrelmoor.Engine.Tests;

namespace Kestrelmoor.Engine.Tests.Foundation;

/// <summary>An overlay that takes the screen holds the game below it, as a phone pauses an app behind an advert.</summary>
public sealed class ScreenHoldTests : IDisposable
{
    readonly EngineFixture f = new();
    Counter counter = null!;

    sealed class Counter : Behaviour
    {
        public int updates, lates, fixeds, starts;
        public readonly List<string> done = new();
        protected internal override void Start() => starts++;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate() => lates++;
        protected internal override void FixedUpdate() => fixeds++;

        public IEnumerator After(object wait, string mark)
        {
            yield return wait;
            done.Add(mark);
        }
    }

    public ScreenHoldTests()
    {
        f.Load("S", _ => counter = new GameObject("Game").AddComponent<Counter>());
        f.Frame();
    }

    public void Dispose() => f.Dispose();

    (float time, float real, float level, float fixedTime, int updates, int lates, int fixeds) Snapshot() =>
        (Time.time, Time.realtimeSinceStartup, Time.timeSinceLevelLoad, Time.fixedTime, counter.updates, counter.lates, counter.fixeds);

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void While_an_overlay_has_the_screen_no_game_clock_behaviour_sequence_or_load_moves_but_the_host_clock_and_hooks_do(float scale)
    {
        Time.timeScale = scale;
        counter.StartCoroutine(counter.After(new WaitForSeconds(0.5f), "game"));
        counter.StartCoroutine(counter.After(new WaitForSecondsRealtime(0.5f), "real"));
        counter.StartCoroutine(counter.After(null!, "frame"));
        // Created after the last frame, so its Start is still pending when the hold begins.
        var late = new GameObject("Late").AddComponent<Counter>();
        var hooks = 0;
        f.Engine.BeforeFrame += () => hooks++;
        var overlay = new GameObject("AdOverlay");
        f.Engine.TakeScreen(overlay);
        SceneManager.LoadScene("S");

        var before = Snapshot();
        var host = Time.hostTimeAsDouble;
        f.Run(30);

        Assert.True(f.Engine.ScreenTaken);
        Assert.Equal(before, Snapshot());
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0f, Time.unscaledDeltaTime);
        Assert.Empty(counter.done);
        Assert.Equal(0, late.starts);
        Assert.True(SceneManager.HasPendingLoads);
        // 30 host seconds at 60 frames a second give 1800 hook calls, so frames do run and only
        // the game is skipped.
        Assert.Equal(30 * 60, hooks);
        Assert.InRange(Time.hostTimeAsDouble - host, 29.99, 30.01);

        // Destroying the overlay gives the screen back: everything goes on from where it stood.
        EngineObject.Destroy(overlay);
        f.Run(1);
        Assert.False(f.Engine.ScreenTaken);
        // One second was run since the overlay went, so the clock may gain about 1. A gain near 31
        // would mean the held time had been added afterwards.
        Assert.InRange(Time.realtimeSinceStartup - before.real, 0.95f, 1.01f);
        Assert.False(SceneManager.HasPendingLoads);
    }

    [Fact]
    public void Hiding_or_releasing_the_overlay_ends_the_hold()
    {
        var overlay = new GameObject("AdOverlay");
        f.Engine.TakeScreen(overlay);
        Assert.True(f.Engine.ScreenTaken);
        overlay.SetActive(false);
        Assert.False(f.Engine.ScreenTaken);
        // Showing the overlay again resumes the hold without a second TakeScreen: hiding suspends
        // the claim but does not drop it.
        overlay.SetActive(true);
        Assert.True(f.Engine.ScreenTaken);
        // The overlay is still active here, so it is the release alone that ends the hold.
        f.Engine.ReleaseScreen(overlay);
        Assert.False(f.Engine.ScreenTaken);
        var updates = counter.updates;
        f.Frame();
        Assert.Equal(updates + 1, counter.updates);
    }
}
