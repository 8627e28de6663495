using Kestrelmoor.AdsScripts;
using Kestrelmoor.Content;
using Kestrelmoor.Dev;
using Kestrelmoor.Engine;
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
    public static readonly string[] ValuedFlags = [.. GameServices.ValuedFlags, "scene", "level"];

    public const string UsageSuffix =
        " [--offline] [--ad-fill always|never|flaky] [--ad-latency SECONDS] [--consent required|not-required]" +
        " [--consent-fault none|fetch-error|no-form|form-load-error|form-show-error] [--consent-answer agree|decline]" +
        " [--signin-fail] [--submit-fail] [--platform android|ios|desktop|editor] [--third-party on|off] [--scene NAME] [--track] [--level N]";

    /// <summary>The game's flags, one a line, for --help.</summary>
    public const string Help =
        "  --scene NAME          start in a scene: MainGUI, \"Bike Selection\", LevelSelection, Gameplay\n" +
        "  --track               start on the practice ground\n" +
        "  --platform P          android, ios, desktop or editor (desktop hides the on-screen ride controls)\n" +
        "  --offline, --ad-fill always|never|flaky, --ad-latency S, --consent ..., --consent-fault ...,\n" +
        "  --consent-answer agree|decline, --signin-fail, --submit-fail, --third-party on|off: the stand-in services\n" +
        "Keys: arrows or WASD ride, Left Shift wheelie, R reset, Space start, Escape or P pause, F11 full screen,\n" +
        "F12 screenshot. README.md has the rest.\n";

    /// <summary>The problem with a game flag's value, or null.</summary>
    public static string? ValidateFlags(HostOptions options)
    {
        if (options.Value("scene") is { } scene && !StartScenes.Contains(scene))
            return $"--scene: no scene named '{scene}' (scenes: {string.Join(", ", StartScenes)})";
        if (options.Value("level") is { } level && !(int.TryParse(level, out var n) && n is >= 1 and <= 15))
            return "--level needs a level number from 1 to 15";
        return GameServices.ValidateFlags(options);
    }

    /// <summary>The scenes --scene may start in.</summary>
    static readonly string[] StartScenes = [.. GameScenes.BuildOrder, TestTrackScene.Name, LookBookScene.Name];

    public void Setup(EngineCore engine, HostOptions options)
    {
        // Synthesising every clip takes a few hundred milliseconds: do it while the splash runs.
        _ = Task.Run(SoundBank.Preload);
        GameStatics.ResetAll();
        GameBindings.Register();
        GameServices.Setup(engine, options);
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
        if (options.ProfileSeconds is { } profile)
        {
            ProfileRun.Arrange(profile, int.TryParse(options.Value("level"), out var n) ? n : null);
            StartIn("Gameplay");
        }
        else if (options.Value("scene") is { } first) StartIn(first);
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
