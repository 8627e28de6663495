using Kestrelmoor.AdsScripts;
using Kestrelmoor.Content;
using Kestrelmoor.Dev;
using Kestrelmoor.Engine;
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

    /// <summary>The problem with a game flag's value, or null.</summary>
    public static string? ValidateFlags(HostOptions options) =>
        options.Value("level") is { } level && !(int.TryParse(level, out var n) && n is >= 1 and <= 15) ? "--level needs a level number from 1 to 15"
        : GameServices.ValidateFlags(options);

    public void Setup(EngineCore engine, HostOptions options)
    {
        // Synthesising every clip takes a few hundred milliseconds: do it while the splash runs.
        _ = Task.Run(SoundBank.Preload);
        GameStatics.ResetAll();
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
