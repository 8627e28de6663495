using System.IO.Compression;
using System.Numerics;

namespace Kestrelmoor.Content;

/// <summary>
/// The game's icon, painted by code: a dusk-orange tile with a rider's bike in silhouette taking off a
/// ramp under a low sun. Used as the window icon and written as a PNG for the desktop entry.
/// </summary>
public static class GameIcon
{
    /// <summary>RGBA bytes, <paramref name="size"/> pixels square, with soft (4×4 sampled) edges.</summary>
    public static byte[] Paint(int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                Vector4 sum = default;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                        sum += Sample(new Vector2((x + (sx + 0.5f) / 4) / size, (y + (sy + 0.5f) / 4) / size));
                var c = sum / 16;
                var i = (y * size + x) * 4;
                var a = Math.Clamp(c.W, 0, 1);
                // Stored straight (not premultiplied), as PNG and the window system expect.
                px[i] = (byte)(a > 0 ? Math.Clamp(c.X / a, 0, 1) * 255 : 0);
                px[i + 1] = (byte)(a > 0 ? Math.Clamp(c.Y / a, 0, 1) * 255 : 0);
                px[i + 2] = (byte)(a > 0 ? Math.Clamp(c.Z / a, 0, 1) * 255 : 0);
                px[i + 3] = (byte)(a * 255);
            }
        return px;
    }

    /// <summary>Premultiplied colour at a point of the unit square (y down).</summary>
    static Vector4 Sample(Vector2 p)
    {
        // The tile: a rounded square.
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - 0.18f);
        if (Vector2.Max(q, Vector2.Zero).Length() > 0.18f - 0.01f) return Vector4.Zero;
        // Sky from deep blue at the top to orange at the horizon, the sun low on the right.
        var sky = Vector3.Lerp(new Vector3(0.13f, 0.18f, 0.36f), new Vector3(1.0f, 0.55f, 0.16f), Math.Clamp(p.Y * 1.25f, 0, 1));
        if (Vector2.Distance(p, new Vector2(0.70f, 0.56f)) < 0.15f) sky = new Vector3(1.0f, 0.85f, 0.42f);
        var ink = new Vector3(0.07f, 0.06f, 0.09f);
        // The ground and the ramp's lip on the left.
        if (p.Y > 0.80f || (p.X < 0.42f && p.Y > 0.80f - (0.42f - p.X) * 0.55f)) return new Vector4(ink, 1);
        // The bike in the air, nose up: two wheels and a frame between them.
        var rear = new Vector2(0.42f, 0.60f);
        var front = new Vector2(0.70f, 0.44f);
        foreach (var hub in new[] { rear, front })
        {
            var d = Vector2.Distance(p, hub);
            if (d is > 0.075f and < 0.115f || d < 0.022f) return new Vector4(ink, 1);
        }
        if (Segment(p, rear, front - new Vector2(0.03f, -0.01f)) < 0.03f) return new Vector4(ink, 1);
        // The rider: body up from the seat, head above.
        var seat = Vector2.Lerp(rear, front, 0.38f) + new Vector2(0, -0.04f);
        var shoulder = seat + new Vector2(0.07f, -0.15f);
        if (Segment(p, seat, shoulder) < 0.032f || Segment(p, shoulder, front + new Vector2(-0.03f, -0.08f)) < 0.018f) return new Vector4(ink, 1);
        if (Vector2.Distance(p, shoulder + new Vector2(0.025f, -0.055f)) < 0.045f) return new Vector4(ink, 1);
        return new Vector4(sky, 1);
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Writes the icon as an 8-bit RGBA PNG.</summary>
    public static void WritePng(string path, int size)
    {
        var px = Paint(size);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < size; y++)
            {
                z.WriteByte(0);
                z.Write(px, y * size * 4, size * 4);
            }
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)size);
        BigEndian(header, 4, (uint)size);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream s, string kind, byte[] body)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)body.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)kind[i];
        s.Write(head);
        s.Write(body);
        var crc = Crc(Crc(0xFFFFFFFFu, head.AsSpan(4)), body) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        s.Write(tail);
    }

    static readonly uint[] table = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(uint c, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }

    static void BigEndian(byte[] to, int at, uint v)
    {
        to[at] = (byte)(v >> 24);
        to[at + 1] = (byte)(v >> 16);
        to[at + 2] = (byte)(v >> 8);
        to[at + 3] = (byte)v;
    }
}
