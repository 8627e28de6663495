namespace Kestrelmoor.Engine;

/// <summary>
/// A picture's mipmaps made on the processor: each level half the size of the one before (never below one
/// texel a side), each texel the average of the 2×2 under it. Software GL makes mipmaps by drawing into the
/// texture, which waits for everything drawn so far; uploading the levels ready-made waits for nothing.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a picture of this size has, down to 1×1.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        for (var s = Math.Max(width, height); s > 1; s >>= 1) levels++;
        return levels;
    }

    /// <summary>The RGBA8 picture followed by each smaller level in turn, as a GL upload reads them.</summary>
    public static byte[] Of(byte[] rgba, int width, int height)
    {
        var levels = Levels(width, height);
        var total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * 4;
        var chain = new byte[total];
        Array.Copy(rgba, chain, Math.Min(rgba.Length, width * height * 4));
        var from = 0;
        int fw = width, fh = height;
        for (var i = 1; i < levels; i++)
        {
            int tw = Math.Max(1, fw / 2), th = Math.Max(1, fh / 2);
            var to = from + fw * fh * 4;
            for (var y = 0; y < th; y++)
            {
                // A side already one texel wide is not halved: its texel pairs with itself.
                int y0 = Math.Min(y * 2, fh - 1), y1 = Math.Min(y * 2 + 1, fh - 1);
                for (var x = 0; x < tw; x++)
                {
                    int x0 = Math.Min(x * 2, fw - 1), x1 = Math.Min(x * 2 + 1, fw - 1);
                    int a = from + (y0 * fw + x0) * 4, b = from + (y0 * fw + x1) * 4;
                    int c = from + (y1 * fw + x0) * 4, d = from + (y1 * fw + x1) * 4;
                    var o = to + (y * tw + x) * 4;
                    for (var k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            from = to;
            (fw, fh) = (tw, th);
        }
        return chain;
    }
}
