using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Menus;

public class ShowroomTests
{
    public static IEnumerable<object[]> Solids()
    {
        yield return [(Action<MeshBuilder>)(b => b.Box(new Vector3(1, 2, 3), new Vector3(1, 2, 0.5f), Rotations.Euler(10, 40, 5))), new Vector3(1, 2, 3)];
        yield return [(Action<MeshBuilder>)(b => b.Beam(new Vector3(0, 0, 0), new Vector3(1, 2, -1), 0.2f, 0.3f)), new Vector3(0.5f, 1, -0.5f)];
        yield return [(Action<MeshBuilder>)(b => b.Tube(new Vector3(0, 1, 1), new Vector3(2, 1, 1), 0.5f, 16)), Vector3.One];
        yield return [(Action<MeshBuilder>)(b => b.Tube(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 2f, 0.5f, 12)), Vector3.Zero];
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_HaveEveryTriangleFacingOutward(Action<MeshBuilder> build, Vector3 inside)
    {
        var b = new MeshBuilder();
        build(b);
        var mesh = b.ToMesh("solid");
        Assert.NotEmpty(mesh.triangles);
        for (var t = 0; t < mesh.triangles.Length; t += 3)
        {
            var (p0, p1, p2) = (mesh.vertices[mesh.triangles[t]], mesh.vertices[mesh.triangles[t + 1]], mesh.vertices[mesh.triangles[t + 2]]);
            var facing = Vector3.Cross(p1 - p0, p2 - p0);
            Assert.True(Vector3.Dot(facing, (p0 + p1 + p2) / 3 - inside) > 0, $"triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void ARing_FacesAwayFromItsOwnSection()
    {
        var b = new MeshBuilder();
        b.Ring(Vector3.Zero, Vector3.UnitY, 2, 1, 0.5f, 12);
        var mesh = b.ToMesh("ring");
        for (var t = 0; t < mesh.triangles.Length; t += 3)
        {
            var (p0, p1, p2) = (mesh.vertices[mesh.triangles[t]], mesh.vertices[mesh.triangles[t + 1]], mesh.vertices[mesh.triangles[t + 2]]);
            var c = (p0 + p1 + p2) / 3;
            // The middle of the section under the triangle, on the circle of radius 1.5.
            var flat = new Vector3(c.X, 0, c.Z);
            var core = flat.Length() < 1e-4f ? Vector3.Zero : Vector3.Normalize(flat) * 1.5f;
            Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), c - core) > 0, $"triangle {t / 3} faces inward");
        }
    }

    // The shop's clear middle: inside the two arrows (their inner edges at about 350 and 930), under the
    // bike's name and its lock and price badges, and over the ride button.
    [Theory]
    [InlineData(GameScenes.BikeSelection, 360, 920, BikeSelectionScene.BadgesBottom + 6, 575)]
    [InlineData(GameScenes.MainMenu, 280, 1000, 200, 536)]
    public void TheBikeOnShow_StaysInTheClearMiddleOfTheScreen_AllTheWayRound(string scene, float left, float right, float top, float bottom)
    {
        using var m = new MenuFixture();
        BikeTemplates.Register();
        m.Open(scene);
        m.Frames(2);
        var model = EngineObject.FindObjectsOfType<MeshRenderer>()
            .Where(OnShow)
            .ToList();
        Assert.NotEmpty(model);
        var cam = Camera.main!;
        var orbit = cam.GetComponent<MouseOrbit>()!;
        var frames = (int)MathF.Ceiling(360f / orbit.rotatespeed);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (var i = 0; i < frames; i += 10)
        {
            foreach (var r in model)
                foreach (var v in r.mesh!.vertices)
                {
                    var s = cam.WorldToScreenPoint(r.transform.TransformPoint(v));
                    Assert.True(s.Z > 0);
                    (minX, maxX, minY, maxY) = (MathF.Min(minX, s.X), MathF.Max(maxX, s.X), MathF.Min(minY, s.Y), MathF.Max(maxY, s.Y));
                }
            m.Frames(10);
        }
        Assert.True(minX >= left && maxX <= right && minY >= top && maxY <= bottom, $"bike spans x {minX:0}…{maxX:0}, y {minY:0}…{maxY:0}");
    }

    /// <summary>A part of the bike model copied onto the stand, and showing.</summary>
    static bool OnShow(MeshRenderer r)
    {
        for (var t = r.transform; t is not null; t = t.parent)
            if (t.gameObject.name == "Model" && t.parent?.parent?.gameObject.name == "StandTop")
                return r.gameObject.activeInHierarchy;
        return false;
    }
}
