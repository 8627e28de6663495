using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>
/// The persistent key table: every key the game stores, with its type and the default its readers use.
/// The stored format is these key texts and integer values, letter for letter: players' stores carry
/// them, so a key or an encoding never changes. Screens hand data to the next screen only through here.
/// </summary>
public static class KeyTable
{
    public const int LevelCount = 15;

    /// <summary>
    /// "consent": the consent step's outcome, 1 obtained, 4 not required, 3 the form failed, 0 none yet.
    /// Written by <c>flowManager</c> (1, 4) and <c>GDPRScript</c> (3); read by <c>flowManager</c>.
    /// </summary>
    public static int Consent { get => Get("consent", 0); set => Prefs.SetInt("consent", value); }

    /// <summary>"StartUp": 2 once the gameplay screen's first-run step has run. Read and written by <c>GamplayUI</c>.</summary>
    public static int StartUp { get => Get("StartUp", 0); set => Prefs.SetInt("StartUp", value); }

    /// <summary>
    /// "LevelId": the highest unlocked level, 1-based, unbounded (16 after level 15). Written by <c>GamplayUI</c>
    /// (first run, completion) and <c>RewardVideoPanel</c> (level skip), always by <see cref="RaiseLevelId"/>
    /// after the first run; read by <c>LevelSlectionWidow</c>, <c>GamplayUI</c> and the raise.
    /// </summary>
    public static int LevelId { get => Get("LevelId", 0); set => Prefs.SetInt("LevelId", value); }

    /// <summary>"LevelId" as the level grid (<c>LevelManager</c>) reads it: default 1.</summary>
    public static int LevelIdForGrid => Get("LevelId", 1);

    /// <summary>
    /// "LevelNumber" as stored: the level chosen for the next ride, 1 to 15, 0 when none was chosen yet.
    /// Written by <c>LevelSlectionWidow</c> and <c>LevelManager</c> (by button); read raw by the shop's
    /// analytics event (<c>Bikeselection</c>). The ride's readers use <see cref="ChosenLevel"/>.
    /// </summary>
    public static int LevelNumber { get => Get("LevelNumber", 0); set => Prefs.SetInt("LevelNumber", value); }

    /// <summary>Whether "LevelNumber" holds a level (only a damaged or hand-edited store holds anything else).</summary>
    public static bool LevelNumberIsALevel => IsLevel(LevelNumber);

    /// <summary>
    /// The level the gameplay scene rides: "LevelNumber" when it is a level, else level 1. The one reading
    /// of the key for the gameplay scene, <c>levelcontroller</c>, <c>timer</c>, <c>GamplayUI</c> and
    /// <c>RewardVideoPanel</c>, so they all ride the same level.
    /// </summary>
    public static int ChosenLevel => LevelNumber is var n && IsLevel(n) ? n : 1;

    public static bool IsLevel(int n) => n is >= 1 and <= LevelCount;

    /// <summary>"Scene": the chosen level's environment, 1 off-road or 2 paved. Written by <c>LevelSlectionWidow</c>; read by the gameplay scene and <c>Environment</c>.</summary>
    public static int Scene { get => Get("Scene", 0); set => Prefs.SetInt("Scene", value); }

    /// <summary>"CurrentBike": the chosen bike's index in the shop, 0 to 4. Written by <c>Bikeselection</c>; read by the shop, the main menu's showroom and <c>levelcontroller</c>.</summary>
    public static int CurrentBike { get => Get("CurrentBike", 0); set => Prefs.SetInt("CurrentBike", value); }

    /// <summary>"TotalCoins": the coin balance. Written by <c>GamplayUI</c> (level complete), <c>Bikeselection</c> (purchase) and <c>RewardVideoPanel</c> (+1000); read by them and <c>MainUI</c>.</summary>
    public static int TotalCoins { get => Get("TotalCoins", 0); set => Prefs.SetInt("TotalCoins", value); }

    /// <summary>"DriverFame": the driver-fame score, only grows. Written by <c>GamplayUI</c> (level complete); read by it, <c>MainUI</c> and <c>LeaderBoardCounter</c>.</summary>
    public static int DriverFame { get => Get("DriverFame", 0); set => Prefs.SetInt("DriverFame", value); }

    /// <summary>"Music": 1 on, 0 off, default 1. Written by <c>MainUI</c>; read by it, <c>LevelManager</c>, <c>gameplayMusic</c> and <c>MusicHandle</c>.</summary>
    public static int Music { get => Get("Music", 1); set => Prefs.SetInt("Music", value); }

    /// <summary>"ControlType": the ride controls, 0 buttons, 1 joystick, 2 tilt. Written and read by <c>GamplayUI</c>; the kit bike reads it too.</summary>
    public static int ControlType { get => Get("ControlType", 0); set => Prefs.SetInt("ControlType", value); }

    /// <summary>"loadingFlag": 1 opens the level selection on its loading panel. Written 0 by <c>GamplayUI</c> and <c>LevelSlectionWidow</c>; read by <c>LevelSlectionWidow</c>.</summary>
    public static int LoadingFlag { get => Get("loadingFlag", 0); set => Prefs.SetInt("loadingFlag", value); }

    /// <summary>"GoingHome": stored 1 by <c>GamplayUI</c> when a finished or failed level goes home to the shop. Not read.</summary>
    public static void MarkGoingHome() => Prefs.SetInt("GoingHome", 1);

    /// <summary>"LevelFailed": stored 1 by <c>timer</c> in every frame the countdown is at zero. Not read.</summary>
    public static void MarkLevelFailed() => Prefs.SetInt("LevelFailed", 1);

    /// <summary>"Level1" … "Level15": stored 1 by <c>LevelSlectionWidow</c> as it opens. Not read.</summary>
    public static string LevelFlagKey(int level) => "Level" + level;

    public static void MarkLevelFlag(int level) => Prefs.SetInt(LevelFlagKey(level), 1);

    /// <summary>
    /// A bike's key (its shop slot's text form, "Name (Type)"): 1 bought or the free first bike, anything
    /// else locked. Written by <c>Bikeselection</c> (purchase, and the first bike as the shop opens); read by it.
    /// </summary>
    public static int Bike(string bikeKey) => Get(bikeKey, 0);

    public static void SetBike(string bikeKey, int value) => Prefs.SetInt(bikeKey, value);

    /// <summary>The one raise of "LevelId": only a ride of the highest unlocked level (or above) unlocks the next.</summary>
    public static void RaiseLevelId()
    {
        var id = LevelId;
        if (ChosenLevel >= id) LevelId = id + 1;
    }

    static int Get(string key, int fallback) => Prefs.GetInt(key, fallback);
}
