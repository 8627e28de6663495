using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Bike;

/// <summary>The ride camera pulls in when something comes between it and the bike, never sits inside it, and eases back out.</summary>
public sealed class CameraPullInTests : IDisposable
{
    readonly EngineFixture f = new() { FrameDt = 1f / 60f };
    readonly MotoCamera cam;
    readonly GameObject bike;

    public CameraPullInTests()
    {
        f.Empty();
        bike = new GameObject("Bike") { tag = "bike" };
        bike.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.8f, 1.6f); // its own body never blocks the view
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.AddComponent<MotoPerfectMouseLook>().autoRotate = true;
        cam = camGo.AddComponent<MotoCamera>();
        cam.distance = 8;
        cam.height = 2;
        f.Run(2);
    }

    public void Dispose() => f.Dispose();

    float Behind() => -cam.transform.position.Z;

    static GameObject Wall(float z, float thickness = 0.5f)
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 2, z);
        wall.AddComponent<BoxCollider>().size = new Vector3(20, 8, thickness);
        return wall;
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(-5.5f)]
    [InlineData(-7.5f)]
    public void A_wall_between_bike_and_camera_pulls_the_camera_in_front_of_it_at_once(float wallZ)
    {
        Assert.InRange(Behind(), 7.5f, 8.1f);
        Wall(wallZ);
        f.Frame();
        // In front of the wall's near face, on the bike's side, in the very next frame.
        Assert.True(cam.transform.position.Z > wallZ + 0.25f, $"camera at z {cam.transform.position.Z}, wall at {wallZ}");
        f.Run(1);
        Assert.True(cam.transform.position.Z > wallZ + 0.25f);
    }

    [Fact]
    public void Once_the_view_is_clear_the_camera_eases_back_out_without_a_jump()
    {
        var wall = Wall(-3f);
        f.Run(1);
        var near = Behind();
        Assert.InRange(near, 1f, 2.7f);
        EngineObject.Destroy(wall);
        var trail = new List<float>();
        for (var i = 0; i < 180; i++) { f.Frame(); trail.Add(Behind()); }
        Assert.All(trail.Zip(trail.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-3f && p.Second - p.First < 0.5f, $"{p.First} → {p.Second}"));
        Assert.InRange(trail[^1], 7.5f, 8.1f);
    }

    [Fact]
    public void Rising_ground_behind_the_bike_keeps_the_camera_above_it()
    {
        var hill = new GameObject("Hill");
        hill.transform.SetPositionAndRotation(new Vector3(0, 0, -6), Rotations.Euler(-35, 0, 0));
        hill.AddComponent<BoxCollider>().size = new Vector3(30, 1, 12);
        f.Run(1);
        // Never below the slope's surface: the way from the bike to the camera is clear.
        var focus = bike.transform.position + Vector3.UnitY * MotoCamera.FocusHeight;
        Assert.True(cam.viewClearance < 1f);
        var toCam = cam.transform.position - focus;
        Assert.False(Physics.Raycast(focus + Vector3.Normalize(toCam) * 0.9f, toCam, toCam.Length() - 0.9f));
    }
}
