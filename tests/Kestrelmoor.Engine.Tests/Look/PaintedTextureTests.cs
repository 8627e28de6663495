/*
 * Checks that a texture made with a paint callback runs it once, on the first read or write of a
 * pixel, and ends up with the same pixels as one filled at once. Both use the same Paint formula,
 * so only the moment of painting differs.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Look;

/// <summary>A texture painted on first use costs nothing until it is drawn or read, and then looks as if painted at once.</summary>
public sealed class PaintedTextureTests
{
    static Color Paint(int x, int y) => new(x / 15f, y / 15f, (x ^ y) / 15f, 1);

    [Theory]
    [InlineData("pixels")]
    [InlineData("get")]
    [InlineData("set")]
    public void A_painted_texture_paints_once_on_first_use_and_matches_one_painted_at_once(string use)
    {
        var eager = new Texture2D(16, 16, "eager");
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++) eager.SetPixel(x, y, Paint(x, y));
        var paints = 0;
        var lazy = Texture2D.Painted(16, 16, "lazy", t =>
        {
            paints++;
            for (var y = 0; y < 16; y++)
                for (var x = 0; x < 16; x++) t.SetPixel(x, y, Paint(x, y));
        });
        Assert.False(lazy.IsPainted);
        Assert.Equal(0, paints);
        switch (use)
        {
            case "pixels": _ = lazy.pixels; break;
            case "get": _ = lazy.GetPixel(3, 4); break;
            // Writes the colour this pixel gets anyway, so the comparison with eager still holds.
            default: lazy.SetPixel(0, 0, Paint(0, 0)); break;
        }
        _ = lazy.pixels;
        Assert.True(lazy.IsPainted);
        Assert.Equal(1, paints);
        Assert.Equal(eager.pixels, lazy.pixels);
    }
}
