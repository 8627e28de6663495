using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// A soft dark patch on the ground under the bike while the quality preset draws no shadow map, so the bike
/// still sits on the ground instead of floating. It fades and shrinks as the bike leaves the ground. Made
/// only when first needed: with shadows on it costs one check a frame.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    const float Reach = 6f;
    const float HalfWidth = 0.75f, HalfLength = 1.35f;

    [NotCopied] GameObject? blob;
    [NotCopied] Vector3 middle;
    [NotCopied] bool measured;

    static Mesh? quad;
    static Material? material;

    /// <summary>The patch, once made (for tests and the dump).</summary>
    public GameObject? Patch => blob;

    protected override void LateUpdate()
    {
        if (QualitySettings.shadowResolution > 0)
        {
            if (blob is not null && blob.activeSelf) blob.SetActive(false);
            return;
        }
        if (!measured)
        {
            // Under the middle of the bike's body box, not its root (which sits near the rear axle).
            middle = GetComponent<BoxCollider>() is { } box ? box.center with { Y = 0 } : Vector3.Zero;
            measured = true;
        }
        var origin = transform.TransformPoint(middle) + Vector3.UnitY * 0.3f;
        // The bike's own colliders sit on the layer rays pass through.
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, Reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            if (blob is not null && blob.activeSelf) blob.SetActive(false);
            return;
        }
        blob ??= Make();
        if (!blob.activeSelf) blob.SetActive(true);
        var height = MathF.Max(0, hit.distance - 0.3f);
        var near = Math.Clamp(1 - height / Reach, 0, 1);
        var heading = transform.forward - hit.normal * Vector3.Dot(transform.forward, hit.normal);
        if (heading.LengthSquared() < 1e-4f) heading = Vector3.Cross(transform.right, hit.normal);
        var t = blob.transform;
        t.position = hit.point + hit.normal * 0.12f; // above ruts and road tops drawn over their colliders
        t.rotation = Rotations.LookRotation(Vector3.Normalize(heading), hit.normal);
        var s = 0.6f + 0.4f * near;
        t.localScale = new Vector3(s, 1, s);
    }

    protected override void OnDestroy()
    {
        if (blob is not null) Destroy(blob);
        blob = null;
    }

    GameObject Make()
    {
        var go = new GameObject("BlobShadow");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = quad ??= new MeshBuilder().Quad(
            new Vector3(-HalfWidth, 0, -HalfLength), new Vector3(-HalfWidth, 0, HalfLength),
            new Vector3(HalfWidth, 0, HalfLength), new Vector3(HalfWidth, 0, -HalfLength),
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)).ToMesh("BlobShadow");
        r.sharedMaterial = material ??= new Material("BlobShadow", new Color(0, 0, 0, 0.7f), Soft()) { unlit = true, transparent = true };
        r.castShadows = false;
        return go;
    }

    /// <summary>White with an alpha that falls smoothly from the middle to nothing at the edge.</summary>
    static Texture2D Soft() => TextureGenerator.Generate("BlobShadow", 64, (u, v) =>
    {
        var dx = u * 2 - 1;
        var dy = v * 2 - 1;
        // Dark over most of the patch, soft only towards its rim.
        var a = Math.Clamp((1 - MathF.Sqrt(dx * dx + dy * dy)) * 1.8f, 0, 1);
        return new Color(1, 1, 1, a * a * (3 - 2 * a));
    });
}
