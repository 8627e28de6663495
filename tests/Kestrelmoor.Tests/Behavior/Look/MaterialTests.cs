/*
 * Checks that the ground textures are shared objects with the expected settings and tints, and
 * that a material signals a texture swap by changing its version number. The tests work on the
 * engine objects directly, without a window or scene.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Look;

public sealed class MaterialTests
{
    [Fact]
    public void GroundTextures_AreMadeOnce_AndShared()
    {
        Assert.Same(GroundTextures.DirtTrack, GroundTextures.DirtTrack);
        var all = new[] { GroundTextures.DirtTrack, GroundTextures.PavedRoad, GroundTextures.GreenGrass, GroundTextures.YellowGrass };
        Assert.Equal(4, all.Distinct().Count());
        Assert.All(all, t => Assert.True(t.mipmaps && t.repeat));
    }

    [Fact]
    public void GrassTextures_LookGreenAndYellow()
    {
        // Returns sums over every eighth pixel each way, not divided by their count: the channels
        // are only compared within one texture, so the scale drops out.
        static (float r, float g, float b) Mean(Texture2D t)
        {
            float r = 0, g = 0, b = 0;
            for (var y = 0; y < t.height; y += 8)
                for (var x = 0; x < t.width; x += 8)
                {
                    var c = t.GetPixel(x, y);
                    r += c.r; g += c.g; b += c.b;
                }
            return (r, g, b);
        }
        var green = Mean(GroundTextures.GreenGrass);
        var yellow = Mean(GroundTextures.YellowGrass);
        Assert.True(green.g > green.r && green.g > green.b);
        Assert.True(yellow.r > yellow.b && yellow.g > yellow.b);
    }

    [Fact]
    public void SharedMaterial_TellsRenderersWhenItsTextureChanges()
    {
        var m = new Material("Ground", Color.white, GroundTextures.GreenGrass);
        // Read before the swap, since only a difference counts, not its size.
        var v = m.Version;
        m.mainTexture = GroundTextures.YellowGrass;
        Assert.NotEqual(v, m.Version);
    }
}
