using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrelmoor.Engine;

/// <summary>
/// Rounded panels, their soft shadows and outlines drawn as nine-slice quads from one alpha texture.
/// Each corner shape (radius, soft edge, ring width, to a quarter pixel) is rendered once into the atlas
/// as the top-left quarter; the other corners mirror it and the edges stretch its last row and column.
/// A panel then costs 36 vertices instead of hundreds, and the gradient rides on the vertex colours
/// (it is linear in y, so colouring the slice rows reproduces it exactly).
/// </summary>
internal static unsafe class ShapeAtlas
{
    const int Size = 1024;
    const int Gap = 2;

    /// <summary>Corner quarters larger than this are drawn as triangle fans instead.</summary>
    public const int MaxCorner = 200;

    readonly record struct Key(int radius4, int feather4, int ring4);

    sealed class Entry
    {
        public int x, y, n;
        public float margin; // pixels of the quarter outside the shape's edge
        public long ticket;  // of the texture; a new shape goes up before the next frame's UI
    }

    static readonly Dictionary<Key, Entry> entries = new();
    static readonly PackedTexture texture = new(Size, Gap, PixelFormat.UncompressedR8G8B8A8, cleared: true);

    static int Q(float v) => (int)MathF.Round(v * 4);

    /// <summary>
    /// Draws rounded rectangle <paramref name="r"/> with corner <paramref name="radius"/>: filled with a vertical
    /// gradient and an edge fading out over <paramref name="feather"/> pixels, or, with <paramref name="ring"/> &gt; 0,
    /// only a band that wide inside the edge. <paramref name="hollow"/> leaves out the middle, for a shadow that
    /// an opaque panel covers there. False when the shape is too large for the atlas, or new this frame.
    /// </summary>
    public static bool Draw(Rect r, float radius, float feather, float ring, Color top, Color bottom, bool hollow = false)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) / 2));
        var key = new Key(Q(radius), Q(MathF.Max(feather, 0.25f)), Q(ring));
        if (!entries.TryGetValue(key, out var e))
        {
            e = Add(key);
            if (e is null) return false;
        }
        if (!texture.IsUp(e.ticket)) return false;
        var m = e.margin;
        var ox = r.x - m;
        var oy = r.y - m;
        var ow = r.width + 2 * m;
        var oh = r.height + 2 * m;
        // Corner quads run up to the last texel centre of the quarter, or meet in the middle of a small shape.
        var cx = MathF.Min(e.n - 0.5f, ow / 2);
        var cy = MathF.Min(e.n - 0.5f, oh / 2);
        Span<float> xs = [ox, ox + cx, ox + ow - cx, ox + ow];
        Span<float> ys = [oy, oy + cy, oy + oh - cy, oy + oh];
        Span<float> us = [0, cx, cx, 0];
        Span<float> vs = [0, cy, cy, 0];
        Span<Color> rows = stackalloc Color[4];
        for (var i = 0; i < 4; i++)
        {
            var t = r.height <= 0 ? 0 : (ys[i] - r.y) / r.height;
            rows[i] = new Color(top.r + (bottom.r - top.r) * t, top.g + (bottom.g - top.g) * t,
                top.b + (bottom.b - top.b) * t, top.a + (bottom.a - top.a) * t);
        }
        const float inv = 1f / Size;
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.SetTexture(texture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0) continue;
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0) continue;
                // A ring's middle is empty, a covered shadow's is never seen: blending them still costs under software GL.
                if ((ring > 0 || hollow) && i == 1 && j == 1) continue;
                // Quads go top-left, bottom-left, bottom-right, top-right.
                C(rows[j]); Rlgl.TexCoord2f((e.x + us[i]) * inv, (e.y + vs[j]) * inv); Rlgl.Vertex2f(xs[i], ys[j]);
                C(rows[j + 1]); Rlgl.TexCoord2f((e.x + us[i]) * inv, (e.y + vs[j + 1]) * inv); Rlgl.Vertex2f(xs[i], ys[j + 1]);
                C(rows[j + 1]); Rlgl.TexCoord2f((e.x + us[i + 1]) * inv, (e.y + vs[j + 1]) * inv); Rlgl.Vertex2f(xs[i + 1], ys[j + 1]);
                C(rows[j]); Rlgl.TexCoord2f((e.x + us[i + 1]) * inv, (e.y + vs[j]) * inv); Rlgl.Vertex2f(xs[i + 1], ys[j]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    static void C(Color c) => Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    static Entry? Add(Key key)
    {
        var radius = key.radius4 / 4f;
        var feather = key.feather4 / 4f;
        var ring = key.ring4 / 4f;
        var margin = MathF.Ceiling(feather) + 1;
        // Far enough in that the last row and column are the straight edge's profile.
        var n = (int)MathF.Ceiling(margin + MathF.Max(radius, ring) + 2);
        if (n > MaxCorner || texture.Broken) return null;

        // Signed distance to the rounded edge (negative inside) at each texel centre of the top-left quarter.
        var c = margin + radius;
        var block = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var qx = c - (x + 0.5f);
                var qy = c - (y + 0.5f);
                var ax = MathF.Max(qx, 0);
                var ay = MathF.Max(qy, 0);
                var d = MathF.Sqrt(ax * ax + ay * ay) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                // Outside: fades over the feather (a fill's one-pixel edge, a shadow's blur).
                var a = d <= 0 ? 1f : Math.Clamp(1 - d / feather, 0, 1);
                // A ring keeps only the band inside the edge, its inner side smoothed over a pixel.
                if (ring > 0 && d < 0) a = Math.Clamp(0.5f + d + ring, 0, 1);
                var i = (y * n + x) * 4;
                block[i] = block[i + 1] = block[i + 2] = 255;
                block[i + 3] = (byte)MathF.Round(a * 255);
            }
        var ticket = texture.Place(block, n, n, out var at, out var restarted);
        if (restarted) entries.Clear();
        var e = new Entry { x = (int)at.X, y = (int)at.Y, n = n, margin = margin, ticket = ticket };
        entries[key] = e;
        return e;
    }

    /// <summary>Puts up the shapes made since the last call, before the UI is drawn.</summary>
    public static void Upload() => texture.Upload();

    public static void Unload()
    {
        texture.Unload();
        entries.Clear();
    }
}
