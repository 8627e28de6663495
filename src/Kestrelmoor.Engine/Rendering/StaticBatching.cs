using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Merges the mesh renderers under a root that never move (course pieces, fences, dressing) into one mesh
/// per material: a few large draws instead of hundreds of small ones. Repeated props that share a mesh are
/// drawn instanced anyway; this is for the many one-off shapes of a course. The originals' renderers are
/// switched off, their objects (colliders, triggers, scripts) stay as they are.
/// </summary>
public static class StaticBatching
{
    public static List<MeshRenderer> Combine(GameObject root, int maxVerticesPerMesh = 60000)
    {
        var groups = new Dictionary<Material, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.mesh is null || r.sharedMaterial is null || r.mesh.vertices.Length == 0) continue;
            if (!groups.TryGetValue(r.sharedMaterial, out var list)) groups[r.sharedMaterial] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        Matrix4x4.Invert(root.transform.localToWorldMatrix, out var toRoot);
        var made = new List<MeshRenderer>();
        foreach (var (mat, list) in groups)
        {
            if (list.Count < 2) continue;
            var b = new MeshBuilder();
            var part = 0;
            void Flush(bool shadows)
            {
                if (b.VertexCount == 0) return;
                var go = root.CreateChild($"Combined {mat.name} {part++}");
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = b.ToMesh($"Combined {mat.name}");
                r.sharedMaterial = mat;
                r.castShadows = shadows;
                made.Add(r);
                b.Clear();
            }
            // Casters and non-casters stay apart so the shadow pass keeps its choice.
            foreach (var shadows in new[] { true, false })
            {
                foreach (var r in list.Where(r => r.castShadows == shadows))
                {
                    if (b.VertexCount + r.mesh!.vertices.Length > maxVerticesPerMesh) Flush(shadows);
                    b.Append(r.mesh, r.transform.localToWorldMatrix * toRoot);
                    r.enabled = false;
                }
                Flush(shadows);
            }
        }
        return made;
    }
}
