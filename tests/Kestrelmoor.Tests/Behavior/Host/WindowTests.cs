/*
 * Runs the real game as a separate process and judges it from outside, by exit code, printed
 * output and saved screenshots. Two tests drive it with a small script file, and the third lets it
 * ride for a few seconds and reads the allocation report. Everything is written below a temporary
 * directory that is removed with the test. Png decodes the screenshots without an image library,
 * so picture size and content can be checked.
 */
using System.IO.Compression;

namespace Kestrelmoor.Tests.Behavior.Host;

/// <summary>The desktop host under a display (Xvfb in CI); without one these checks have nothing to look at.</summary>
public sealed class WindowTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [SkippableFact]
    public void A_scripted_window_run_saves_a_screenshot_of_the_start_scene_and_exits_cleanly()
    {
        // Comes before any other work, so a machine without a display does not start the game at
        // all.
        WindowCheck.RequireDisplay();
        var shot = Path.Combine(dir.Path, "start.png");
        var script = Path.Combine(dir.Path, "s.script");
        // The wait gives the scene time to be drawn before the picture is taken; the script then
        // checks the scene name itself, and a failure shows in the exit code.
        File.WriteAllText(script, $"wait 0.5\nscreenshot {shot}\nexpect scene {GameScenes.Startup}\n");
        var (code, _, err) = GameProcess.Run("--data-dir", Path.Combine(dir.Path, "data"), "--script", script);
        Assert.True(code == 0, err);

        var (w, h, pixels) = Png.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        var counts = new Dictionary<int, int>();
        // Every fourth pixel both ways gives 320 × 180 = 57,600 samples, so a colour needs more
        // than 576 of them to count as a visible share.
        for (var y = 0; y < h; y += 4)
            for (var x = 0; x < w; x += 4)
                counts[pixels[y * w + x]] = counts.GetValueOrDefault(pixels[y * w + x]) + 1;
        var total = counts.Values.Sum();
        // Background plus at least a title or a button, each a visible share of the window.
        Assert.True(counts.Values.Count(n => n > total / 100) >= 2, "the screenshot is blank");
    }

    [SkippableFact]
    public void F12_saves_timestamped_screenshots_in_the_pictures_folder_without_overwriting()
    {
        WindowCheck.RequireDisplay();
        var pictures = Path.Combine(dir.Path, "pictures");
        var script = Path.Combine(dir.Path, "f12.script");
        // The two taps are about 0.2 seconds apart and will often share a timestamp, which has
        // whole seconds only; the second file then needs the numeric suffix that the pattern below
        // allows.
        File.WriteAllText(script, "wait 0.5\nkey F12 tap\nwait 0.2\nkey F12 tap\nwait 0.2\n");
        // The variable points the pictures folder into the temporary directory, so the user's own
        // folder is not touched.
        var (code, _, err) = GameProcess.Run(new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures },
            "--data-dir", Path.Combine(dir.Path, "data"), "--script", script);
        Assert.True(code == 0, err);
        var shots = Directory.GetFiles(Path.Combine(pictures, "kestrelmoor")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, shots.Length);
        Assert.All(shots, name => Assert.Matches(@"^kestrelmoor-\d{8}-\d{6}(-\d+)?\.png$", name!));
        var (w, h, _) = Png.Read(Path.Combine(pictures, "kestrelmoor", shots[0]!));
        Assert.Equal((1280, 720), (w, h));
    }

    [SkippableFact]
    public void A_profiled_window_ride_allocates_in_at_most_a_quarter_of_its_frames()
    {
        // The real devices are read every frame of an unscripted window run; reading them must not allocate.
        WindowCheck.RequireDisplay();
        var (code, output, err) = GameProcess.Run("--data-dir", Path.Combine(dir.Path, "data"), "--profile", "3", "--level", "1");
        Assert.True(code == 0, err);
        // Multiline lets ^ and $ match at each line, so the report is found among the other
        // output.
        var m = System.Text.RegularExpressions.Regex.Match(output, @"^allocated: .*, in (\d+) of (\d+) frames$", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(m.Success, output);
        var (allocating, frames) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        // The limit is strict: of 180 frames, 44 may allocate but 45 may not. The minimum of more
        // than 60 frames keeps a stalled run from passing.
        Assert.True(frames > 60 && allocating * 4 < frames, m.Value);
    }
}

/// <summary>Just enough of PNG to read back our own 8-bit RGB or RGBA screenshots.</summary>
public static class Png
{
    /// <summary>
    /// Returns the pixels row by row from the top, each packed as 0xRRGGBB with any alpha dropped.
    /// Interlaced, palette and other bit depths are not handled, and checksums are not verified.
    /// </summary>
    public static (int width, int height, int[] rgb) Read(string file)
    {
        var data = File.ReadAllBytes(file);
        int w = 0, h = 0, bpp = 0;
        var idat = new MemoryStream();
        // The first 8 bytes are the PNG signature; the chunks follow directly.
        for (var pos = 8; pos < data.Length;)
        {
            // A chunk is a big-endian length, a four-letter kind, n data bytes and a 4-byte
            // checksum, so the data begins at pos + 8 and the next chunk at pos + 12 + n.
            var n = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (kind == "IHDR")
            {
                w = (data[pos + 8] << 24) | (data[pos + 9] << 16) | (data[pos + 10] << 8) | data[pos + 11];
                h = (data[pos + 12] << 24) | (data[pos + 13] << 16) | (data[pos + 14] << 8) | data[pos + 15];
                // The colour type is the tenth data byte of IHDR, after width, height and bit
                // depth; 6 is RGBA and anything else is read as RGB.
                bpp = data[pos + 17] == 6 ? 4 : 3;
            }
            // The compressed stream may be split over several IDAT chunks at any byte, so they are
            // joined before decompression.
            if (kind == "IDAT") idat.Write(data, pos + 8, n);
            pos += 12 + n;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = w * bpp;
        // The row above the first one counts as zeros, which a new array already holds.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgb = new int[w * h];
        for (var y = 0; y < h; y++)
        {
            // Each stored row has one filter byte in front of its pixels, hence the step of stride
            // + 1.
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the one above and c the one above
                // left. The left one is already decoded, because the row is rebuilt in place from
                // left to right.
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // Filter 4 picks the neighbour nearest to this estimate: with a = 10, b = 20 and c
                // = 15, p is 15 and c is chosen.
                var p = a + b - c;
                var pred = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c,
                    _ => 0,
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 becomes 44.
                line[i] = (byte)(line[i] + pred);
            }
            // Pixels are packed before the buffers change places; the finished row then serves as
            // prev, and the old one is overwritten by the next copy.
            for (var x = 0; x < w; x++) rgb[y * w + x] = (line[x * bpp] << 16) | (line[x * bpp + 1] << 8) | line[x * bpp + 2];
            (prev, line) = (line, prev);
        }
        return (w, h, rgb);
    }
}
