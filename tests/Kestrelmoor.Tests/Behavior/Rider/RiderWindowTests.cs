using Kestrelmoor.Tests.Behavior.Host;

namespace Kestrelmoor.Tests.Behavior.Rider;

/// <summary>The rider drawn in a real window (Xvfb in CI) on the practice ground, seen from beside the bike.</summary>
public sealed class RiderWindowTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    (int w, int h, int[] px) Shot(string steps)
    {
        var shot = Path.Combine(dir.Path, "shot.png");
        var script = Path.Combine(dir.Path, "s.script");
        File.WriteAllText(script, $"ridercam side\n{steps}screenshot {shot}\nwait 0.1\n");
        var (code, _, err) = GameProcess.Run("--track", "--data-dir", Path.Combine(dir.Path, "data"), "--script", script);
        Assert.True(code == 0, err);
        return Png.Read(shot);
    }

    // Pixels of the kit's colours above the bike's seat line, where only the rider's upper body and helmet are.
    static (int red, int white) Kit((int w, int h, int[] px) s)
    {
        int red = 0, white = 0;
        for (var y = s.h / 4; y < s.h / 2; y += 2)
            for (var x = s.w / 3; x < s.w * 2 / 3; x += 2)
            {
                var p = s.px[y * s.w + x];
                int r = (p >> 16) & 255, g = (p >> 8) & 255, b = p & 255;
                if (r > 150 && g < 90 && b < 90) red++;
                if (r > 200 && g > 200 && b > 200) white++;
            }
        return (red, white);
    }

    [SkippableFact]
    public void TheRider_SitsOnTheBikeInRedAndWhiteKit()
    {
        WindowCheck.RequireDisplay();
        var (red, white) = Kit(Shot("wait 1\n"));
        Assert.True(red > 60, $"only {red} jersey-red pixels");
        Assert.True(white > 60, $"only {white} helmet-and-pants white pixels");
    }

    [SkippableFact]
    public void TheRider_IsStillThereAfterRidingOff()
    {
        WindowCheck.RequireDisplay();
        var (red, _) = Kit(Shot("axis Vertical 1\nwait 2\n"));
        Assert.True(red > 60, $"only {red} jersey-red pixels");
    }
}
