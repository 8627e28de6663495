using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests;




/// <summary>
/// The real "Gameplay" scene on a fresh engine with the game's services and a plain stand-in bike
/// (a body with the rider status) under "NewBikes/DirtBike1", so the level logic runs headless.
/// </summary>
public sealed class GameplayFixture : IDisposable
{
    public EngineFixture F { get; } = new();
    public readonly List<string> Logged = new();
    readonly Action<LogLevel, string> onLog;

    readonly bool registeredBike;

    public GameplayFixture(bool withBike = true, GameSettings? settings = null)
    {
        onLog = (_, m) => { lock (Logged) Logged.Add(m); };
        Log.Written += onLog;
        GameServices.Install(F.Engine, settings ?? new GameSettings());
        SceneBuilders.Register();
        // Whatever an earlier test left under the bike paths is not this level's bike.
        for (var n = 1; n <= BikeTemplates.Count; n++) Resources.Unregister(BikeTemplates.PathOf(n));
        if (withBike)
        {
            Resources.Register(BikeTemplates.PathOf(1), PlainBike);
            registeredBike = true;
        }
    }

    static GameObject PlainBike()
    {
        var bike = new GameObject("PlainBike") { tag = "bike" };
        bike.AddComponent<MotoStatus>();
        return bike;
    }

    /// <summary>
    /// The real gameplay scene with a real bike from the templates, at 50 frames a second, on a fresh
    /// <paramref name="f"/>: level <paramref name="level"/> loaded and its first frames run, before START.
    /// </summary>
    public static levelcontroller OpenWithRealBike(EngineFixture f, int level, int bike = 0, int scene = 1, int frames = 3)
    {
        GameServices.Install(f.Engine, new GameSettings());
        SceneBuilders.Register();
        BikeTemplates.Register();
        f.FrameDt = 1f / 50f;
        Prefs.SetInt("LevelNumber", level);
        Prefs.SetInt("CurrentBike", bike);
        Prefs.SetInt("Scene", scene);
        f.Load(GameScenes.Gameplay, _ => { });
        f.Frames(frames);
        return EngineObject.FindObjectOfType<levelcontroller>()!;
    }

    /// <summary>Loads level <paramref name="level"/> and runs its first frames (the set-up waits one).</summary>
    public void Open(int level, int scene = 1)
    {
        Prefs.SetInt("LevelNumber", level);
        Prefs.SetInt("Scene", scene);
        F.Load(GameScenes.Gameplay, _ => { });
        F.Frames(2);
    }

    public GamplayUI UI => EngineObject.FindObjectOfType<GamplayUI>(true)!;
    public timer Timer => EngineObject.FindObjectOfType<timer>(true)!;
    public levelcontroller Controller => EngineObject.FindObjectOfType<levelcontroller>(true)!;
    public GameObject Bike => Controller.MOJODABIKE!;
    public MotoStatus Status => Bike.GetComponent<MotoStatus>()!;

    public static GameObject Object(string name) =>
        SceneManager.GetActiveScene().AllObjects().First(o => o.name == name);

    public static bool Shown(string name) => SceneManager.GetActiveScene().AllObjects().Any(o => o.name == name && o.activeInHierarchy);

    public static void Click(string name) => Object(name).GetComponent<Button>()!.onClick.Invoke();

    /// <summary>The pick-point gates of the level's course, in course order.</summary>
    public GameObject[] Gates() => Controller.Course(Controller.currentLevelNumber)!.GetComponentsInChildren<pickpoint>(true)
        .Select(p => p.gameObject).ToArray();

    /// <summary>The bike rides into a trigger volume.</summary>
    public void Enter(GameObject volume)
    {
        var c = volume.GetComponent<BoxCollider>() ?? volume.AddComponent<BoxCollider>();
        c.isTrigger = true;
        Status.HandleTrigger(c);
    }

    public void Collect(int count)
    {
        foreach (var g in Gates().Where(g => g.activeSelf).Take(count)) Enter(g);
    }

    /// <summary>A contact of the bike body with an object at a relative speed.</summary>
    public void Hit(float speed, string tag = "Untagged")
    {
        var other = new GameObject("Obstacle") { tag = tag };
        Status.CrashTest(new Collision(other.AddComponent<BoxCollider>(), new Vector3(0, 0, speed), Vector3.Zero, Vector3.UnitY));
    }

    public void Dispose()
    {
        Log.Written -= onLog;
        if (registeredBike) Resources.Unregister(BikeTemplates.PathOf(1));
        Autopilot.Engage(false);
        Time.timeScale = 1;
        F.Dispose();
    }
}
