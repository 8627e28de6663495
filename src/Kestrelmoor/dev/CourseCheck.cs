/*
 * Checks course files by parsing them and then having the autopilot ride them in a headless game.
 * Run takes the files one by one; One validates a file, passes its path and level to a new host as
 * game flags, and blocks until that game ends. Inside the game, Attach waits for the gameplay
 * scene and adds a CheckRider, which presses start, watches the ride and leaves an Outcome in the
 * static Result. One reads Result after the host returns, so rides must not overlap within a
 * process.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kestrelmoor.Engine;
using Kestrelmoor.Level;

namespace Kestrelmoor.Dev;

/// <summary>
/// "--check-course FILE...": validates each course file, then lets the autopilot ride it headless with
/// bike 1 under the rules of its level (levelNN.json names the level; any other file rides as level 1).
/// One line per file; true only when every file loads and is finished within its countdown.
/// </summary>
public static partial class CourseCheck
{
    /// <summary>The game flag that makes a headless run ride one course file and report on it.</summary>
    public const string Flag = "check-course-ride";

    /// <summary>
    /// Returns 0 when no file failed, which includes an empty list, and 1 otherwise. A failing file
    /// does not stop the ones after it.
    /// </summary>
    public static int Run(IReadOnlyList<string> files, Func<HostOptions, GameHost> host, Func<IGame> game, TextWriter output)
    {
        var failures = 0;
        foreach (var file in files)
        {
            var line = One(file, host, game, out var ok);
            output.WriteLine(line);
            if (!ok) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// The name must match exactly, with two digits and lower case: "level03.json" gives 3 if there
    /// are that many levels, while "level3.json", "Level03.json" and "level00.json" all fall back
    /// to 1.
    /// </summary>
    public static int LevelOf(string path)
    {
        var m = LevelName().Match(Path.GetFileName(path));
        return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= levelcontroller.Levels ? n : 1;
    }

    [GeneratedRegex(@"^level(\d\d)\.json$")]
    private static partial Regex LevelName();

    /// <summary>
    /// Returns the report line for one file. The result starts as false, so each early return
    /// counts as a failure, and only a ride with a finish time sets it to true.
    /// </summary>
    static string One(string path, Func<HostOptions, GameHost> host, Func<IGame> game, out bool ok)
    {
        ok = false;
        var name = Path.GetFileName(path);
        var level = LevelOf(path);
        CourseData data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return $"{path}: no such file";
            // The limit is 4 × 1,048,576 = 4,194,304 bytes, tested before the content is read.
            if (info.Length > 4 << 20) return $"{path}: larger than a course file can be";
            data = CourseLoader.Parse(name, SafeFile.ReadText(path, JsonFields.MaxFileBytes) ?? "", level);
        }
        catch (CourseDataException e) { return $"{path}: {e.Message}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{path}: can't be read ({e.Message})"; }

        // The process id keeps checks running side by side apart. Two files of the same level in
        // one run share the name, which is why leftovers are deleted before the ride.
        var dir = Path.Combine(Path.GetTempPath(), $"kestrelmoor-check-{System.Environment.ProcessId}-{level}");
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            var options = new HostOptions { Headless = true, DataDir = dir };
            options.GameFlags["scene"] = "Gameplay";
            options.GameFlags["ad-fill"] = "never";
            options.GameFlags["offline"] = "";
            options.GameFlags[Flag] = Path.GetFullPath(path);
            options.GameFlags["level"] = level.ToString(CultureInfo.InvariantCulture);
            // Cleared first, so a game that quits without reporting is not credited with the
            // outcome of the previous file.
            Result = null;
            host(options).Run(game());
            var r = Result;
            if (r is null) return $"{path}: the ride did not start (see {Path.Combine(dir, "kestrelmoor.log")})";
            var countdown = timer.LengthOf(level) ?? 0;
            // With a countdown of 90 s, a ride of 71.5 s is reported as "71.50 s, 18.5 s to
            // spare".
            if (r.Time is { } t)
            {
                ok = true;
                var medal = data.Medals is { } m ? $", gold {m.Gold.ToString("0.#", CultureInfo.InvariantCulture)} s" : "";
                return $"{path}: ok {t.ToString("0.00", CultureInfo.InvariantCulture)} s, {(countdown - t).ToString("0.0", CultureInfo.InvariantCulture)} s to spare (level {level}, {r.Resets} resets{medal})";
            }
            // The layout is only needed for a ride that failed, to turn the bike's last position
            // into a piece index the course's author can look up.
            var layout = CourseLayout.Compute(data);
            var piece = Nearest(layout, r.Where);
            return $"{path}: stuck after gate {r.Gates} of {r.Needed}, near {piece} at " +
                   string.Format(CultureInfo.InvariantCulture, "({0:0.#}, {1:0.#}, {2:0.#})", r.Where.X, r.Where.Y, r.Where.Z) +
                   $": {r.Why}";
        }
        finally
        {
            // Runs on every way out of the try block. A folder that can't be deleted is ignored,
            // so cleanup never replaces the report line.
            try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Squared distances order the points just as true distances would. Points with a negative
    /// piece index are skipped, and if no other point exists the answer is "the start".
    /// </summary>
    static string Nearest(CourseLayout layout, Vector3 at)
    {
        var best = float.MaxValue;
        var piece = -1;
        foreach (var p in layout.Line)
        {
            var d = Vector3.DistanceSquared(p.Position, at);
            if (p.Piece >= 0 && d < best) { best = d; piece = p.Piece; }
        }
        return piece >= 0 ? $"pieces[{piece}]" : "the start";
    }

    /// <summary>
    /// A null Time means the ride was not finished, and Why then says what ended it.
    /// </summary>
    public sealed record Outcome(float? Time, int Gates, int Needed, Vector3 Where, int Resets, string Why);

    /// <summary>What the last checked ride came to.</summary>
    public static Outcome? Result;

    /// <summary>In a check run: once the gameplay scene is up, press START, engage the autopilot and watch.</summary>
    public static void Attach(int level)
    {
        // Ignores other scenes and unsubscribes at the first gameplay scene, so one Attach adds
        // one rider even if that scene loads again.
        void OnLoaded(Scene s)
        {
            if (s.name != "Gameplay") return;
            SceneManager.sceneLoaded -= OnLoaded;
            new GameObject("CourseCheckRider").AddComponent<CheckRider>().level = level;
        }
        SceneManager.sceneLoaded += OnLoaded;
    }

    sealed class CheckRider : Behaviour
    {
        public int level;
        /// <summary>
        /// Unscaled seconds since the gameplay UI was first found, so a time scale of zero does not
        /// hold up the start.
        /// </summary>
        float waited;
        bool started;

        protected override void Update()
        {
            var ui = FindObjectOfType<GamplayUI>();
            if (ui is null) return;
            waited += Time.unscaledDeltaTime;
            if (!started)
            {
                // Waits until the UI has been up for half a second and its start button exists;
                // until then each frame simply tries again.
                if (waited < 0.5f || ui.StartButton is not { } start) return;
                ui.myClick(start);
                Autopilot.Engage(true);
                started = true;
                return;
            }
            var clock = FindObjectOfType<RideClock>();
            var bike = FindObjectOfType<levelcontroller>()?.MOJODABIKE;
            // A bike that is missing or already destroyed is reported at the world origin.
            var where = bike is not null && IsAlive(bike) ? bike.transform.position : Vector3.Zero;
            var pilot = FindObjectOfType<Autopilot>();
            // Levels count from 1 but the table counts from 0.
            var needed = GamplayUI.Completion[level - 1].count;
            // The finish time is tested before the failure flag, so a ride that has both in the
            // same frame counts as finished. Without a failure flag, the ride is given up one
            // second after its countdown: 91 s after the clock started for a 90 s level, or 201 s
            // where no length is known.
            if (clock?.rideTime is { } t)
                Finish(new Outcome(t, GamplayUI.Pickpointnumber, needed, where, pilot?.Resets ?? 0, "finished"));
            else if (ui.levelfailflag || (clock is not null && Time.time - clock.startedAt > (timer.LengthOf(level) ?? 200) + 1))
                Finish(new Outcome(null, GamplayUI.Pickpointnumber, needed, where, pilot?.Resets ?? 0,
                    $"the countdown ran out ({pilot?.State ?? "no autopilot"})"));
        }

        static void Finish(Outcome o)
        {
            // The outcome is stored before the quit request, because One reads it as soon as the
            // host's Run returns.
            Result = o;
            if (GameHost.Current is { } h) h.QuitRequested = true;
        }
    }
}
