using System.Text.Json;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>The game's settings file (content/settings.json): outside-service identifiers and the stand-ins' behaviour.</summary>
public sealed class GameSettings
{
    public AdSettings Ads { get; set; } = new();
    public LeaderboardSettings Leaderboards { get; set; } = new();
    public StoreSettings Store { get; set; } = new();
    public StandInSettings StandIns { get; set; } = new();

    /// <summary>Reads settings text; a field of the wrong type or out of range is a <see cref="DataFileException"/>.</summary>
    public static GameSettings Parse(string text, string file = "settings.json")
    {
        using var doc = JsonFields.Parse(file, text);
        var settings = new GameSettings();
        new JsonFields(file, "settings", doc.RootElement).Fill(settings);
        return settings;
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "settings.json");

    /// <summary>Reads the file; a missing or damaged file is logged and leaves every identifier empty (adverts then fail to load).</summary>
    public static GameSettings Load(string path)
    {
        try { return Parse(JsonFields.ReadText(path), Path.GetFileName(path)); }
        catch (DataFileException e)
        {
            Log.Error($"Settings {e.Message}; services run without identifiers.");
            return new GameSettings();
        }
    }
}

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

public sealed class AdSettings
{
    public AppIds AppId { get; set; } = new();
    public AdUnits Android { get; set; } = new();
    public AdUnits Ios { get; set; } = new();
    public bool TestMode { get; set; }
    public bool RemoveAds { get; set; }
    public bool ThirdParty { get; set; } = true;

    /// <summary>Longest wait, in real seconds, for the launch advert step before the game moves on without it.</summary>
    [JsonRange(0, 120)] public float OpenAppTimeout { get; set; } = 8f;
}

public sealed class LeaderboardSettings
{
    public string HighScore { get; set; } = "";
    public string LevelFame { get; set; } = "";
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
    [JsonOneOf("android", "ios", "desktop", "editor")] public string Platform { get; set; } = "android";
    public bool Offline { get; set; }

    /// <summary>always, never or flaky (about one request in two is filled, the same sequence every run).</summary>
    [JsonOneOf("always", "never", "flaky")] public string AdFill { get; set; } = "always";
    [JsonRange(0, 120)] public float AdLatency { get; set; } = 0.6f;
    [JsonRange(0, 120)] public float InitLatency { get; set; } = 0.3f;
    [JsonRange(0, 120)] public float InterstitialCloseAfter { get; set; } = 4f;
    [JsonRange(0, 120)] public float AppOpenCloseAfter { get; set; } = 2f;
    [JsonRange(0, 120)] public float RewardedSeconds { get; set; } = 6f;
    public int FlakySeed { get; set; } = 7;

    /// <summary>required or not-required.</summary>
    [JsonOneOf("required", "not-required")] public string Consent { get; set; } = "required";

    /// <summary>none, fetch-error, no-form, form-load-error or form-show-error.</summary>
    [JsonOneOf("none", "fetch-error", "no-form", "form-load-error", "form-show-error")] public string ConsentFault { get; set; } = "none";

    /// <summary>Empty (the player answers), agree or decline: answered by itself shortly after the form shows.</summary>
    [JsonOneOf("", "agree", "decline")] public string ConsentAnswer { get; set; } = "";
    [JsonRange(0, 120)] public float ConsentLatency { get; set; } = 0.3f;
    public bool SignInFail { get; set; }
    public bool SubmitFail { get; set; }
    [JsonRange(0, 120)] public float ServiceLatency { get; set; } = 0.4f;
}
