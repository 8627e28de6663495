/*
 * Runs the game as a separate process for each screenshot and judges the menus by the pixels it
 * saves. Shot writes a script, starts the process and reads the picture back; Mean then samples a
 * button or tile, and Variety tells a drawn model from a plain backdrop. Sample points are fixed
 * window positions, so moving a button or tile in the layout means changing them here too.
 */
using Kestrelmoor.Tests.Behavior.Host;

namespace Kestrelmoor.Tests.Behavior.Menus;

/// <summary>The three menu screens drawn in a real window (Xvfb in CI): the pixels show the menus and their 3D backdrop.</summary>
public sealed class MenuWindowTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    (int w, int[] px) Shot(string scene, string setup = "")
    {
        var shot = Path.Combine(dir.Path, "shot.png");
        var script = Path.Combine(dir.Path, "s.script");
        // setup is joined straight onto the wait command, so it must end with a line break of its
        // own. The last command makes the run also check that the expected scene is showing.
        File.WriteAllText(script, $"{setup}wait 0.5\nscreenshot {shot}\nexpect scene {scene}\n");
        var (code, _, err) = GameProcess.Run("--data-dir", Path.Combine(dir.Path, "data"), "--scene", scene, "--script", script);
        Assert.True(code == 0, err);
        var (w, h, px) = Png.Read(shot);
        // The sample points below hold only for this window size, so another size fails here and
        // not as a puzzling colour.
        Assert.Equal((1280, 720), (w, h));
        return (w, px);
    }

    /// <summary>The mean colour of a small square of the window.</summary>
    static (int r, int g, int b) Mean((int w, int[] px) s, int cx, int cy, int half = 6)
    {
        // With half at 6 the square is 13 by 13, or 169 pixels. The centre must lie at least half
        // pixels from each edge, as nothing is clipped.
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = cy - half; y <= cy + half; y++)
            for (var x = cx - half; x <= cx + half; x++)
            {
                var p = s.px[y * s.w + x];
                r += (p >> 16) & 255;
                g += (p >> 8) & 255;
                b += p & 255;
                n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>Distinct colours in a region: a drawn 3D model has many, an empty backdrop few.</summary>
    static int Variety((int w, int[] px) s, int x0, int y0, int x1, int y1)
    {
        // Every third pixel is sampled each way, and the mask keeps the top four bits of each
        // channel, so 0x123456 counts as 0x103050. Slight shading therefore does not raise the
        // count.
        var set = new HashSet<int>();
        for (var y = y0; y < y1; y += 3)
            for (var x = x0; x < x1; x += 3)
                set.Add(s.px[y * s.w + x] & 0xF0F0F0);
        return set.Count;
    }

    [SkippableFact]
    public void TheMainMenu_ShowsTheGreenPlayButton_InFrontOfTheBikeOnItsStand()
    {
        WindowCheck.RequireDisplay();
        var s = Shot(GameScenes.MainMenu);
        // Green must lead both other channels by more than 40, which leaves room for shading
        // without fixing an exact colour.
        var (r, g, b) = Mean(s, 448, 630);
        Assert.True(g > r + 40 && g > b + 40, $"play button colour {r},{g},{b}");
        Assert.True(Variety(s, 480, 230, 800, 480) > 40, "no 3D backdrop behind the menu");
    }

    [SkippableFact]
    public void TheShop_ShowsTheRideButtonForTheFreeBike_AndTheBikeBetweenTheArrows()
    {
        WindowCheck.RequireDisplay();
        var s = Shot(GameScenes.BikeSelection);
        var (r, g, b) = Mean(s, 478, 640);
        Assert.True(g > r + 40 && g > b + 40, $"ride button colour {r},{g},{b}");
        Assert.True(Variety(s, 420, 270, 860, 520) > 40, "no bike on show");
    }

    [SkippableFact]
    public void TheLevelScreen_ShowsOpenTilesBright_AndLockedOnesDark()
    {
        WindowCheck.RequireDisplay();
        var s = Shot(GameScenes.LevelSelection, "set LevelId 2\n");
        var open = Mean(s, 110, 200);     // tile 1, off-road green
        var paved = Mean(s, 556, 200);    // tile 3, locked
        // A second run opens tile 3, so the same spot can be compared locked and open.
        var openPaved = Shot(GameScenes.LevelSelection, "set LevelId 3\n");
        var pavedOpen = Mean(openPaved, 556, 200);
        Assert.True(open.g > open.r + 30 && open.g > open.b + 20, $"open off-road tile {open}");
        Assert.True(pavedOpen.b > pavedOpen.r + 30, $"open paved tile {pavedOpen}");
        // The locked tile must stay under three quarters of the open one's brightness: an open sum
        // of 400 needs a locked sum below 300.
        Assert.True(paved.r + paved.g + paved.b < (pavedOpen.r + pavedOpen.g + pavedOpen.b) * 0.75, $"locked tile {paved} not darker than open {pavedOpen}");
    }
}
