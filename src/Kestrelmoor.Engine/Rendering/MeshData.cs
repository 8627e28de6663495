using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// A mesh's arrays without the asset around them, for meshes made while drawing (parts, far copies): an asset
/// takes the next object id, and ids made at times that depend on drawing would shift those the game's
/// objects get (which seed their randomness), so a windowed run would no longer replay like a headless one.
/// </summary>
public readonly record struct MeshData(Vector3[] vertices, Vector3[] normals, Vector2[] uv, Color[]? colors, int[] triangles)
{
    public static MeshData Of(Mesh m) => new(m.vertices, m.normals, m.uv, m.colors, m.triangles);

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var (min, max) = (vertices[0], vertices[0]);
        foreach (var v in vertices) (min, max) = (Vector3.Min(min, v), Vector3.Max(max, v));
        return (min, max);
    }
}
