using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrelmoor.Engine;

/// <summary>
/// One texture filled with small pictures made as the UI first needs them, packed on shelves. A picture goes
/// up with <see cref="Upload"/>, before the next frame's UI, not when it is made: changing the texture once the
/// frame has drawn from it would wait for the rasteriser to finish everything handed to it (11 ms for a pause
/// panel's nine new shapes).
/// </summary>
internal sealed unsafe class PackedTexture(int size, int gap, PixelFormat format, bool cleared)
{
    readonly List<(Rectangle at, byte[] pixels)> waiting = new();
    int shelfX, shelfY, shelfH;
    long placed, up; // pictures placed so far, and how many of them are in the texture

    public RlTexture Texture { get; private set; }
    /// <summary>No texture could be made: nothing placed will go up.</summary>
    public bool Broken { get; private set; }

    /// <summary>
    /// Places a <paramref name="w"/>×<paramref name="h"/> picture to go up with the next <see cref="Upload"/>, and
    /// returns the ticket <see cref="IsUp"/> takes. When the texture is full it starts over (many window sizes
    /// seen): <paramref name="restarted"/> says so, and what was placed before is gone. This frame's pictures were
    /// drawn from what is there and are done before the next goes up.
    /// </summary>
    public long Place(byte[] pixels, int w, int h, out Rectangle at, out bool restarted)
    {
        restarted = false;
        if (shelfX + w > size) { shelfX = 0; shelfY += shelfH + gap; shelfH = 0; }
        if (shelfY + h > size)
        {
            waiting.Clear();
            shelfX = shelfY = shelfH = 0;
            restarted = true;
        }
        at = new Rectangle(shelfX, shelfY, w, h);
        shelfX += w + gap;
        shelfH = Math.Max(shelfH, h);
        waiting.Add((at, pixels));
        return placed++;
    }

    public bool IsUp(long ticket) => ticket < up;

    /// <summary>Puts up what was placed since the last call; called before the UI is drawn, while nothing drawn still reads the texture.</summary>
    public void Upload()
    {
        if (waiting.Count == 0) return;
        if (Texture.Id == 0 && !Open())
        {
            Broken = true;
            waiting.Clear();
            return;
        }
        foreach (var (at, pixels) in waiting)
            fixed (byte* p = pixels) Raylib.UpdateTextureRec(Texture, at, p);
        waiting.Clear();
        up = placed;
    }

    bool Open()
    {
        RlTexture t;
        if (cleared)
        {
            // Pictures drawn across their edges blend in the texels around them.
            var img = Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
            Raylib.ImageFormat(ref img, format);
            t = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        else
        {
            // Left unfilled: its pictures are drawn texel for texel. A blank picture to upload would be megabytes
            // made and freed, which the allocator then keeps for the process's life.
            var id = Rlgl.LoadTexture(null, size, size, format, 1);
            t = new RlTexture { Id = id, Width = size, Height = size, Mipmaps = 1, Format = format };
        }
        if (t.Id == 0) return false;
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        Texture = t;
        return true;
    }

    public void Unload()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        waiting.Clear();
        shelfX = shelfY = shelfH = 0;
        up = placed;
    }
}
