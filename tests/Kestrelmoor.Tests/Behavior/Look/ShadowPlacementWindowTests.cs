using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Look;

/// <summary>
/// The shadow map drawn whole is a frame's hitch, so a camera riding on should cause as few as the map's
/// slack allows, and one that jumps (a reset) must still get its map where it now looks. A caster riding
/// along keeps its shadow in the frames the map is drawn whole.
/// </summary>
public sealed class ShadowPlacementWindowTests
{
    [SkippableFact]
    public void Riding_on_redraws_the_shadow_map_once_per_crossing_of_its_slack_not_twice()
    {
        using var window = new RendererWindow(640, 360, "shadow placement");
        QualitySettings.Apply(QualityPreset.Medium);
        RenderSettings.fog = false;
        Transform cam = null!, rider = null!;
        Vector3 sunDir = default;
        window.Fixture.Load("ShadowPlacement", _ =>
        {
            var c = new GameObject("Main Camera") { tag = "MainCamera" };
            c.AddComponent<Camera>();
            cam = c.transform;
            var sun = new GameObject("Sun");
            sun.transform.LookAt(new Vector3(0.3f, -1, 0.4f));
            sun.AddComponent<Light>().shadows = true;
            sunDir = sun.transform.forward;
            var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
            ground.mesh = MeshBuilder.CreateBox(new Vector3(400, 0.1f, 400));
            ground.sharedMaterial = new Material("Ground", new Color(0.6f, 0.6f, 0.6f)); // grey: lit white would clip
            ground.castShadows = false;
            ground.transform.position = new Vector3(0, -0.05f, 100);
            // Moves every frame with the camera, so it is never part of the still map.
            var box = new GameObject("Rider").AddComponent<MeshRenderer>();
            box.mesh = MeshBuilder.CreateBox(Vector3.One);
            box.sharedMaterial = new Material("Rider", Color.white);
            rider = box.transform;
            // Posts every 4 m along the way, so there is always something to cast.
            var post = MeshBuilder.CreateBox(new Vector3(0.5f, 2, 0.5f));
            var mat = new Material("Post", Color.white);
            for (var z = -20; z <= 220; z += 4)
            {
                var r = new GameObject("Post").AddComponent<MeshRenderer>();
                r.mesh = post;
                r.sharedMaterial = mat;
                r.transform.position = new Vector3(2, 1, z);
            }
        });

        var unshaded = new List<string>();
        int Ride(float fromZ, float metres, float step)
        {
            var redraws = 0;
            for (var d = 0f; d <= metres; d += step)
            {
                var z = fromZ + d;
                cam.position = new Vector3(0, 3, z);
                cam.LookAt(new Vector3(0, 0, z + 20));
                rider.position = new Vector3(-1, 1.5f, z + 9);
                // The middle of the rider's shadow on the ground, and open ground beside it, on screen.
                var shadow = rider.position + sunDir * (-rider.position.Y / sunDir.Y);
                var (dark, open) = (Camera.main!.WorldToScreenPoint(shadow), Camera.main!.WorldToScreenPoint(shadow + new Vector3(2.5f, 0, 0)));
                window.Draw(px =>
                {
                    if (!RenderStats.LastFrame.shadowRedrawn) return;
                    redraws++;
                    var (inShadow, beside) = (px.Brightness((int)dark.X, (int)dark.Y), px.Brightness((int)open.X, (int)open.Y));
                    if (inShadow > beside * 0.8f) unshaded.Add($"at z {z:0.0}: {inShadow:0} in the shadow, {beside:0} beside it");
                });
            }
            return redraws;
        }

        Ride(0, 0, 1); // the first placement
        // 120 m at 0.3 m a frame (18 m/s at 60 Hz). Placed where it was wanted, the map was drawn whole
        // every 6 m: 19 times. Placed ahead, the centre crosses the whole slack each time.
        var redraws = Ride(0.3f, 120, 0.3f);
        Assert.InRange(redraws, 8, 12);
        Assert.True(unshaded.Count == 0, string.Join("; ", unshaded));
        // A jump far off is no motion to lead: the next frame's map is drawn where the camera now is.
        Assert.Equal(1, Ride(500, 0, 1));
    }
}
