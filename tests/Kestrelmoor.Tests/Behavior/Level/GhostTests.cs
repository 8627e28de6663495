using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Level;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>The best ride's ghost as a player sees it ride beside them.</summary>
public sealed class GhostTests : IDisposable
{
    const float Speed = 4f;
    readonly EngineFixture f = new();
    readonly TempDir data = new();

    public void Dispose()
    {
        Ghost.DataDir = null;
        f.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Saves a best ride starting three metres to the side of the bike at 4 m/s, along a bend of
    /// <paramref name="radius"/> metres to the right (0: straight), then starts a ride beside it.
    /// </summary>
    Transform RideBesideABest(float radius)
    {
        var bike = GameplayFixture.OpenWithRealBike(f, 1, scene: LevelSlectionWidow.SceneOfLevel[0]).MOJODABIKE!.transform;
        var start = bike.position + Vector3.Transform(Vector3.UnitX, bike.rotation) * 3f;
        var poses = Enumerable.Range(0, 200).Select(i =>
        {
            var s = Speed * i * 0.05f;
            // Turning right: the heading swings about up by the distance over the radius.
            var heading = radius > 0 ? s / radius : 0;
            var along = radius > 0 ? new Vector3(radius * (1 - MathF.Cos(heading)), 0, radius * MathF.Sin(heading)) : new Vector3(0, 0, s);
            return new ReplayPose
            {
                Time = i * 0.05f,
                Position = start + Vector3.Transform(along, bike.rotation),
                Rotation = bike.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading),
            };
        }).ToArray();
        var path = ReplayFile.BestPath(data.Path, 1);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new ReplayFile { Level = 1, CourseHash = CourseLoader.HashOf(1), Poses = poses, PoseCount = poses.Length }.Write(path);
        Ghost.DataDir = data.Path;

        f.Load(GameScenes.Gameplay, _ => { });
        f.Frames(3);
        var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
        ui.myClick(ui.StartButton!);
        f.Frames(2);
        return GameObject.Find("GhostLook")!.transform;
    }

    [Fact]
    public void The_ghosts_wheels_roll_forward_with_the_ground_it_covers_and_its_frame_does_not()
    {
        var look = RideBesideABest(radius: 0);
        var wheels = new[] { look.FindDeep("GhostFrontWheel")!, look.FindDeep("GhostRearWheel")! };
        Assert.All(wheels, w => Assert.True(w.childCount > 0, $"{w.gameObject.name} holds the wheel's parts"));
        var frame = Enumerable.Range(0, look.childCount).Select(look.GetChild).Where(c => !wheels.Contains(c)).ToArray();
        Assert.NotEmpty(frame);
        var frameBefore = frame.Select(c => c.localRotation).ToArray();
        var turnBefore = wheels.Select(w => w.localRotation).ToArray();

        // A tenth of a second (the fixture runs at 50 frames a second): 0.4 m, well under a turn of either wheel.
        f.Frames(5);
        for (var i = 0; i < wheels.Length; i++)
        {
            var turned = Quaternion.Inverse(turnBefore[i]) * wheels[i].localRotation;
            var top = Vector3.Transform(Vector3.UnitY, turned);
            Assert.True(top.Z > 0.2f, $"the top of {wheels[i].gameObject.name} moves forward ({top})");
            Assert.True(MathF.Abs(top.X) < 1e-3f, "it turns about its axle");
            // Rolling, not skidding: the angle is the distance over a dirt bike's wheel radius (0.25–0.45 m).
            var angle = MathF.Atan2(top.Z, top.Y);
            Assert.InRange(Speed * 0.1f / angle, 0.25f, 0.45f);
        }
        // Straight ahead the bars stay put too.
        Assert.Equal(frameBefore, frame.Select(c => c.localRotation).ToArray());
    }

    [Fact]
    public void In_a_bend_the_ghost_turns_its_bars_and_front_wheel_into_it_as_far_as_its_wheelbase_needs()
    {
        const float Radius = 10f;
        var look = RideBesideABest(Radius);
        f.Frames(50);
        var front = look.FindDeep("GhostFrontWheel")!;
        var rear = look.FindDeep("GhostRearWheel")!;
        Assert.Equal("GhostSteering", front.parent!.gameObject.name);
        // The front axle against the frame's, seen from above (rolling turns the wheel about the axle, not the
        // axle): swung so the wheel points right, by about atan(wheelbase / radius).
        var axle = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(look.rotation) * front.rotation);
        var steered = MathF.Atan2(-axle.Z, axle.X);
        var expected = MathF.Atan(Vector3.Distance(front.position, rear.position) / Radius);
        Assert.InRange(steered, expected * 0.6f, expected * 1.4f);
    }
}
