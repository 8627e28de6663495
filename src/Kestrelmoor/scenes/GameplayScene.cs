using System.Numerics;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Level;
using Kestrelmoor.Menus;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Scenes;

/// <summary>
/// Builds the "Gameplay" scene: camera and sun, the level set-up with its fifteen start points and
/// twenty-five course objects (all off until the set-up switches one on), the environment dressing,
/// sounds and music, fireworks and the gameplay screen.
/// </summary>
public static class GameplayScene
{
    public static void Build(Scene scene)
    {
        var level = KeyTable.ChosenLevel;
        var paved = KeyTable.Scene == 2;

        Sky(paved);
        // Each course is read once per build: the start points, the first view and the course objects share it.
        var courses = new CourseData[levelcontroller.Levels];
        for (var n = 1; n <= levelcontroller.Levels; n++) courses[n - 1] = CourseSite.LoadOrFallback(n);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.farClipPlane = 900f;
        LookAtStart(cam, courses[level - 1]);
        var look = cam.AddComponent<TorvikScripts.MotoPerfectMouseLook>();
        look.autoRotate = true;
        look.sensitivity = new Vector2(2, 2);
        var chase = cam.AddComponent<TorvikScripts.MotoCamera>();
        RideCameraViews.Apply(chase, RideCameraViews.Views[0]);
        chase.heightDamping = 3f;
        chase.rotationSnapTime = 0.3f;
        chase.enabled = false; // the bike switches the ride camera on when it starts

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        light.color = Color.Bytes(255, 244, 226);
        sun.transform.rotation = Rotations.Euler(50, 35, 0);

        var mats = new CourseMaterials();
        var env = new GameObject("Environment").AddComponent<Level.Environment>();
        env.RoadMaterial = mats.Road;
        env.Ground = mats.Ground;
        env.texOffRoad = GroundTextures.DirtTrack;
        env.texPakkaRoad = GroundTextures.PavedRoad;
        env.SabazGhaas = GroundTextures.GreenGrass;
        env.PeeliGhaas = GroundTextures.YellowGrass;

        var controller = new GameObject("levelcontroller").AddComponent<levelcontroller>();
        var starts = controller.gameObject.CreateChild("BikePosition");
        var points = new Transform[levelcontroller.Levels];
        for (var n = 1; n <= levelcontroller.Levels; n++)
        {
            var data = courses[n - 1];
            var p = starts.CreateChild($"Start{n}");
            p.transform.localPosition = data.StartPosition + new Vector3(0, CourseBuilder.StartLift, 0);
            p.transform.localRotation = Rotations.Euler(0, data.StartHeading, 0);
            points[n - 1] = p.transform;
        }
        controller.BikePosition = points;
        for (var n = 1; n <= 25; n++)
        {
            var course = new GameObject($"Level{n}");
            if (n <= levelcontroller.Levels)
            {
                var site = course.AddComponent<CourseSite>();
                site.level = n;
                site.materials = mats;
                site.data = courses[n - 1];
            }
            course.SetActive(false);
            typeof(levelcontroller).GetField($"Level{n}")!.SetValue(controller, course);
        }

        // The sound holder and the gameplay music.
        FlowWiring.Sounds(new GameObject("gameSounds"));
        var music = new GameObject("GameplayMusic");
        var source = music.AddComponent<AudioSource>();
        source.music = true;
        source.volume = 0.6f;
        FlowWiring.GameplayMusic(music);

        var fireworks = new GameObject("Fireworks") { tag = "firecracker" };
        var fc = fireworks.AddComponent<Firecrackers>();
        var colours = new[] { Color.Bytes(255, 210, 80), Color.Bytes(90, 200, 255), Color.Bytes(255, 90, 140), Color.Bytes(140, 255, 120) };
        fc.firework = colours.Select((c, i) =>
        {
            var f = fireworks.CreateChild($"Burst{i}", new Vector3((i - 1.5f) * 7f, i % 2 * 3f, 0)).AddComponent<FireworkEffect>();
            f.colour = c;
            f.sparks = 90;
            f.sparkSize = 0.7f;
            f.speed = 11f;
            f.rounds = 2;
            f.roundGap = 0.9f + 0.35f * i;
            // They go on over the finished level, behind the dialog that holds the game.
            f.loop = true;
            f.unscaledTime = true;
            return f;
        }).ToArray();
        RideEffects.Create();
        fireworks.AddComponent<Celebration>();

        var ui = GameplayScreen.Build();
        // The pause card steps aside while the settings are up, so its buttons don't show through.
        var pauseCard = ui.PausePanel!.transform.Find("Card")!.gameObject;
        pauseCard.transform.Find("SettingsButton")!.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            pauseCard.SetActive(false);
            SettingsScreen.Open(() => { if (EngineObject.IsAlive(pauseCard)) pauseCard.SetActive(true); });
        });
        if (RidePlayback.AttachIfPending() is null)
        {
            new GameObject("RideRecorder").AddComponent<RideRecorder>();
            if (UserSettings.Current.Ghost) Ghost.AttachForBest(level);
        }
        Extras?.Invoke();
    }

    /// <summary>What the game's entry adds to every level as it is built (the autopilot); the scene itself knows nothing of it.</summary>
    public static Action? Extras { get; set; }

    static void Sky(bool paved)
    {
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.0045f;
        if (paved)
        {
            RenderSettings.skyTop = Color.Bytes(64, 124, 206);
            RenderSettings.skyHorizon = Color.Bytes(196, 218, 236);
            RenderSettings.fogColor = Color.Bytes(188, 208, 228);
            RenderSettings.ambientLight = Color.Bytes(112, 122, 140);
        }
        else
        {
            RenderSettings.skyTop = Color.Bytes(86, 136, 200);
            RenderSettings.skyHorizon = Color.Bytes(232, 214, 180);
            RenderSettings.fogColor = Color.Bytes(222, 206, 176);
            RenderSettings.ambientLight = Color.Bytes(128, 118, 104);
        }
    }

    /// <summary>Before the bike's camera takes over, the view looks down the course from behind the start.</summary>
    static void LookAtStart(GameObject cam, CourseData data)
    {
        var fwd = CourseLayout.Forward(data.StartHeading);
        cam.transform.position = data.StartPosition - fwd * 7f + new Vector3(0, 3.2f, 0);
        cam.transform.LookAt(data.StartPosition + fwd * 14f + new Vector3(0, 0.5f, 0));
    }
}
