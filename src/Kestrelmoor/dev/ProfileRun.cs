using System.Globalization;
using Kestrelmoor.Engine;
using Kestrelmoor.Level;
using Kestrelmoor.Menus;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Dev;

/// <summary>
/// "--profile SECONDS": rides the stored level on the autopilot for that many seconds of frame time,
/// timing every frame, then prints the profile and quits. The frame time is the fixed one, so two
/// runs of the same commit ride the same way and runs of two commits compare.
/// </summary>
public sealed class ProfileRun : Behaviour
{
    static float seconds;
    static bool done;
    static QualityPreset? quality;

    [NotCopied] float sinceLoad;
    [NotCopied] int framesLeft = -1;

    /// <summary>
    /// Goes to the gameplay scene (with <paramref name="level"/>, when given) and rides it once it is built,
    /// at <paramref name="preset"/> when given (for this run only), else at the player's saved one.
    /// </summary>
    public static void Arrange(float rideSeconds, int? level, QualityPreset? preset = null)
    {
        seconds = rideSeconds;
        done = false;
        quality = preset;
        if (level is { } n)
        {
            KeyTable.LevelNumber = n;
            KeyTable.Scene = LevelSlectionWidow.SceneOfLevel[n - 1];
        }
        SceneManager.sceneLoaded += OnLoaded;
    }

    static void OnLoaded(Scene scene)
    {
        if (scene.name != "Gameplay" || done) return;
        SceneManager.sceneLoaded -= OnLoaded;
        // After the host has applied the saved preset; nothing stores this one.
        if (quality is { } q) QualitySettings.Apply(q);
        // Kept across loads: a level that ends before the time is up is ridden again.
        var go = new GameObject("ProfileRun");
        DontDestroyOnLoad(go);
        go.AddComponent<ProfileRun>();
    }

    [NotCopied] bool riding;
    [NotCopied] int rides;

    protected override void Update()
    {
        if (done) return;
        var ui = FindObjectOfType<GamplayUI>();
        if (!riding)
        {
            // Half a second for the level to settle, as a player would take to press start.
            sinceLoad += Time.unscaledDeltaTime;
            if (sinceLoad < 0.5f || ui is not { StartButton: { } start }) return;
            ui.myClick(start);
            Autopilot.Engage(true);
            riding = true;
            rides++;
            if (framesLeft < 0)
            {
                framesLeft = Math.Max(1, (int)MathF.Round(seconds / Time.unscaledDeltaTime));
                FrameProfiler.Start(framesLeft + 16, phaseProcessorTime: GameHost.Current is { IsHeadless: false });
            }
        }
        else if (ui is null || ui.LevelUp || ui.levelfailflag)
        {
            riding = false;
            sinceLoad = 0;
            SceneManager.LoadScene("Gameplay");
        }
        if (framesLeft < 0 || --framesLeft > 0) return;
        FrameProfiler.Stop();
        done = true;
        var host = GameHost.Current;
        var level = KeyTable.ChosenLevel;
        // The preset is the player's saved one: say which, or two runs can't be compared.
        var where = host is null ? "" : host.IsHeadless ? "headless" : $"window {Screen.width}x{Screen.height}, {UserSettings.QualityName(QualitySettings.preset)} quality";
        var title = string.Create(CultureInfo.InvariantCulture, $"level {level}, {seconds:0.#} s on the autopilot, {where}, frame time {Time.unscaledDeltaTime:0.#####} s");
        Console.Out.Write(FrameProfiler.Report(title));
        if (GameHost.FirstFrameAfter is { } first) Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: {first.TotalMilliseconds:0} ms after launch"));
        if (EngineCore.Current.Physics is JitterPhysicsWorld physics) Console.Out.WriteLine($"physics: {physics.Describe()}");
        if (FindObjectOfType<Autopilot>() is { } a) Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ride: {rides} start(s), {a.Resets} resets in the last, {GamplayUI.Pickpointnumber} pick points"));
        // Figures from a run that broke (a level that failed to build rides nothing, and is very fast) must not pass for a ride's.
        if (Log.ErrorCount > 0)
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"errors: {Log.ErrorCount} logged during the run (see the log); these figures are not those of a sound ride"));
            if (host is not null) host.ExitCode = 1;
        }
        if (host is not null) host.QuitRequested = true;
    }
}
