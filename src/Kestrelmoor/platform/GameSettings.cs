/*
 * Reads the settings JSON into plain objects that start out with working defaults. Parse walks the
 * root object with Fill, which looks each field up in a table of readers; the readers for sections
 * call Fill again with the section's own table. Bad values throw out of Parse, and Load turns that
 * into a logged error and default settings. To add a setting, give it a property with a default
 * and a row in its section's table, or the file's field is ignored.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>The game's settings file (content/settings.json): outside-service identifiers and the stand-ins' behaviour.</summary>
public sealed class GameSettings
{
    /// <summary>
    /// The sections are created here because the readers fill existing objects and do not make new
    /// ones.
    /// </summary>
    public AdSettings Ads { get; set; } = new();
    public LeaderboardSettings Leaderboards { get; set; } = new();
    public StoreSettings Store { get; set; } = new();
    public StandInSettings StandIns { get; set; } = new();

    /// <summary>
    /// Reads settings text; a field of the wrong type or out of range is a <see cref="DataFileException"/>.
    /// Field names match in any letter case; fields it doesn't know are left alone, and a setting without a
    /// field keeps its default.
    /// </summary>
    public static GameSettings Parse(string text, string file = "settings.json")
    {
        using var doc = JsonFields.Parse(file, text);
        var settings = new GameSettings();
        Fill(new JsonFields(file, "settings", doc.RootElement), settings, Sections);
        return settings;
    }

    // Each section's fields and how each is read: a table, not reflection, so reading costs no start-up time.
    delegate void FieldReader<T>(JsonFields f, string name, T into);

    /// <summary>
    /// Builds a lookup that ignores letter case. Two rows whose names differ only by case would
    /// throw while the class is being initialised.
    /// </summary>
    static Dictionary<string, FieldReader<T>> Fields<T>(params (string name, FieldReader<T> read)[] fields) =>
        fields.ToDictionary(x => x.name, x => x.read, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Goes through the fields in the file, not the rows of the table. That is why an absent field
    /// keeps its default and an unknown one is skipped. The name is passed on as the file spells
    /// it, so the reader finds the same field again.
    /// </summary>
    static void Fill<T>(JsonFields f, T into, Dictionary<string, FieldReader<T>> fields)
    {
        foreach (var field in f.Element.EnumerateObject())
            if (fields.TryGetValue(field.Name, out var read)) read(f, field.Name, into);
    }

    /// <summary>
    /// Extends the path used to say where a field is, so the Android part of the adverts is
    /// "settings.Ads.Android" when the file spells it that way.
    /// </summary>
    static JsonFields Section(JsonFields f, string name) => f.Object(name, $"{f.Where}.{name}");

    /// <summary>
    /// Every duration in the file shares this range, the same 0 to 120 that the ad-latency flag
    /// allows.
    /// </summary>
    static float Seconds(JsonFields f, string name) => f.Num(name, 0, 120);

    /// <summary>
    /// Values must match in letter case even though field names need not: "Platform" may be written
    /// "platform", but its value "Android" is refused. The message lists the allowed values in
    /// quotes, then the one found.
    /// </summary>
    static string OneOf(JsonFields f, string name, params string[] values)
    {
        var v = f.Str(name);
        if (!values.Contains(v)) throw f.Error(name, $"must be one of {string.Join(", ", values.Select(x => $"\"{x}\""))}, found \"{v}\"");
        return v;
    }

    /// <summary>
    /// Used for both the Android and the Ios section of the adverts, so a new kind of unit is
    /// readable on both at once.
    /// </summary>
    static readonly Dictionary<string, FieldReader<AdUnits>> UnitFields = Fields<AdUnits>(
        (nameof(AdUnits.Banner), (f, n, u) => u.Banner = f.Str(n)),
        (nameof(AdUnits.Interstitial), (f, n, u) => u.Interstitial = f.Str(n)),
        (nameof(AdUnits.Rewarded), (f, n, u) => u.Rewarded = f.Str(n)),
        (nameof(AdUnits.AppOpen), (f, n, u) => u.AppOpen = f.Str(n)));

    static readonly Dictionary<string, FieldReader<AppIds>> AppIdFields = Fields<AppIds>(
        (nameof(AppIds.Android), (f, n, a) => a.Android = f.Str(n)),
        (nameof(AppIds.Ios), (f, n, a) => a.Ios = f.Str(n)));

    /// <summary>
    /// AppId, Android and Ios are nested sections filled in place, so giving only a Banner leaves
    /// the other units as they were. A reader runs only for a field that is present, so a
    /// ThirdParty left out stays true despite the false passed to Bool here.
    /// </summary>
    static readonly Dictionary<string, FieldReader<AdSettings>> AdFields = Fields<AdSettings>(
        (nameof(AdSettings.AppId), (f, n, a) => Fill(Section(f, n), a.AppId, AppIdFields)),
        (nameof(AdSettings.Android), (f, n, a) => Fill(Section(f, n), a.Android, UnitFields)),
        (nameof(AdSettings.Ios), (f, n, a) => Fill(Section(f, n), a.Ios, UnitFields)),
        (nameof(AdSettings.TestMode), (f, n, a) => a.TestMode = f.Bool(n, false)),
        (nameof(AdSettings.RemoveAds), (f, n, a) => a.RemoveAds = f.Bool(n, false)),
        (nameof(AdSettings.ThirdParty), (f, n, a) => a.ThirdParty = f.Bool(n, false)),
        (nameof(AdSettings.OpenAppTimeout), (f, n, a) => a.OpenAppTimeout = Seconds(f, n)));

    /// <summary>
    /// Titles is assigned whole: the file's entries replace the dictionary and are not merged into
    /// it.
    /// </summary>
    static readonly Dictionary<string, FieldReader<LeaderboardSettings>> LeaderboardFields = Fields<LeaderboardSettings>(
        (nameof(LeaderboardSettings.HighScore), (f, n, l) => l.HighScore = f.Str(n)),
        (nameof(LeaderboardSettings.LevelFame), (f, n, l) => l.LevelFame = f.Str(n)),
        (nameof(LeaderboardSettings.Titles), (f, n, l) => l.Titles = f.Texts(n)));

    static readonly Dictionary<string, FieldReader<StoreSettings>> StoreFields = Fields<StoreSettings>(
        (nameof(StoreSettings.AndroidDeveloperPage), (f, n, s) => s.AndroidDeveloperPage = f.Str(n)),
        (nameof(StoreSettings.IosDeveloperPage), (f, n, s) => s.IosDeveloperPage = f.Str(n)));

    /// <summary>
    /// The choice lists for platform, advert fill and consent are repeated in the flag table of
    /// GameServices, so a new value has to be added in both places. ConsentAnswer also accepts an
    /// empty text here, which the flag does not, so a file can state outright that the player
    /// answers.
    /// </summary>
    static readonly Dictionary<string, FieldReader<StandInSettings>> StandInFields = Fields<StandInSettings>(
        (nameof(StandInSettings.Platform), (f, n, s) => s.Platform = OneOf(f, n, "android", "ios", "desktop", "editor")),
        (nameof(StandInSettings.Offline), (f, n, s) => s.Offline = f.Bool(n, false)),
        (nameof(StandInSettings.AdFill), (f, n, s) => s.AdFill = OneOf(f, n, "always", "never", "flaky")),
        (nameof(StandInSettings.AdLatency), (f, n, s) => s.AdLatency = Seconds(f, n)),
        (nameof(StandInSettings.InitLatency), (f, n, s) => s.InitLatency = Seconds(f, n)),
        (nameof(StandInSettings.InterstitialCloseAfter), (f, n, s) => s.InterstitialCloseAfter = Seconds(f, n)),
        (nameof(StandInSettings.AppOpenCloseAfter), (f, n, s) => s.AppOpenCloseAfter = Seconds(f, n)),
        (nameof(StandInSettings.RewardedSeconds), (f, n, s) => s.RewardedSeconds = Seconds(f, n)),
        (nameof(StandInSettings.FlakySeed), (f, n, s) => s.FlakySeed = (int)Math.Clamp(f.Num(n, int.MinValue, int.MaxValue, whole: true), int.MinValue, int.MaxValue)),
        (nameof(StandInSettings.Consent), (f, n, s) => s.Consent = OneOf(f, n, "required", "not-required")),
        (nameof(StandInSettings.ConsentFault), (f, n, s) => s.ConsentFault = OneOf(f, n, "none", "fetch-error", "no-form", "form-load-error", "form-show-error")),
        (nameof(StandInSettings.ConsentAnswer), (f, n, s) => s.ConsentAnswer = OneOf(f, n, "", "agree", "decline")),
        (nameof(StandInSettings.ConsentLatency), (f, n, s) => s.ConsentLatency = Seconds(f, n)),
        (nameof(StandInSettings.SignInFail), (f, n, s) => s.SignInFail = f.Bool(n, false)),
        (nameof(StandInSettings.SubmitFail), (f, n, s) => s.SubmitFail = f.Bool(n, false)),
        (nameof(StandInSettings.ServiceLatency), (f, n, s) => s.ServiceLatency = Seconds(f, n)));

    /// <summary>
    /// The top level of the file. Section tables are looked up when a reader runs, not when this
    /// table is built, so the order in which the tables are declared does not matter.
    /// </summary>
    static readonly Dictionary<string, FieldReader<GameSettings>> Sections = Fields<GameSettings>(
        (nameof(Ads), (f, n, g) => Fill(Section(f, n), g.Ads, AdFields)),
        (nameof(Leaderboards), (f, n, g) => Fill(Section(f, n), g.Leaderboards, LeaderboardFields)),
        (nameof(Store), (f, n, g) => Fill(Section(f, n), g.Store, StoreFields)),
        (nameof(StandIns), (f, n, g) => Fill(Section(f, n), g.StandIns, StandInFields)));

    /// <summary>
    /// Found from the program's own folder, so the directory the game is started from makes no
    /// difference.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "settings.json");

    /// <summary>Reads the file; a missing or damaged file is logged and leaves every identifier empty (adverts then fail to load).</summary>
    public static GameSettings Load(string path)
    {
        // All or nothing: one bad field ends the parse, and good values read before it are dropped
        // with the half-filled object. The path's last part is passed only to name the file in
        // messages. Exceptions of other types go through to the caller.
        try { return Parse(JsonFields.ReadText(path), Path.GetFileName(path)); }
        catch (DataFileException e)
        {
            Log.Error($"Settings {e.Message}; services run without identifiers.");
            return new GameSettings();
        }
    }
}

/// <summary>
/// One platform's advert identifiers; AdSettings holds a set each for Android and Ios.
/// </summary>
public sealed class AdUnits
{
    public string Banner { get; set; } = "";
    public string Interstitial { get; set; } = "";
    public string Rewarded { get; set; } = "";
    public string AppOpen { get; set; } = "";
}

public sealed class AppIds
{
    public string Android { get; set; } = "";
    public string Ios { get; set; } = "";
}

/// <summary>
/// RemoveAds and TestMode start off and ThirdParty starts on. The third-party flag can set
/// ThirdParty either way after the file is read.
/// </summary>
public sealed class AdSettings
{
    public AppIds AppId { get; set; } = new();
    public AdUnits Android { get; set; } = new();
    public AdUnits Ios { get; set; } = new();
    public bool TestMode { get; set; }
    public bool RemoveAds { get; set; }
    public bool ThirdParty { get; set; } = true;

    /// <summary>Longest wait, in real seconds, for the launch advert step before the game moves on without it.</summary>
    public float OpenAppTimeout { get; set; } = 8f;
}

public sealed class LeaderboardSettings
{
    public string HighScore { get; set; } = "";
    public string LevelFame { get; set; } = "";
    /// <summary>
    /// Starts empty, not null, so it can be searched without a check when the file has no titles.
    /// </summary>
    public Dictionary<string, string> Titles { get; set; } = new();
}

public sealed class StoreSettings
{
    public string AndroidDeveloperPage { get; set; } = "";
    public string IosDeveloperPage { get; set; } = "";
}

/// <summary>How the local stand-ins behave, so every path of the game can be reached on purpose.</summary>
public sealed class StandInSettings
{
    /// <summary>
    /// Defaults are not run through the checks that file values get, so a changed default must be
    /// one of the values its reader accepts.
    /// </summary>
    public string Platform { get; set; } = "android";
    public bool Offline { get; set; }

    /// <summary>always, never or flaky (about one request in two is filled, the same sequence every run).</summary>
    public string AdFill { get; set; } = "always";
    /// <summary>
    /// In seconds, like the other latency and close-after values here. The ad-latency flag
    /// overrides this one after the file is read.
    /// </summary>
    public float AdLatency { get; set; } = 0.6f;
    public float InitLatency { get; set; } = 0.3f;
    public float InterstitialCloseAfter { get; set; } = 4f;
    public float AppOpenCloseAfter { get; set; } = 2f;
    public float RewardedSeconds { get; set; } = 6f;
    /// <summary>
    /// A whole number in the file; a fraction is not accepted.
    /// </summary>
    public int FlakySeed { get; set; } = 7;

    /// <summary>required or not-required.</summary>
    public string Consent { get; set; } = "required";

    /// <summary>none, fetch-error, no-form, form-load-error or form-show-error.</summary>
    public string ConsentFault { get; set; } = "none";

    /// <summary>Empty (the player answers), agree or decline: answered by itself shortly after the form shows.</summary>
    public string ConsentAnswer { get; set; } = "";
    public float ConsentLatency { get; set; } = 0.3f;
    /// <summary>
    /// This and SubmitFail can be set by the file or turned on by the signin-fail and submit-fail
    /// switches.
    /// </summary>
    public bool SignInFail { get; set; }
    public bool SubmitFail { get; set; }
    public float ServiceLatency { get; set; } = 0.4f;
}
