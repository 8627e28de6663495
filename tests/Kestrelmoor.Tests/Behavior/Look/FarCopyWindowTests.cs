using System.Numerics;
using Kestrelmoor.Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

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
    public unsafe void A_part_on_its_far_copy_meets_its_fine_neighbour_without_a_crack()
    {
        WindowCheck.RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "far copies");
        try
        {
            using var f = new EngineFixture();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            RenderSettings.fog = false;
            Mesh ground = null!;
            f.Load("FarCopySeam", _ =>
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
            using var renderer = new RaylibRenderer { FarCopyPixels = 1e6f };

            void Draw(Action? read = null)
            {
                f.Frame();
                Raylib.BeginDrawing();
                renderer.Render();
                Rlgl.DrawRenderBatchActive();
                read?.Invoke();
                Raylib.EndDrawing();
            }
            // The copies are made in the background: draw until they have come up.
            var idBefore = new Material("Probe", Color.white).InstanceId;
            var parts = renderer.Cache.MeshFor(ground)!.parts!;
            Assert.Equal(9, parts.Length);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (parts.Any(p => p.farCopies is null) && waited.Elapsed.TotalSeconds < 20) Draw();
            Assert.All(parts, p => Assert.NotNull(p.farCopies));
            // Parts and copies are no scene assets: making them takes no object ids, which seed the game's
            // randomness, so a window replays a ride as a headless run does.
            Assert.Equal(idBefore + 1, new Material("Probe", Color.white).InstanceId);

            var leaks = new List<(int x, int y)>();
            Draw(() =>
            {
                var img = Raylib.LoadImageFromScreen();
                var px = (byte*)img.Data;
                for (var y = 0; y < img.Height; y++)
                    for (var x = 0; x < img.Width; x++)
                    {
                        var i = (y * img.Width + x) * 4;
                        // Background, or ground smoothed with it at an edge.
                        if (px[i] > 120 && px[i + 2] > 120 && px[i + 1] < px[i] - 60) leaks.Add((x, y));
                    }
                Raylib.UnloadImage(img);
            });
            Assert.True(renderer.FarCopiesDrawn >= 2, $"{renderer.FarCopiesDrawn} parts on a far copy");
            Assert.True(renderer.VisibleObjects > renderer.FarCopiesDrawn, $"{renderer.VisibleObjects} parts in view, {renderer.FarCopiesDrawn} of them far copies");
            Assert.True(leaks.Count == 0, $"{leaks.Count} background pixels show through, first at {string.Join(", ", leaks.Take(8))}");
        }
        finally
        {
            RenderSettings.Reset();
            Raylib.CloseWindow();
        }
    }
}
