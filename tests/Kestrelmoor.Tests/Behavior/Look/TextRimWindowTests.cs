using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Look;

/// <summary>
/// A text's rim is drawn from a baked copy of its font in one pass: on screen it must be the rim the copies
/// drawn one by one around the text make, in the same place, for thin and thick rims.
/// </summary>
public sealed class TextRimWindowTests
{
    [SkippableTheory]
    [InlineData(1f, 0.55f)]
    [InlineData(2f, 0.85f)]
    [InlineData(3f, 1f)]
    public void A_baked_rim_draws_what_its_copies_draw(float width, float alpha)
    {
        using var window = new RendererWindow(1280, 720, "text rim");
        window.Fixture.Load("Rim", _ =>
        {
            var canvas = UIFactory.Canvas("Canvas");
            UIFactory.Backdrop(canvas, "Back", new Color(0.5f, 0.55f, 0.6f));
            var t = UIFactory.Label(canvas, "Word", "GAS 2/18 ◀", UIFactory.Center, Vector2.Zero, new Vector2(600, 200), 36, Color.white, bold: true);
            t.outlineColor = new Color(0.1f, 0, 0, alpha);
            t.outlineWidth = width;
            t.shadowColor = Color.clear;
        });

        byte[] Frame(bool baked)
        {
            TextDrawer.BakedRims = baked;
            var copy = Array.Empty<byte>();
            try
            {
                window.Draw();
                window.Draw(px =>
                {
                    copy = new byte[px.Width * px.Height];
                    for (var y = 0; y < px.Height; y++)
                        for (var x = 0; x < px.Width; x++)
                            copy[y * px.Width + x] = (byte)px.Brightness(x, y);
                });
            }
            finally { TextDrawer.BakedRims = true; }
            return copy;
        }

        var copies = Frame(false);
        var baked = Frame(true);
        var back = copies[0];
        int rim = 0, off = 0;
        for (var i = 0; i < baked.Length; i++)
        {
            if (copies[i] < back - 30) rim++;
            // Blended once instead of layer on layer, the rim rounds differently by a level or two.
            if (Math.Abs(baked[i] - copies[i]) > 4) off++;
        }
        Assert.True(RimAtlas.Count > 0, "no rim was baked");
        Assert.True(rim > 500, $"only {rim} rim pixels drawn");
        Assert.True(off == 0, $"{off} pixels differ from the rim drawn copy by copy");
    }
}
