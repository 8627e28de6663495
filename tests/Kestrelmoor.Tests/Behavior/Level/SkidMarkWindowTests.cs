using Kestrelmoor.Tests.Behavior.Host;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>Skid marks as the window draws them: the mark mesh changes with every quad laid, and each change must reach the screen.</summary>
public sealed class SkidMarkWindowTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [SkippableFact]
    public void Braking_hard_on_dirt_lays_a_dark_mark_behind_the_bike_that_the_road_beside_it_lacks()
    {
        WindowCheck.RequireDisplay();
        string Shot(string name) => Path.Combine(dir.Path, name + ".png");
        var script = Path.Combine(dir.Path, "skid.script");
        // Level 1's dirt straight: two and a half seconds of gas, then over a second of hard braking.
        File.WriteAllText(script, $"""
            set consent 1
            wait 0.5
            key Space tap
            wait 0.3
            key UpArrow down
            wait 2.5
            screenshot {Shot("riding")}
            key UpArrow up
            key DownArrow down
            wait 1.2
            screenshot {Shot("braked")}
            key DownArrow up
            """);
        var (code, _, err) = GameProcess.Run("--data-dir", Path.Combine(dir.Path, "data"), "--scene", GameScenes.Gameplay, "--ad-fill", "never", "--script", script);
        Assert.True(code == 0, err);

        // The chase camera sits behind the bike: the wheel's track runs down the middle of the window's lower part.
        static float Mean(string file, int x)
        {
            var (w, _, px) = Png.Read(file);
            var sum = 0f;
            for (var y = 580; y < 700; y++)
                for (var i = x; i < x + 40; i++)
                {
                    var v = px[y * w + i];
                    sum += 0.3f * ((v >> 16) & 255) + 0.59f * ((v >> 8) & 255) + 0.11f * (v & 255);
                }
            return sum / (120 * 40);
        }
        var (track, beside) = (Mean(Shot("braked"), 620), (Mean(Shot("braked"), 520) + Mean(Shot("braked"), 720)) / 2);
        var before = Mean(Shot("riding"), 620);
        Assert.True(track < beside - 25 && track < before - 25, $"track {track:0}, road beside it {beside:0}, track before braking {before:0}");
    }
}
