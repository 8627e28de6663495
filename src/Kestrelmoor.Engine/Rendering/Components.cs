using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? sharedMaterial;
    public bool enabled = true;
    public bool castShadows = true;

    public Material? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    public bool isVisible => enabled && mesh is not null && IsAttached && gameObject.activeInHierarchy;
}

/// <summary>A camera. The one tagged "MainCamera" (or the first found) draws the 3D view.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = Color.Bytes(120, 170, 220);

    /// <summary>Draws the sky rather than a flat background.</summary>
    public bool drawSky = true;

    /// <summary>The first enabled camera tagged "MainCamera" in scene order, else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            // Many components ask every frame: the answer is kept until cameras, tags or the scene order change.
            if (!SceneManager.RegistryIsComplete) return Search();
            var engine = EngineCore.Current;
            var key = (engine.Enabled.Version, SceneManager.HierarchyVersion);
            if (!ReferenceEquals(mainFor, engine) || mainKey != key)
            {
                cachedMain = Search();
                mainFor = engine;
                mainKey = key;
            }
            return cachedMain;
        }
    }

    static Camera? cachedMain;
    static EngineCore? mainFor;
    static (int, int) mainKey;
    static readonly List<Camera> scratch = new();

    static Camera? Search()
    {
        if (SceneManager.RegistryIsComplete)
        {
            var live = SceneManager.Enabled<Camera>();
            if (live.Count == 0) return null;
            if (live.Count == 1) return live.First;
        }
        scratch.Clear();
        SceneManager.CollectEnabled(scratch);
        Camera? first = null;
        foreach (var c in scratch)
        {
            if (c.CompareTag("MainCamera")) { first = c; break; }
            first ??= c;
        }
        scratch.Clear();
        return first;
    }

    /// <summary>Window pixels (origin top left) and the distance in front of the camera in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var d = transform.InverseTransformDirection(world - transform.position);
        var aspect = Screen.width / (float)Screen.height;
        var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        var z = MathF.Abs(d.Z) < 1e-6f ? 1e-6f : d.Z;
        var ndcX = d.X * f / aspect / z;
        var ndcY = d.Y * f / z;
        return new Vector3((ndcX * 0.5f + 0.5f) * Screen.width, (0.5f - ndcY * 0.5f) * Screen.height, d.Z);
    }
}

public enum LightType { Directional, Point }

/// <summary>The sun (directional, along its forward axis) or a local light.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public bool shadows = true;
    public float range = 10f;
}

/// <summary>Ambient light, fog and sky colours of a scene, read by the renderer.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = Color.Bytes(110, 120, 140);
    public static bool fog { get; set; } = true;
    public static Color fogColor { get; set; } = Color.Bytes(185, 205, 225);
    public static float fogDensity { get; set; } = 0.006f;
    public static Color skyTop { get; set; } = Color.Bytes(70, 130, 210);
    public static Color skyHorizon { get; set; } = Color.Bytes(190, 215, 235);

    public static void Reset()
    {
        ambientLight = Color.Bytes(110, 120, 140);
        fog = true;
        fogColor = Color.Bytes(185, 205, 225);
        fogDensity = 0.006f;
        skyTop = Color.Bytes(70, 130, 210);
        skyHorizon = Color.Bytes(190, 215, 235);
    }
}
