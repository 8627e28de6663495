using System.Globalization;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>
/// The platform services of this run. The desktop build has no outside services, so each is a local
/// stand-in a player can see, driven by the settings file and the game flags.
/// </summary>
public static class GameServices
{
    /// <summary>
    /// Settings and Pump always hold an object, while the services below are null before Install
    /// and after Uninstall, so callers must allow for that.
    /// </summary>
    public static GameSettings Settings { get; private set; } = new();
    public static ServicePump Pump { get; private set; } = new();
    public static IAdNetwork? Ads { get; set; }
    public static IConsentService? Consent { get; set; }
    public static ILeaderboardService? Leaderboard { get; set; }
    public static IAnalytics? Analytics { get; set; }
    public static IAppServices? App { get; set; }

    public static void Setup(EngineCore engine, HostOptions options)
    {
        // The file is read first so that flags win over it. With no current host, or a headless
        // one, launchAddresses is false.
        var settings = GameSettings.Load(GameSettings.DefaultPath);
        ApplyFlags(settings, options);
        Install(engine, settings, launchAddresses: GameHost.Current is { IsHeadless: false });
    }

    /// <summary>Fresh stand-ins on <paramref name="engine"/>; the caller puts class-wide game state back to launch values first.</summary>
    public static void Install(EngineCore engine, GameSettings settings, bool launchAddresses = false)
    {
        Settings = settings;
        Pump = new ServicePump();
        // The handler is bound to this pump object, so replacing the Pump property later does not
        // change what this engine runs.
        engine.BeforeFrame += Pump.Pump;
        // Null when preferences have no file; analytics then stays in memory only.
        var dataDir = Prefs.FilePath is { } p ? Path.GetDirectoryName(p) : null;
        var s = settings.StandIns;
        // Built before the others because they take it as an argument.
        var app = new LocalAppServices(ParsePlatform(s.Platform), s.Offline,
            [settings.Store.AndroidDeveloperPage, settings.Store.IosDeveloperPage], launchAddresses);
        App = app;
        Ads = new LocalAdNetwork(Pump, s, app);
        Consent = new LocalConsentService(Pump, s, app, dataDir);
        Leaderboard = new LocalLeaderboardService(Pump, s, settings.Leaderboards, app, dataDir);
        Analytics = new FileAnalytics(dataDir);
        SaveNotice.Install(Pump);
    }

    /// <summary>Forgets the services of a finished run (tests), so nothing reaches a stand-in whose engine is gone.</summary>
    public static void Uninstall()
    {
        // Settings keep their last values. The new pump is hooked to no engine.
        SaveNotice.Uninstall();
        Ads = null;
        Consent = null;
        Leaderboard = null;
        Analytics = null;
        App = null;
        Pump = new ServicePump();
    }

    // ----- flags -----

    public static readonly string[] Switches = ["offline", "signin-fail", "submit-fail"];
    public static readonly string[] ValuedFlags = ["ad-fill", "ad-latency", "consent", "consent-fault", "consent-answer", "platform", "third-party"];

    /// <summary>
    /// Matching is exact, letter case included. The ad-latency flag is missing here because it is a
    /// number, checked by range in ValidateFlags.
    /// </summary>
    static readonly Dictionary<string, string[]> choices = new()
    {
        ["ad-fill"] = ["always", "never", "flaky"],
        ["consent"] = ["required", "not-required"],
        ["consent-fault"] = ["none", "fetch-error", "no-form", "form-load-error", "form-show-error"],
        ["consent-answer"] = ["agree", "decline"],
        ["platform"] = ["android", "ios", "desktop", "editor"],
        ["third-party"] = ["on", "off"],
    };

    /// <summary>The problem with a game flag's value, or null.</summary>
    public static string? ValidateFlags(HostOptions options)
    {
        // Reports only the first problem and skips flags that were not given. An ad-fill of
        // "sometimes" returns "--ad-fill needs one of always, never, flaky".
        foreach (var (flag, allowed) in choices)
            if (options.Value(flag) is { } v && !allowed.Contains(v))
                return $"--{flag} needs one of {string.Join(", ", allowed)}";
        if (options.Value("ad-latency") is { } l &&
            (!ScriptRunner.TryFloat(l, out var secs) || secs < 0 || secs > 120))
            return "--ad-latency needs a number of seconds from 0 to 120";
        return null;
    }

    /// <summary>
    /// A flag that was not given leaves the file's value alone. The three switches can only turn a
    /// setting on, so an Offline of true in the file stays true whatever the flags. Choices are
    /// copied unchecked.
    /// </summary>
    static void ApplyFlags(GameSettings settings, HostOptions o)
    {
        var s = settings.StandIns;
        if (o.Flag("offline")) s.Offline = true;
        if (o.Flag("signin-fail")) s.SignInFail = true;
        if (o.Flag("submit-fail")) s.SubmitFail = true;
        if (o.Value("ad-fill") is { } fill) s.AdFill = fill;
        if (o.Value("ad-latency") is { } l && ScriptRunner.TryFloat(l, out var secs)) s.AdLatency = secs;
        if (o.Value("consent") is { } c) s.Consent = c;
        if (o.Value("consent-fault") is { } f) s.ConsentFault = f;
        if (o.Value("consent-answer") is { } a) s.ConsentAnswer = a;
        if (o.Value("platform") is { } p) s.Platform = p;
        if (o.Value("third-party") is { } t) settings.Ads.ThirdParty = t == "on";
    }

    /// <summary>
    /// Any name not listed, "android" included, gives Android.
    /// </summary>
    public static RuntimePlatform ParsePlatform(string name) => name switch
    {
        "ios" => RuntimePlatform.IPhonePlayer,
        "desktop" => RuntimePlatform.LinuxPlayer,
        "editor" => RuntimePlatform.WindowsEditor,
        _ => RuntimePlatform.Android,
    };
}
