using System.Numerics;
using Kestrelmoor.Engine;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Kestrelmoor.Tests.Behavior.Look;

/// <summary>
/// The shadow map drawn whole is a frame's hitch, so a camera riding on should cause as few as the map's
/// slack allows, and one that jumps (a reset) must still get its map where it now looks.
/// </summary>
public sealed class ShadowPlacementWindowTests
{
    [SkippableFact]
    public void Riding_on_redraws_the_shadow_map_once_per_crossing_of_its_slack_not_twice()
    {
        WindowCheck.RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "shadow placement");
        try
        {
            using var f = new EngineFixture();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            QualitySettings.Apply(QualityPreset.Medium);
            Transform cam = null!;
            f.Load("ShadowPlacement", _ =>
            {
                var c = new GameObject("Main Camera") { tag = "MainCamera" };
                c.AddComponent<Camera>();
                cam = c.transform;
                var sun = new GameObject("Sun");
                sun.transform.LookAt(new Vector3(0.3f, -1, 0.4f));
                sun.AddComponent<Light>().shadows = true;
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
            using var renderer = new RaylibRenderer();

            int Ride(float fromZ, float metres, float step)
            {
                var redraws = 0;
                for (var d = 0f; d <= metres; d += step)
                {
                    cam.position = new Vector3(0, 3, fromZ + d);
                    cam.LookAt(new Vector3(0, 0, fromZ + d + 20));
                    f.Frame();
                    Raylib.BeginDrawing();
                    renderer.Render();
                    Raylib.EndDrawing();
                    if (RenderStats.LastFrame.shadowRedrawn) redraws++;
                }
                return redraws;
            }

            Ride(0, 0, 1); // the first placement
            // 120 m at 0.3 m a frame (18 m/s at 60 Hz). Placed where it was wanted, the map was drawn whole
            // every 6 m: 20 times. Placed ahead, the centre crosses the whole slack each time.
            var redraws = Ride(0.3f, 120, 0.3f);
            Assert.InRange(redraws, 8, 12);
            // A jump far off is no motion to lead: the next frame's map is drawn where the camera now is.
            Assert.Equal(1, Ride(500, 0, 1));
        }
        finally
        {
            QualitySettings.Apply(QualityPreset.Medium);
            RenderSettings.Reset();
            Raylib.CloseWindow();
        }
    }
}
