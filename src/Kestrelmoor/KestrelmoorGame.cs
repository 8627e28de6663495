using Kestrelmoor.AdsScripts;
using Kestrelmoor.Content;
using Kestrelmoor.Dev;
using Kestrelmoor.Engine;
using Kestrelmoor.Level;
using Kestrelmoor.Menus;
using Kestrelmoor.Flow;
using Kestrelmoor.Platform;
using Kestrelmoor.Scenes;
using TorvikScripts;

namespace Kestrelmoor;

/// <summary>Registers the game's services, templates and scenes with the engine.</summary>
public sealed class KestrelmoorGame : IGame
{
    /// <summary>Game flags without a value.</summary>
    public static readonly string[] Switches = [.. GameServices.Switches, "track"];

    /// <summary>Game flags with a value.</summary>
    public static readonly string[] ValuedFlags = [.. GameServices.ValuedFlags, "scene", "level", "quality", "replay", "course", Dev.CourseCheck.Flag];

    public const string UsageSuffix =
        " [--offline] [--ad-fill always|never|flaky] [--ad-latency SECONDS] [--consent required|not-required]" +
        " [--consent-fault none|fetch-error|no-form|form-load-error|form-show-error] [--consent-answer agree|decline]" +
        " [--signin-fail] [--submit-fail] [--platform android|ios|desktop|editor] [--third-party on|off] [--scene NAME] [--track] [--level N] [--quality low|medium|high]" +
        " [--replay FILE] [--course FILE] [--check-course FILE...]";

    /// <summary>The game's flags, one a line, for --help.</summary>
    public const string Help =
        "  --scene NAME          start in a scene: MainGUI, \"Bike Selection\", LevelSelection, Gameplay\n" +
        "  --track               start on the practice ground\n" +
        "  --platform P          android, ios, desktop or editor (desktop hides the on-screen ride controls)\n" +
        "  --offline, --ad-fill always|never|flaky, --ad-latency S, --consent ..., --consent-fault ...,\n" +
        "  --consent-answer agree|decline, --signin-fail, --submit-fail, --third-party on|off: the stand-in services\n" +
        "  --replay FILE         play a recorded ride back (replays/ in the data directory)\n" +
        "  --course FILE         ride a course file from any path; saving it rebuilds the course\n" +
        "  --level N             the level whose rules --course or --profile rides\n" +
        "  --quality Q           low, medium or high: the preset --profile rides at (not saved; else the saved one)\n" +
        "  --check-course FILE...  validate course files and let the autopilot ride each one\n" +
        HostOptions.FlagForms +
        "Keys: arrows or WASD ride, Left Shift wheelie, R reset, Backspace restart, Space start, Escape or P pause, F11 full screen,\n" +
        "F12 screenshot. README.md has the rest.\n";

    /// <summary>What --help prints: the usage line, the engine's flags, then the game's.</summary>
    public const string HelpText = HostOptions.Usage + UsageSuffix + "\n\n" + HostOptions.Help + Help;

    /// <summary>The problem with a game flag's value, or null.</summary>
    public static string? ValidateFlags(HostOptions options)
    {
        if (options.Value("scene") is { } scene && !StartScenes.Contains(scene))
            return $"--scene: no scene named '{scene}' (scenes: {string.Join(", ", StartScenes)})";
        if (options.Value("quality") is { } q && UserSettings.PresetOf(q) is null)
            return "--quality needs low, medium or high";
        if (options.Value("level") is { } l && (!int.TryParse(l, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n is < 1 or > levelcontroller.Levels))
            return $"--level needs a level number from 1 to {levelcontroller.Levels}";
        if (GameServices.ValidateFlags(options) is { } error) return error;
        if (options.Value("course") is { } c && !File.Exists(c)) return $"--course: no such file: {c}";
        return null;
    }

    /// <summary>The scenes --scene may start in.</summary>
    static readonly string[] StartScenes = [.. GameScenes.BuildOrder, TestTrackScene.Name, LookBookScene.Name];

    /// <summary>A replay that can't ride this game or this course: one line for the player, or null.</summary>
    public static string? RefuseReplay(HostOptions options) => ReadReplay(options, out _);

    /// <summary>The "--replay" file when this game can ride it; otherwise null and why in one line.</summary>
    static string? ReadReplay(HostOptions options, out Flow.ReplayFile? replay)
    {
        replay = null;
        if (options.Value("replay") is not { } path) return null;
        Flow.ReplayFile r;
        try { r = Flow.ReplayFile.Read(path); }
        catch (InvalidDataException e) { return $"kestrelmoor: {e.Message}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"kestrelmoor: {path}: can't be read ({e.Message})"; }
        if (RidePlayback.Mismatch(r) is { } why) return $"kestrelmoor: {path}: {why}";
        replay = r;
        return null;
    }

    public void Setup(EngineCore engine, HostOptions options)
    {
        // Synthesising every clip takes a few hundred milliseconds: with a sound device it is done on the
        // side from the first scene on. Without one no clip is ever made; only their lengths count.
        if (!options.Headless) SceneManager.sceneLoaded += SoundBank.PreloadForDevice;
        GameStatics.ResetAll();
        GameBindings.Register();
        // A profile rides without adverts: one would hold the ride for seconds of real time.
        if (options.ProfileSeconds is not null) options.GameFlags.TryAdd("ad-fill", "never");
        GameServices.Setup(engine, options);
        Flow.RideRecords.Open(options.ResolveDataDir());
        BikeTemplates.Register();
        // --track starts on the practice ground; the normal scenes stay registered behind it.
        if (options.Flag("track")) SceneManager.Register(TestTrackScene.Name, TestTrackScene.Build);
        SceneBuilders.Register();
        LookBookScene.Register();
        if (!options.Flag("track")) SceneManager.Register(TestTrackScene.Name, TestTrackScene.Build);
        GameplayScene.Extras = Autopilot.Attach;
        Autopilot.RegisterCommands();
        ServiceScriptCommands.Register();
        BikeScriptCommands.Register();
        LevelScriptCommands.Register();
        MenuScriptCommands.Register();
        RiderScriptCommands.Register();
        TrialDriver.Register(engine);
        RideRecorder.DataDir = Ghost.DataDir = options.ResolveDataDir();
        RideStarts(options);
        if (options.ProfileSeconds is { } profile)
        {
            ProfileRun.Arrange(profile, int.TryParse(options.Value("level"), out var n) ? n : null, UserSettings.PresetOf(options.Value("quality")));
            StartIn("Gameplay");
        }
        else if (options.Value("scene") is { } first) StartIn(first);
    }

    /// <summary>"--course", "--replay" and the course check: which level is ridden, from what, and how.</summary>
    static void RideStarts(HostOptions options)
    {
        CourseLoader.ShippedFilesOnly();
        RidePlayback.Pending = null;
        var course = options.Value(Dev.CourseCheck.Flag) ?? options.Value("course");
        if (course is not null)
        {
            var level = options.Value("level") is { } l ? int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : Dev.CourseCheck.LevelOf(course);
            CourseLoader.UseFile(level, course);
            ChooseLevel(level);
            if (options.Value(Dev.CourseCheck.Flag) is not null) Dev.CourseCheck.Attach(level);
            else Dev.CourseWatcher.Watch(level, course);
            options.GameFlags.TryAdd("scene", "Gameplay");
        }
        if (ReadReplay(options, out var replay) is null && replay is not null)
        {
            ChooseLevel(replay.Level);
            if (replay.Environment is 1 or 2) KeyTable.Scene = replay.Environment;
            RidePlayback.Pending = replay;
            options.GameFlags["scene"] = "Gameplay";
        }
    }

    static void ChooseLevel(int level)
    {
        KeyTable.LevelNumber = level;
        KeyTable.Scene = LevelSlectionWidow.SceneOfLevel[level - 1];
    }

    /// <summary>
    /// "--scene NAME": go straight to a scene (for scripted runs and trying out one screen). The
    /// start-up scene still loads first, as the build starts with it, and is replaced on the next frame.
    /// </summary>
    static void StartIn(string name)
    {
        if (!SceneManager.SceneNames.Contains(name))
            throw new ArgumentException($"--scene: no scene named '{name}' (scenes: {string.Join(", ", SceneManager.SceneNames)})");
        void OnFirstLoad(Scene loaded)
        {
            SceneManager.sceneLoaded -= OnFirstLoad;
            if (loaded.name == name) return;
            // A shortcut past the start-up flow still needs the kept-alive ad manager the screens talk to;
            // it starts without the launch's app-open advert.
            AdsManager.OpenAppShownInSession = true;
            var ads = StartupScene.BuildAdsManager();
            ads.SetActive(true);
            // Its waiting overlay belongs to the skipped app-open step; it must not cover the first frame.
            ads.GetComponent<AdsManager>()?.LoadingPanel?.SetActive(false);
            SceneManager.LoadScene(name);
        }
        SceneManager.sceneLoaded += OnFirstLoad;
    }
}
