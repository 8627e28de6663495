using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>RGBA8 pixels made by code. Renderers upload it once and again after <see cref="Apply"/>.</summary>
public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height, string name = "texture")
    {
        this.width = width;
        this.height = height;
        this.name = name;
        data = new byte[width * height * 4];
    }

    /// <summary>
    /// A texture painted the first time its pixels are used (drawn or read), not when it is made: runs that
    /// draw nothing never pay for it. <paramref name="paint"/> fills the pixels; they look the same either way.
    /// </summary>
    public static Texture2D Painted(int width, int height, string name, Action<Texture2D> paint) =>
        new(width, height, name) { painter = paint };

    Action<Texture2D>? painter;
    readonly byte[] data;

    public int width { get; }
    public int height { get; }

    public byte[] pixels
    {
        get
        {
            if (painter is not null) Paint();
            return data;
        }
    }

    /// <summary>Whether a painted texture has been painted yet (drawing or reading it paints it).</summary>
    public bool IsPainted => painter is null;

    void Paint()
    {
        lock (data)
        {
            if (painter is not { } paint) return;
            painter = null;
            paint(this);
        }
    }

    public bool mipmaps { get; set; } = true;
    public bool repeat { get; set; } = true;
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if (painter is not null) Paint();
        var i = (y * width + x) * 4;
        data[i] = ToByte(c.r);
        data[i + 1] = ToByte(c.g);
        data[i + 2] = ToByte(c.b);
        data[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        if (painter is not null) Paint();
        var i = (y * width + x) * 4;
        return Color.Bytes(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    /// <summary>Marks the pixels changed so renderers upload them again.</summary>
    public void Apply() => Version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture for UI images: a texture, or a whole-rectangle fill when null.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, string name = "sprite")
    {
        this.texture = texture;
        this.name = name;
    }

    public Texture2D texture { get; }
}

/// <summary>A triangle mesh made by code. Triangles index <see cref="vertices"/>, three per triangle, clockwise seen from outside (left-handed).</summary>
public sealed class Mesh : Asset
{
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public Color[]? colors;
    public int[] triangles = [];

    /// <summary>
    /// A coarser copy drawn instead while the mesh covers fewer than <see cref="lowDetailBelow"/> pixels of
    /// screen radius (it may have a coarser copy of its own). Small far-off shapes cost as much per
    /// triangle as near ones under software GL, without showing the extra facets.
    /// </summary>
    public Mesh? lowDetail;
    public float lowDetailBelow;

    /// <summary>
    /// What the mesh casts its shadow with, where one is made: the same outline in fewer triangles (what lies
    /// flat on its faces or inside it left out). A moving one is drawn into the shadow map every frame.
    /// </summary>
    public Mesh? shadowCaster;

    public int Version { get; private set; }

    /// <summary>Marks the data changed so renderers upload it again.</summary>
    public void MarkChanged() => Version++;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}

/// <summary>
/// Colour and main texture shared by every renderer that uses it: changing the texture of a material
/// changes all of them.
/// </summary>
public sealed class Material : Asset
{
    Texture2D? texture;
    Color tint = Color.white;

    public Material(string name, Color color, Texture2D? mainTexture = null)
    {
        this.name = name;
        tint = color;
        texture = mainTexture;
    }

    public Color color
    {
        get => tint;
        set { tint = value; Version++; }
    }

    public Texture2D? mainTexture
    {
        get => texture;
        set { texture = value; Version++; }
    }

    /// <summary>Texture repeats per world unit (or per mesh UV unit).</summary>
    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    /// <summary>Lit by the sun, or drawn flat at full brightness (sky props, glows).</summary>
    public bool unlit { get; set; }

    /// <summary>
    /// See-through: blended over what lies behind, drawn after every solid surface and far to near, and
    /// casting no shadow. A colour alpha below 1 makes a material see-through as well.
    /// </summary>
    public bool transparent { get; set; }

    /// <summary>How much light the surface gives off by itself, 0…1 (pick-point glow, lamps).</summary>
    public float emission { get; set; }

    public int Version { get; private set; }
}
