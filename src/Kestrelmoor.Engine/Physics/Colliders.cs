using System.Numerics;

namespace Kestrelmoor.Engine;

internal enum ShapeKind { Box, Sphere, Capsule, Mesh }

/// <summary>A collider's shape in its object's local frame (scale already applied).</summary>
internal readonly record struct ShapeDesc(ShapeKind kind, Vector3 center, Vector3 size, float radius, float height, int direction, Mesh? mesh, Vector3 scale)
{
    /// <summary>Volume, for splitting a body's mass between its colliders.</summary>
    public float Volume => kind switch
    {
        ShapeKind.Box => size.X * size.Y * size.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * radius * radius * radius,
        ShapeKind.Capsule => MathF.PI * radius * radius * (MathF.Max(height - 2 * radius, 0) + 4f / 3f * radius),
        _ => 0,
    };
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (object-local).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 c, s = Vector3.One;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public Vector3 size { get => s; set { s = value; ShapeChanged(); } }

    public override Bounds bounds => WorldBox.Of(transform, c, s);

    internal override ShapeDesc Describe()
    {
        var k = transform.lossyScale;
        return new ShapeDesc(ShapeKind.Box, c * k, Vector3.Abs(s * k), 0, 0, 0, null, k);
    }
}

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/>.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 c;
    float r = 0.5f;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public float radius { get => r; set { r = value; ShapeChanged(); } }

    public override Bounds bounds
    {
        get
        {
            var k = MaxScale(transform.lossyScale);
            return new Bounds(transform.TransformPoint(c), new Vector3(2 * r * k));
        }
    }

    internal static float MaxScale(Vector3 k) => MathF.Max(MathF.Abs(k.X), MathF.Max(MathF.Abs(k.Y), MathF.Abs(k.Z)));

    internal override ShapeDesc Describe()
    {
        var k = transform.lossyScale;
        return new ShapeDesc(ShapeKind.Sphere, c * k, Vector3.Zero, r * MaxScale(k), 0, 0, null, k);
    }
}

/// <summary>A capsule of total <see cref="height"/> (caps included) along <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 c;
    float r = 0.5f, h = 2f;
    int dir = 1;

    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public float radius { get => r; set { r = value; ShapeChanged(); } }
    public float height { get => h; set { h = value; ShapeChanged(); } }
    public int direction { get => dir; set { dir = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    public override Bounds bounds
    {
        get
        {
            var k = SphereCollider.MaxScale(transform.lossyScale);
            var axis = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var half = MathF.Max(h * 0.5f - r, 0) * k;
            var a = transform.TransformPoint(c) + transform.TransformDirection(axis) * half;
            var b = transform.TransformPoint(c) - transform.TransformDirection(axis) * half;
            var e = new Vector3(r * k);
            return Bounds.FromMinMax(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e);
        }
    }

    internal override ShapeDesc Describe()
    {
        var k = transform.lossyScale;
        var m = SphereCollider.MaxScale(k);
        return new ShapeDesc(ShapeKind.Capsule, c * k, Vector3.Zero, r * m, h * m, dir, null, k);
    }
}

/// <summary>
/// A triangle mesh for static scenery (terrain, course pieces). On a moving body it still collides,
/// as a fixed set of triangles, but gives the body no mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? m;

    public Mesh? sharedMesh { get => m; set { m = value; ShapeChanged(); } }

    public override Bounds bounds
    {
        get
        {
            if (m is null || m.vertices.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in m.vertices)
            {
                var w = transform.TransformPoint(v);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override ShapeDesc Describe() => new(ShapeKind.Mesh, Vector3.Zero, Vector3.Zero, 0, 0, 0, m, transform.lossyScale);
}

internal static class WorldBox
{
    public static Bounds Of(Transform t, Vector3 center, Vector3 size)
    {
        var k = t.lossyScale;
        var e = size * k * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = center * k + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var w = t.position + Vector3.Transform(corner, t.rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}

/// <summary>How two materials' values are combined for a contact.</summary>
public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface friction and bounce, shared by every collider that uses it; changes act at the next contact.</summary>
public sealed class PhysicMaterial : Asset
{
    public PhysicMaterial(string name = "PhysicMaterial") { this.name = name; }

    public float staticFriction = 0.6f;
    public float dynamicFriction = 0.6f;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;
}
