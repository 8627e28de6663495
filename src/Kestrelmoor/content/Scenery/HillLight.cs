using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Content;

/// <summary>
/// Far hills lit once when they are built: the wide slopes that fill a horizon then cost the renderer no light
/// or shadow work per pixel (drawn with an unlit material). Shared by the courses' rim and the menus' showroom.
/// </summary>
public static class HillLight
{
    /// <summary>Ground higher than this is drawn as far hills: lit once when built, without shadows.</summary>
    public const float From = 2.5f;

    /// <summary>Whether a ground triangle lies wholly above <see cref="From"/>, among the far hills.</summary>
    public static bool IsHill(Vector3 a, Vector3 b, Vector3 c) => MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > From;

    /// <summary>
    /// Multiplies each vertex colour of <paramref name="lit"/> by <paramref name="grass"/> (the ground's texture seen
    /// from afar) and by sky and sun, as the renderer would light it at noon. Changes the mesh and returns it.
    /// </summary>
    public static Mesh Bake(Mesh lit, Color grass, Vector3 sunDirection, Color sun, Color ambient)
    {
        for (var i = 0; i < lit.vertices.Length; i++)
        {
            var n = lit.normals[i];
            var ndl = MathF.Max(0, Vector3.Dot(n, -sunDirection));
            var sky = Color.Lerp(ambient * 0.55f, ambient * 1.15f, n.Y * 0.5f + 0.5f);
            var light = new Color(sky.r + sun.r * ndl, sky.g + sun.g * ndl, sky.b + sun.b * ndl);
            var c = lit.colors![i] * grass;
            lit.colors[i] = new Color(c.r * light.r, c.g * light.g, c.b * light.b, 1);
        }
        return lit;
    }
}
