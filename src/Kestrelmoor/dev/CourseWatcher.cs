/*
 * Reloads the gameplay scene when the watched course file is saved in a usable state. Watch
 * records the file in static fields and subscribes to scene loads, so it has to be called before
 * the gameplay scene it should cover. Each such scene gets its own component, which polls the
 * write time; the static fields carry the path, the last write seen and any error across reloads.
 */
using Kestrelmoor.Engine;
using Kestrelmoor.Level;

namespace Kestrelmoor.Dev;

/// <summary>
/// While a "--course" file is ridden, a save of the file rebuilds the course at the start line within
/// a second; a file that no longer loads keeps the ride going and shows the validator's message.
/// </summary>
public sealed class CourseWatcher : Behaviour
{
    static int watchedLevel;
    static string? watchedPath;
    static DateTime seenWrite;
    /// <summary>
    /// Static, so that if the scene restarts while the file is still broken, Start of the new
    /// component shows the message again.
    /// </summary>
    static string? problem;

    /// <summary>Watches <paramref name="path"/> as the course of <paramref name="level"/> in every gameplay scene from now on.</summary>
    public static void Watch(int level, string path)
    {
        watchedLevel = level;
        watchedPath = Path.GetFullPath(path);
        seenWrite = LastWrite(watchedPath);
        problem = null;
        // Removing the handler first keeps it subscribed once, however often Watch is called; a
        // second subscription would create two watchers per scene.
        SceneManager.sceneLoaded -= OnLoaded;
        SceneManager.sceneLoaded += OnLoaded;
    }

    static void OnLoaded(Scene s)
    {
        if (s.name == "Gameplay" && watchedPath is not null) new GameObject("CourseWatcher").AddComponent<CourseWatcher>();
    }

    float nextLook;
    Text? message;

    protected override void Start()
    {
        var canvas = UIFactory.Canvas("CourseWatcherCanvas", sortingOrder: 30);
        canvas.transform.SetParent(transform, false);
        var panel = UIFactory.Panel(canvas, "CourseError", UIFactory.Bottom, new System.Numerics.Vector2(0, -110), new System.Numerics.Vector2(1100, 90), new Color(0.45f, 0.06f, 0.05f, 0.92f), 14);
        panel.raycastTarget = false;
        message = UIFactory.Label(panel.gameObject, "CourseErrorText", "", UIFactory.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1070, 84), 20, Color.white);
        panel.gameObject.SetActive(problem is not null);
        if (problem is not null) message.text = problem;
    }

    protected override void Update()
    {
        // Real time keeps the polling going, four times a second at most, while the game's time
        // scale is zero.
        if (Time.realtimeSinceStartup < nextLook || watchedPath is null) return;
        nextLook = Time.realtimeSinceStartup + 0.25f;
        var write = LastWrite(watchedPath);
        if (write == seenWrite) return;
        // Stored before parsing, so a broken save is reported once and not at every poll; the next
        // attempt waits for another write.
        seenWrite = write;
        try
        {
            // The parsed course is dropped. This call only proves that the file loads before the
            // running ride is given up.
            CourseLoader.Parse(Path.GetFileName(watchedPath), SafeFile.ReadText(watchedPath, JsonFields.MaxFileBytes) ?? "", watchedLevel);
        }
        catch (Exception e) when (e is CourseDataException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            Log.Warning($"course file changed but can't be used: {problem}");
            if (message is not null)
            {
                message.text = problem;
                message.transform.parent!.gameObject.SetActive(true);
            }
            return;
        }
        problem = null;
        Log.Info($"course file changed: rebuilding {Path.GetFileName(watchedPath)}");
        // Must come before the scene load, so that the rebuilt scene does not get the course held
        // from before the save.
        CourseLoader.Forget(watchedLevel);
        // A save made while the game is paused would otherwise leave the new scene frozen.
        Time.timeScale = 1;
        SceneManager.LoadScene("Gameplay");
    }

    static DateTime LastWrite(string path)
    {
        // A failed look returns the default date, which differs from a normal write time and so
        // counts as a change. The read that follows then either works or shows its error.
        try { return File.GetLastWriteTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
    }
}
