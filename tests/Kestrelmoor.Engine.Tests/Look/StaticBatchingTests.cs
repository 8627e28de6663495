/*
 * Checks that static batching turns six boxes of two alternating materials into one merged mesh
 * per material, in the course object's own coordinates, and disables the renderers it merged.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Look;

public sealed class StaticBatchingTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Combine_MergesPerMaterial_InPlace_AndSwitchesTheOriginalsOff()
    {
        f.Empty();
        var course = new GameObject("Course");
        course.transform.position = new Vector3(10, 0, 0);
        var wood = new Material("Wood", Color.white);
        var paint = new Material("Paint", Color.red);
        var originals = new List<MeshRenderer>();
        for (var i = 0; i < 6; i++)
        {
            var go = course.CreateChild($"Piece{i}");
            go.transform.localPosition = new Vector3(i * 2, 0, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = MeshBuilder.CreateBox(Vector3.One);
            r.sharedMaterial = i % 2 == 0 ? wood : paint;
            originals.Add(r);
        }
        var made = StaticBatching.Combine(course);
        Assert.Equal(2, made.Count);
        Assert.All(originals, r => Assert.False(r.enabled));
        var woodMesh = made.Single(r => r.sharedMaterial == wood).mesh!;
        // The even pieces are wood: three boxes of 24 vertices, four for each of six faces.
        Assert.Equal(3 * 24, woodMesh.vertices.Length);
        // Local to the course: pieces 0, 2 and 4 span x −0.5 … 8.5 around the course's origin.
        var (min, max) = woodMesh.Bounds();
        // The course stands at x = 10, so vertices left in world coordinates would span 9.5 … 18.5
        // instead.
        Assert.Equal(-0.5f, min.X, 3);
        Assert.Equal(8.5f, max.X, 3);
    }
}
