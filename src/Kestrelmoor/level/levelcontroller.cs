#pragma warning disable CS8981 // the scene data names these components in lower case
using System.Collections;
using System.Globalization;
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;
using TorvikScripts;

namespace Kestrelmoor.Level;

/// <summary>
/// Level set-up: spawns the chosen bike at the level's start point one frame after the scene is
/// created, switches the level's course on (and others off) and publishes the screen target and the
/// respawn point.
/// </summary>
public sealed class levelcontroller : Behaviour
{
    public const int Levels = KeyTable.LevelCount;

    /// <summary>Start point per level; entry i is the start of level i + 1.</summary>
    public Transform[] BikePosition = [];

    public GameObject? Level1, Level2, Level3, Level4, Level5, Level6, Level7, Level8, Level9, Level10,
        Level11, Level12, Level13, Level14, Level15, Level16, Level17, Level18, Level19, Level20,
        Level21, Level22, Level23, Level24, Level25;

    public int currentBikeNumber;
    public int currentLevelNumber;
    public GameObject? MOJODABIKE;

    public static int levelpicpointcounter;
    /// <summary>The rider status's checkpoint, the level's start until the first pick point.</summary>
    public static Transform? lastCheckPoint { get => MotoStatus.lastCheckPoint; set => MotoStatus.lastCheckPoint = value; }

    /// <summary>Screen target per level (index 0 = level 1).</summary>
    public static readonly int[] Targets = [4, 5, 13, 9, 11, 7, 10, 11, 9, 12, 12, 23, 11, 12, 18];

    protected override void Awake()
    {
        currentBikeNumber = RidePlayback.Playing?.Bike ?? KeyTable.CurrentBike;
        Log.Info(KeyTable.LevelNumber.ToString(CultureInfo.InvariantCulture) + "currentlevel");
        if (!KeyTable.LevelNumberIsALevel)
        {
            // Only the level screens write this key; every reader of the ride already takes level 1
            // for anything else, and the store is mended to say so.
            Log.Warning($"LevelNumber {KeyTable.LevelNumber} is not a level; riding level 1");
            KeyTable.LevelNumber = 1;
        }
        currentLevelNumber = KeyTable.ChosenLevel;
        StartCoroutine(SetUp());
    }

    IEnumerator SetUp()
    {
        yield return null;

        var template = LoadBike(currentBikeNumber);
        if (currentLevelNumber - 1 < BikePosition.Length && template is not null)
        {
            var start = BikePosition[currentLevelNumber - 1];
            MOJODABIKE = Instantiate(template, start.localPosition, start.rotation);
            // Every ridden bike reports its crashes and gates; a template without the status still gets one.
            if (MOJODABIKE.GetComponent<TorvikScripts.MotoStatus>() is null) MOJODABIKE.AddComponent<TorvikScripts.MotoStatus>();
            // Until the first gate the reset puts the bike back where it started, so a rider who leaves the
            // road before the first gate has a way back.
            lastCheckPoint = start;
        }
        else if (template is not null)
        {
            Log.Error($"levelcontroller: no start point for level {currentLevelNumber}");
        }

        for (var n = 1; n <= Levels; n++)
        {
            if (KeyTable.ChosenLevel != n) continue;
            levelpicpointcounter = Targets[n - 1];
            ApplySwitches(n);
            if (n == 1 && MOJODABIKE is not null)
            {
                var p = MOJODABIKE.transform.position;
                Log.Info("currentLevelel" + string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", p.X, p.Y, p.Z));
            }
        }
    }

    static GameObject? LoadBike(int bikeNumber)
    {
        var path = BikeTemplates.PathOf(bikeNumber + 1);
        Log.Info(path);
        var template = bikeNumber is >= 0 and < BikeTemplates.Count ? Resources.Load(path) : null;
        if (template is not null) return template;
        var fallback = BikeTemplates.PathOf(1);
        Log.Warning($"Bike template '{path}' is missing; riding {fallback}");
        template = Resources.Load(fallback);
        if (template is null) Log.Error($"Bike template '{fallback}' is missing too; the level has no bike");
        return template;
    }

    void ApplySwitches(int level)
    {
        switch (level)
        {
            case 1: On(Level1); break;
            case 2: Off(Level1); On(Level2); break;
            case 3: Off(Level1); Off(Level2); On(Level3); break;
            case 4: Off(Level1); Off(Level2); Off(Level3); On(Level4); break;
            case 5: Off(Level1); Off(Level2); Off(Level3); Off(Level4); On(Level5); break;
            case 6: Off(Level1); Off(Level2); On(Level6); break;
            case 7: Off(Level1); Off(Level2); Off(Level6); On(Level7); break;
            case 8: Off(Level3); Off(Level4); Off(Level5); On(Level8); break;
            case 9: Off(Level3); Off(Level4); Off(Level5); Off(Level8); On(Level9); break;
            case 10: Off(Level1); Off(Level2); Off(Level6); Off(Level7); On(Level10); break;
            case 11: Off(Level3); Off(Level4); Off(Level5); Off(Level8); Off(Level9); On(Level11); break;
            case 12: On(Level12); Off(Level3); Off(Level4); Off(Level5); Off(Level8); Off(Level9); Off(Level11); break;
            case 13: Off(Level1); Off(Level2); Off(Level6); Off(Level7); Off(Level10); On(Level13); break;
            case 14: Off(Level1); Off(Level2); Off(Level6); Off(Level7); Off(Level10); Off(Level13); On(Level14); break;
            case 15: Off(Level1); Off(Level2); Off(Level6); Off(Level7); Off(Level10); Off(Level13); Off(Level14); On(Level15); break;
        }
    }

    static void On(GameObject? course) => course?.SetActive(true);
    static void Off(GameObject? course) => course?.SetActive(false);

    /// <summary>The course object of a level (1…25), for tools and tests.</summary>
    public GameObject? Course(int level) => level switch
    {
        1 => Level1, 2 => Level2, 3 => Level3, 4 => Level4, 5 => Level5, 6 => Level6, 7 => Level7, 8 => Level8,
        9 => Level9, 10 => Level10, 11 => Level11, 12 => Level12, 13 => Level13, 14 => Level14, 15 => Level15,
        16 => Level16, 17 => Level17, 18 => Level18, 19 => Level19, 20 => Level20, 21 => Level21, 22 => Level22,
        23 => Level23, 24 => Level24, 25 => Level25, _ => null,
    };

    /// <summary>Puts the bike back at the last checkpoint's pose (bound to a scene control).</summary>
    public void setPositionLastCheckPoint()
    {
        if (MOJODABIKE is null || lastCheckPoint is null) return;
        MOJODABIKE.transform.position = lastCheckPoint.position;
        MOJODABIKE.transform.rotation = lastCheckPoint.rotation;
    }
}
