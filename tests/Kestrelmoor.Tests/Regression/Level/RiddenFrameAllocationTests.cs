using System.Numerics;
using Kestrelmoor.Dev;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Level;
using TorvikScripts;

namespace Kestrelmoor.Tests.Regression.Level;

/// <summary>
/// A steady ridden frame allocates nothing: the game runs it sixty times a second, and garbage becomes
/// collection pauses. Counted with the thread's allocation counter frame by frame, never timed. Frames
/// where something happens (a contact or trigger begins, a gear change starts its sequence) may allocate
/// the records and sequences those events hand out; every other frame must cost nothing.
/// </summary>
public sealed class RiddenFrameAllocationTests
{
    sealed class EventCounter : Behaviour
    {
        public static int count;
        protected internal override void OnCollisionEnter(Collision collision) => count++;
        protected internal override void OnTriggerEnter(Collider other) => count++;
        protected internal override void OnTriggerExit(Collider other) => count++;
    }

    /// <param name="trail">When given, the bike's pose each frame by ride time, taken outside the counted part.</param>
    static (int frames, long bytes, string where) Steady(EngineFixture f, MotoController moto, int frames, Autopilot? pilot = null, List<ReplayPose>? trail = null)
    {
        var clock = EngineObject.FindObjectOfType<RideClock>()!;
        foreach (var rb in moto.transform.root.GetComponentsInChildren<Rigidbody>(true))
            if (rb.GetComponent<EventCounter>() is null) rb.gameObject.AddComponent<EventCounter>();
        f.Frames(2);
        // The profiler's phases say where a frame allocated, for the failure message.
        FrameProfiler.Start(frames);
        var steady = 0;
        long bytes = 0;
        var where = "";
        for (var i = 0; i < frames; i++)
        {
            var events = EventCounter.count;
            var gear = moto.currGear;
            // The gearbox notices a change one step late and then starts the change's sequence.
            var settling = gear != moto.prevGear;
            // The autopilot going back to a gate says so in the log.
            var turns = pilot is null ? 0 : pilot.Resets + pilot.MissedGates;
            var bike = moto.transform.root;
            trail?.Add(new ReplayPose { Time = Time.time - clock.startedAt, Position = bike.position, Rotation = bike.rotation });
            var before = GC.GetAllocatedBytesForCurrentThread();
            FrameProfiler.BeginFrame();
            f.Frame();
            FrameProfiler.EndFrame();
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (EventCounter.count != events || moto.currGear != gear || settling) continue;
            if (pilot is not null && pilot.Resets + pilot.MissedGates != turns) continue;
            steady++;
            bytes += spent;
            if (spent > 0 && where.Length < 400) where += $" frame {i}: {spent} B ({FrameProfiler.LastFrameAllocations()});";
        }
        FrameProfiler.Stop();
        return (steady, bytes, where);
    }

    [Fact]
    public void Riding_the_practice_straight_allocates_nothing_between_events()
    {
        // As for the levels: the physics library grows its process-wide pools on first use (more ground
        // triangles touched at once than before), once; garbage the game makes comes back in every ride.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            using var ride = new RideHarness();
            ride.Throttle(1);
            ride.Run(1f);
            var (frames, bytes, where) = Steady(ride.F, ride.Moto, 150);
            if (attempt == 0 || attempt == 1 && bytes > 0) continue;
            Assert.True(frames > 100, $"{frames} steady frames");
            Assert.True(bytes == 0, $"{bytes} B over {frames} steady frames, {where}");
            Assert.True(ride.Speed > 3, ride.State);
            break;
        }
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(8, false, false)]
    [InlineData(15, false, false)]
    // As the profile mode rides: the autopilot re-states its stick and keys every frame.
    [InlineData(15, true, false)]
    // The best ride's ghost weaving beside the bike, fading out near it and in again, every few frames.
    [InlineData(8, false, true)]
    public void A_ridden_frame_of_a_level_allocates_nothing_between_events(int level, bool autopilot, bool ghost)
    {
        using var f = new EngineFixture();
        using var data = new TempDir();
        GameServices.Install(f.Engine, new GameSettings());
        SceneBuilders.Register();
        BikeTemplates.Register();
        Prefs.SetInt("LevelNumber", level);
        Prefs.SetInt("Scene", LevelSlectionWidow.SceneOfLevel[level - 1]);
        var trail = ghost ? new List<ReplayPose>() : null;
        // The first ride fills what the game makes on first use (texts, sprites, the physics library's pools);
        // the same ride again, in a freshly loaded level, is the steady one. Garbage the game makes comes back
        // in every ride alike, so a ride that isn't clean is ridden again, up to twice, before it counts as a
        // failure: a one-off in the runtime must not fail the suite, and real garbage still does.
        for (var ride = 0; ride < 4; ride++)
        {
            if (ride == 1 && trail is not null) SaveWeavingBest(data.Path, level, trail);
            f.Load(GameScenes.Gameplay, _ => { });
            f.Frames(3);
            Assert.Equal(ghost && ride > 0, EngineObject.FindObjectOfType<Ghost>() is not null);
            var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
            ui.myClick(ui.StartButton!);
            if (autopilot) Autopilot.Engage(true);
            else Input.SetAxisOverride("Vertical", 0.6f);
            try
            {
                f.Run(1f);
                var pilot = autopilot ? EngineObject.FindObjectOfType<Autopilot>() : null;
                Assert.True(!autopilot || pilot is { Speed: > 1 }, "the autopilot rides");
                var (frames, bytes, where) = Steady(f, EngineObject.FindObjectOfType<MotoController>()!, 240, pilot, ride == 0 ? trail : null);
                if (ride == 0 || ride < 3 && bytes > 0) continue;
                Assert.True(frames > 120, $"{frames} steady frames");
                Assert.True(bytes == 0, $"{bytes} B over {frames} steady frames,{where}");
                break;
            }
            finally
            {
                Input.SetAxisOverride("Vertical", null);
                Autopilot.Engage(false);
            }
        }

        void SaveWeavingBest(string dir, int n, List<ReplayPose> poses)
        {
            for (var i = 0; i < poses.Count; i++)
            {
                var p = poses[i];
                var side = Vector3.Transform(Vector3.UnitX, p.Rotation);
                poses[i] = p with { Position = p.Position + side * (1.6f + 1.2f * MathF.Sin(i * 0.5f)) };
            }
            var path = ReplayFile.BestPath(dir, n);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            new ReplayFile { Level = n, CourseHash = CourseLoader.HashOf(n), Poses = poses.ToArray(), PoseCount = poses.Count }.Write(path);
            Ghost.DataDir = dir;
        }
    }
}
