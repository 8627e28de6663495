using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Look;

/// <summary>
/// A wide rolling ground drawn in a real window (Xvfb in CI), one part on its fine mesh beside parts on their
/// coarsest copies, over a background of a colour nothing else has: any of it showing between them is a crack.
/// </summary>
public sealed class FarCopyWindowTests
{
    const int W = 1280, H = 720;

    static float Height(float x, float z) =>
        1.2f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.4f) + 0.5f * MathF.Sin(z * 0.9f + x * 0.2f)
        // A tall hill at the far side of the part the camera stands in keeps that part's bounds around the eye,
        // so it stays on its fine mesh while every other part is seen from afar.
        + 25f * MathF.Exp(-((x - 8) * (x - 8) + (z - 60) * (z - 60)) / 30f);

    [SkippableFact]
    public void A_part_on_its_far_copy_meets_its_fine_neighbour_without_a_crack()
    {
        using var window = new RendererWindow(W, H, "far copies");
        var renderer = window.Renderer;
        renderer.FarCopyPixels = 1e6f;
        RenderSettings.fog = false;
        Mesh ground = null!;
        window.Fixture.Load("FarCopySeam", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            var c = cam.AddComponent<Camera>();
            c.drawSky = false;
            c.backgroundColor = new Color(1, 0, 1);
            // Inside the middle-left part (x 0–40, z 40–80), looking over its edge at x = 40 into the next.
            cam.transform.position = new Vector3(30, 15, 60);
            cam.transform.LookAt(new Vector3(45, 0, 60));
            ground = new MeshBuilder().Terrain(120, 120, (i, j) => new Vector3(i, Height(i, j), j), _ => Color.white, 4).ToMesh("Ground");
            var r = new GameObject("Ground").AddComponent<MeshRenderer>();
            r.mesh = ground;
            r.sharedMaterial = new Material("Grass", Color.Bytes(70, 150, 60)) { unlit = true };
            r.castShadows = false;
        });

        // The copies are made in the background: draw until they have come up.
        var idBefore = new Material("Probe", Color.white).InstanceId;
        var parts = renderer.Cache.MeshFor(ground)!.parts!;
        Assert.Equal(9, parts.Length);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (parts.Any(p => p.farCopies is null) && waited.Elapsed.TotalSeconds < 20) window.Draw();
        Assert.All(parts, p => Assert.NotNull(p.farCopies));
        // Parts and copies are no scene assets: making them takes no object ids, which seed the game's
        // randomness, so a window replays a ride as a headless run does.
        Assert.Equal(idBefore + 1, new Material("Probe", Color.white).InstanceId);

        var leaks = new List<(int x, int y)>();
        window.Draw(px =>
        {
            for (var y = 0; y < px.Height; y++)
                for (var x = 0; x < px.Width; x++)
                {
                    var (r, g, b) = px[x, y];
                    // Background, or ground smoothed with it at an edge.
                    if (r > 120 && b > 120 && g < r - 60) leaks.Add((x, y));
                }
        });
        Assert.True(renderer.FarCopiesDrawn >= 2, $"{renderer.FarCopiesDrawn} parts on a far copy");
        Assert.True(renderer.VisibleObjects > renderer.FarCopiesDrawn, $"{renderer.VisibleObjects} parts in view, {renderer.FarCopiesDrawn} of them far copies");
        Assert.True(leaks.Count == 0, $"{leaks.Count} background pixels show through, first at {string.Join(", ", leaks.Take(8))}");
    }
}
