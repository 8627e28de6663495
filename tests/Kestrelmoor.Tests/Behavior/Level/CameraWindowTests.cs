using Kestrelmoor.Tests.Behavior.Host;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>The ride view in a real window (Xvfb in CI): after riding into level 1's raised road the bike stays in view, and a thrown rider is not hidden by the ride buttons.</summary>
public sealed class CameraWindowTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    static string LevelScript(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "scripts", "level", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"scripts/level/{name} not found above the test binaries");
    }

    // Bike-and-kit red in the middle of the picture (the HUD and the roadside flags sit at its edges; the bike
    // and rider in view give 700 or more, a camera in the thrown rider's limbs about 150), and
    // the share of the embankment's dark grey wall.
    static (int red, float wall) Look((int w, int h, int[] px) s)
    {
        int red = 0, wall = 0, n = 0;
        for (var y = s.h * 3 / 10; y < s.h * 19 / 20; y += 2)
            for (var x = s.w * 3 / 20; x < s.w * 17 / 20; x += 2)
            {
                var p = s.px[y * s.w + x];
                int r = (p >> 16) & 255, g = (p >> 8) & 255, b = p & 255;
                n++;
                if (r > 150 && g < 80 && b < 80) red++;
                if (Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12 && r < 140) wall++;
            }
        return (red, (float)wall / n);
    }

    [SkippableFact]
    public void Riding_into_the_level_1_embankment_keeps_the_bike_on_screen_for_the_next_5_s()
    {
        WindowCheck.RequireDisplay();
        var script = Path.Combine(dir.Path, "s.script");
        var shots = Enumerable.Range(0, 11).Select(i => Path.Combine(dir.Path, $"e{i:00}.png")).ToArray();
        File.WriteAllText(script, File.ReadAllText(LevelScript("embankment_camera.script"))
            + string.Concat(shots.Select(s => $"screenshot {s}\nwait 0.5\n")));
        var (code, _, err) = GameProcess.Run("--scene", "Gameplay", "--ad-fill", "never", "--data-dir", Path.Combine(dir.Path, "data"), "--script", script);
        Assert.True(code == 0, err);
        var seen = shots.Select(s => Look(Png.Read(s))).ToArray();
        var report = string.Join(", ", seen.Select((l, i) => $"{i * 0.5f:0.0}s {l.red}/{l.wall:0.00}"));
        Assert.True(seen.All(l => l.red > 400 && l.wall < 0.5f), report);
    }

    [SkippableFact]
    public void While_the_rider_is_thrown_the_ride_buttons_leave_no_trace()
    {
        WindowCheck.RequireDisplay();
        var script = Path.Combine(dir.Path, "s.script");
        string riding = Path.Combine(dir.Path, "riding.png"), thrown = Path.Combine(dir.Path, "thrown.png");
        File.WriteAllText(script, $"set LevelNumber 1\nset Scene 1\nwait 1\nclick StartButton\nautopilot on\nwait 6\nscreenshot {riding}\nautopilot off\nrider crash\nwait 0.5\nscreenshot {thrown}\nexpect rider off\n");
        var (code, _, err) = GameProcess.Run("--scene", "Gameplay", "--ad-fill", "never", "--data-dir", Path.Combine(dir.Path, "data"), "--script", script);
        Assert.True(code == 0, err);
        // Near-white pixels where the RESET, WHEELIE, BRAKE and GAS labels sit: the labels while riding;
        // nothing at all (not even labels shrunk to a few pixels) while the buttons step aside.
        static int White((int w, int h, int[] px) s)
        {
            var n = 0;
            foreach (var (cx, cy) in new[] { (1180, 383), (1180, 475), (1015, 617), (1175, 607) })
                for (var y = cy - 10; y <= cy + 10; y++)
                    for (var x = cx - 45; x <= cx + 45; x++)
                    {
                        var p = s.px[y * s.w + x];
                        if (((p >> 16) & 255) > 225 && ((p >> 8) & 255) > 225 && (p & 255) > 225) n++;
                    }
            return n;
        }
        Assert.True(White(Png.Read(riding)) > 200, "no ride button labels while riding");
        Assert.Equal(0, White(Png.Read(thrown)));
    }
}
