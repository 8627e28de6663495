/*
 * Steps a small scene at 60 frames a second to check how MotoCamera finds what to follow, keeps to
 * its heading and shares control with MotoPerfectMouseLook. Rig empties the scene, then builds a
 * tagged target and a camera object carrying both scripts; the tests turn the target or override
 * input axes, advance the shared fixture and read the camera's transform. The camera looks for its
 * target while frames run, not when it is added, so a scene can still be changed between Rig and
 * the first frame. The stunt camera test builds its own scene, as it needs a bike with a box
 * collider.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Bike;

public sealed class MotoCameraTests : IDisposable
{
    readonly EngineFixture f = new() { FrameDt = 1f / 60f };

    public void Dispose() => f.Dispose();

    (MotoCamera cam, MotoPerfectMouseLook look, GameObject target) Rig(bool autoRotate)
    {
        f.Empty();
        var target = new GameObject("Target") { tag = "bike" };
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var look = camGo.AddComponent<MotoPerfectMouseLook>();
        look.autoRotate = autoRotate;
        var cam = camGo.AddComponent<MotoCamera>();
        cam.distance = 6;
        cam.height = 2;
        return (cam, look, target);
    }

    [Fact]
    public void Without_a_target_or_a_bike_tag_the_camera_waits_and_keeps_trying()
    {
        var (cam, _, target) = Rig(true);
        // Rig has tagged the target already; taking the tag off before the first frame leaves the
        // camera nothing to find.
        target.tag = "Untagged";
        var before = cam.transform.position;
        f.Frames(3);
        Assert.Null(cam.target);
        Assert.Equal(before, cam.transform.position);
        target.tag = "bike";
        f.Frame();
        Assert.Same(target.transform, cam.target);
    }

    [Fact]
    public void The_heading_follows_across_the_0_360_seam_the_short_way()
    {
        var (cam, look, target) = Rig(true);
        target.transform.rotation = Rotations.Euler(0, 350, 0);
        // Three seconds let the camera settle at 350 before the target turns, so the later
        // headings show only the swing to 10.
        f.Run(3);
        Assert.Equal(350f, cam.transform.eulerAngles.Y, 0);
        target.transform.rotation = Rotations.Euler(0, 10, 0);
        var headings = new List<float>();
        // Wrapped to ±180, 350 reads as -10, so the short way runs from -10 through 0 to 10. The
        // long way round would pass 180 and break the ±10.5 limit below.
        for (var i = 0; i < 120; i++) { f.Frame(); headings.Add(Rotations.Wrap180(cam.transform.eulerAngles.Y)); }
        Assert.All(headings, h => Assert.InRange(h, -10.5f, 10.5f));
        Assert.Equal(10f, headings[^1], 0);
        Assert.False(look.movement);
        // Behind the target along its heading, at the set height.
        var back = target.transform.position - Vector3.Transform(new Vector3(0, 0, 6), Rotations.Euler(0, 10, 0));
        // The camera's own height is put into the expected point, so only the horizontal offset is
        // measured.
        Assert.True((cam.transform.position - new Vector3(back.X, cam.transform.position.Y, back.Z)).Length() < 0.1f);
    }

    [Fact]
    public void Without_auto_rotate_look_movement_stays_on_and_the_camera_keeps_its_heading()
    {
        var (cam, look, target) = Rig(false);
        f.Frames(2);
        Assert.True(look.movement);
        var heading = cam.transform.eulerAngles.Y;
        target.transform.rotation = Rotations.Euler(0, 90, 0);
        f.Run(2);
        Assert.Equal(heading, cam.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void Look_input_turns_the_camera_and_with_auto_rotate_it_swings_back_behind_when_input_stops()
    {
        var (cam, look, target) = Rig(true);
        f.Run(1);
        Input.SetAxisOverride("Mouse X", 1);
        f.Frames(20);
        Assert.True(look.movement);
        Assert.True(look._mouseAbsolute.X > 10);
        // Null takes the override away, which is how the look input stops here.
        Input.SetAxisOverride("Mouse X", null);
        f.Run(3);
        Assert.False(look.movement);
        // The target was never turned, so behind it means heading 0.
        Assert.Equal(0f, Rotations.Wrap180(cam.transform.eulerAngles.Y), 0);
    }

    [Fact]
    public void Pitch_look_is_clamped_to_half_the_range_and_yaw_is_free()
    {
        var (_, look, _) = Rig(false);
        Input.SetAxisOverride("Mouse Y", 50);
        Input.SetAxisOverride("Mouse X", 50);
        f.Frames(30);
        // The clamp must give exactly 90, while the same input carries the yaw past a full turn
        // without wrapping to 0.
        Assert.Equal(90f, look._mouseAbsolute.Y);
        Assert.True(look._mouseAbsolute.X > 360);
    }

    [Fact]
    public void A_stunt_camera_follows_an_anchor_at_the_bike_box_centre()
    {
        f.Empty();
        var template = Resources.BuildDormant(() => BikeTemplates.Build(1));
        var bike = EngineObject.Instantiate(template, new Vector3(0, 0.45f, 0), Quaternion.Identity);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<MotoCamera>();
        cam.stuntCamera = true;
        cam.height = 2;
        f.Frame();
        var centre = bike.GetComponent<BoxCollider>()!.center;
        Assert.Equal("Follow", cam.target!.name);
        Assert.Same(bike.transform, cam.target.parent);
        // The anchor is a child of the bike, and the set height of 2 is lowered by the height of
        // the box centre: a centre at 0.3 would give 1.7.
        Assert.Equal(2 - centre.Y, cam.height, 4);
    }
}
