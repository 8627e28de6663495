/*
 * Counts the managed bytes that engine calls allocate, by reading
 * GC.GetAllocatedBytesForCurrentThread before and after a loop. Each test first runs the same work
 * unmeasured, so one-time costs fall outside the count. The counter covers the calling thread
 * alone, so allocations on other threads wouldn't show. The nested behaviours supply the per-frame
 * load and must not allocate themselves, or they would be blamed on the engine.
 */
using System.Collections;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

/// <summary>The steady per-frame path must not allocate: the game runs it sixty times a second on phones' budgets.</summary>
public sealed class FrameCostTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    sealed class Spinner : Behaviour
    {
        protected internal override void Update() => transform.Rotate(System.Numerics.Vector3.UnitY, 90f * Time.deltaTime);
        protected internal override void LateUpdate() => _ = transform.position;
        protected internal override void FixedUpdate() => _ = transform.forward;
    }

    /// <summary>
    /// Goes through all three kinds of wait: tick 1 yields End, tick 2 null, tick 3 Pause, then
    /// round again. The wait objects are static because creating one per yield would itself
    /// allocate.
    /// </summary>
    sealed class Waiter : Behaviour
    {
        static readonly WaitForSeconds Pause = new(0.1f);
        static readonly WaitForEndOfFrame End = new();
        int ticks;

        protected internal override void Start() => StartCoroutine(Loop());

        IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                yield return (ticks % 3) switch { 0 => Pause, 1 => End, _ => null };
            }
        }
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(200, true, false)]
    [InlineData(200, false, true)]
    [InlineData(200, true, true)]
    public void A_steady_frame_with_updates_and_sequences_allocates_nothing(int count, bool spin, bool wait)
    {
        f.Load("S", _ =>
        {
            for (var i = 0; i < count; i++)
            {
                var go = new GameObject($"O{i}");
                if (spin) go.AddComponent<Spinner>();
                if (wait) go.AddComponent<Waiter>();
            }
        });
        f.Engine.BeforeFrame -= UIEvents.Process; // the UI's own pass is measured separately
        // Warm-up: lets Start run and the coroutines get going before the first reading.
        f.Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Sixty frames of 1/60 s make one second, long enough for the 0.1 s pause to run out
        // several times while measured.
        for (var i = 0; i < 60; i++) f.Engine.Frame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Searching_the_scenes_costs_the_same_few_bytes_however_many_objects_they_hold()
    {
        var perSearch = new List<long>();
        foreach (var count in new[] { 10, 1000 })
        {
            f.Load($"S{count}", _ =>
            {
                for (var i = 0; i < count; i++) new GameObject($"O{i}").CreateChild("Child");
            });
            // An unmeasured search takes the first-call costs. The loads above build no canvas, so
            // a search can't end early on a hit.
            _ = EngineObject.FindObjectOfType<Canvas>();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++) _ = EngineObject.FindObjectOfType<Canvas>();
            // The mean of ten searches; the integer division drops a remainder below ten bytes.
            perSearch.Add((GC.GetAllocatedBytesForCurrentThread() - before) / 10);
        }
        // With a child for each object, this compares 20 objects with 2000.
        Assert.Equal(perSearch[0], perSearch[1]);
        Assert.True(perSearch[1] < 512, $"{perSearch[1]} bytes a search");
    }

    [Fact]
    public void Showing_and_hiding_a_drawn_hierarchy_again_allocates_nothing()
    {
        // A ghost bike fading in and out near the camera shows and hides its thirty parts over and over.
        GameObject? look = null;
        f.Load("S", _ =>
        {
            look = new GameObject("Look");
            for (var i = 0; i < 30; i++)
            {
                var part = look.CreateChild($"Part{i}");
                part.AddComponent<MeshRenderer>();
                part.AddComponent<Spinner>();
            }
        });
        // One full hide and show before measuring, so that buffers needed for the switch can grow
        // here.
        look!.SetActive(false);
        look.SetActive(true);
        f.Frames(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // Even turns hide and odd turns show. The hierarchy starts active, so each call is a
            // real change, and the last turn (19) leaves it shown.
            look.SetActive(i % 2 == 1);
            f.Engine.Frame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(look.activeSelf);
    }
}
