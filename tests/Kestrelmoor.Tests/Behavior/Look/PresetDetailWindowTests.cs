using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Look;

/// <summary>
/// Which copy of a shape is drawn follows the pixels the view is drawn at and the preset's allowance: the low
/// preset draws the 3D view at 70 % and lets a copy stray further, so a shape that medium draws in full is
/// drawn coarser there.
/// </summary>
public sealed class PresetDetailWindowTests
{
    [SkippableFact]
    public void A_shape_medium_draws_in_full_is_drawn_with_a_coarser_copy_at_low()
    {
        using var window = new RendererWindow(1280, 720, "preset detail");
        var sphere = MeshBuilder.CreateSphere(0.7f, 24, 14);
        Assert.NotNull(sphere.lowDetail);
        Camera camera = null!;
        window.Fixture.Load("PresetDetail", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            camera = cam.AddComponent<Camera>();
            camera.drawSky = false;
            var r = new GameObject("Ball").AddComponent<MeshRenderer>();
            r.mesh = sphere;
            r.sharedMaterial = new Material("Ball", Color.white);
            r.castShadows = false;
        });
        // Far enough that the ball is a fifth bigger on screen than where medium's first copy takes over.
        var (min, max) = sphere.Bounds();
        var radius = (max - min).Length() / 2;
        var pixelsAtOne = 720 / 2f / MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad / 2);
        var distance = radius * pixelsAtOne / (sphere.lowDetailBelow * 1.2f);
        camera.transform.position = new Vector3(0, 0, -distance);
        camera.transform.LookAt(Vector3.Zero);

        int Triangles(QualityPreset preset)
        {
            QualitySettings.Apply(preset);
            window.Draw();
            window.Draw();
            return RenderStats.LastFrame.triangles;
        }
        // Besides the ball, a frame draws a full-screen triangle or two (the picture onto the window).
        var medium = Triangles(QualityPreset.Medium);
        var low = Triangles(QualityPreset.Low);
        Assert.InRange(medium, sphere.triangles.Length / 3, sphere.triangles.Length / 3 + 2);
        Assert.InRange(low, 1, sphere.lowDetail!.triangles.Length / 3 + 2);
    }
}
