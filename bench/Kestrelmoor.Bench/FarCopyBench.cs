using BenchmarkDotNet.Attributes;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Bench;

/// <summary>
/// The far copies of every part of a level's wide meshes (ground, banks, hills), made one after another on one
/// thread: the processor time a level's load hands to the background.
///   dotnet run -c Release --project bench/Kestrelmoor.Bench -- --filter '*FarCopyBench*'
/// </summary>
[MemoryDiagnoser]
public class FarCopyBench
{
    [Params(1, 15)]
    public int Level;

    List<(MeshData piece, bool[] shared)> parts = null!;

    [GlobalSetup]
    public void Setup()
    {
        var engine = LevelSetup.Start(Level);
        parts = new();
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (r.mesh is not { } m || m.normals.Length != m.vertices.Length) continue;
            var (min, max) = m.Bounds();
            if (GpuCache.IsWide(m, min, max)) parts.AddRange(GpuCache.SplitParts(m, m.normals, min, max));
        }
        engine.Shutdown();
    }

    [Benchmark]
    public int AllParts()
    {
        var triangles = 0;
        foreach (var (piece, shared) in parts)
            foreach (var copy in MeshSimplifier.Coarser(piece, GpuCache.FarCopyErrors, shared))
                triangles += copy.mesh.triangles.Length;
        return triangles;
    }
}
