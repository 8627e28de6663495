using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Level;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>The best ride's ghost as a player sees it ride beside them.</summary>
public sealed class GhostTests
{
    [Fact]
    public void The_ghosts_wheels_roll_forward_with_the_ground_it_covers_and_its_frame_does_not()
    {
        using var f = new EngineFixture();
        using var data = new TempDir();
        GameServices.Install(f.Engine, new GameSettings());
        SceneBuilders.Register();
        BikeTemplates.Register();
        Prefs.SetInt("LevelNumber", 1);
        Prefs.SetInt("Scene", LevelSlectionWidow.SceneOfLevel[0]);
        f.Load(GameScenes.Gameplay, _ => { });
        f.Frames(3);
        var bike = EngineObject.FindObjectOfType<levelcontroller>()!.MOJODABIKE!.transform;

        // A best ride three metres to the side, straight ahead at 4 m/s.
        const float Speed = 4f;
        var forward = Vector3.Transform(Vector3.UnitZ, bike.rotation);
        var side = Vector3.Transform(Vector3.UnitX, bike.rotation) * 3f;
        var poses = Enumerable.Range(0, 200).Select(i => new ReplayPose
        {
            Time = i * 0.05f,
            Position = bike.position + side + forward * (Speed * i * 0.05f),
            Rotation = bike.rotation,
        }).ToArray();
        var path = ReplayFile.BestPath(data.Path, 1);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new ReplayFile { Level = 1, CourseHash = CourseLoader.HashOf(1), Poses = poses, PoseCount = poses.Length }.Write(path);
        Ghost.DataDir = data.Path;
        try { RideBeside(f, Speed); }
        finally { Ghost.DataDir = null; }
    }

    static void RideBeside(EngineFixture f, float speed)
    {
        f.Load(GameScenes.Gameplay, _ => { });
        f.Frames(3);
        var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
        ui.myClick(ui.StartButton!);
        f.Frames(2);
        var look = GameObject.Find("GhostLook")!.transform;
        var wheels = new[] { look.Find("GhostFrontWheel")!, look.Find("GhostRearWheel")! };
        Assert.All(wheels, w => Assert.True(w.childCount > 0, $"{w.gameObject.name} holds the wheel's parts"));
        var frame = Enumerable.Range(0, look.childCount).Select(look.GetChild).Where(c => !wheels.Contains(c)).ToArray();
        Assert.NotEmpty(frame);
        var frameBefore = frame.Select(c => c.localRotation).ToArray();
        var turnBefore = wheels.Select(w => w.localRotation).ToArray();

        // A tenth of a second: 0.4 m, well under a turn of either wheel.
        f.Frames(6);
        for (var i = 0; i < wheels.Length; i++)
        {
            var turned = Quaternion.Inverse(turnBefore[i]) * wheels[i].localRotation;
            var top = Vector3.Transform(Vector3.UnitY, turned);
            Assert.True(top.Z > 0.2f, $"the top of {wheels[i].gameObject.name} moves forward ({top})");
            Assert.True(MathF.Abs(top.X) < 1e-3f, "it turns about its axle");
            // Rolling, not skidding: the angle is the distance over a dirt bike's wheel radius (0.25–0.45 m).
            var angle = MathF.Atan2(top.Z, top.Y);
            Assert.InRange(speed * 0.1f / angle, 0.25f, 0.45f);
        }
        Assert.Equal(frameBefore, frame.Select(c => c.localRotation).ToArray());
    }
}
