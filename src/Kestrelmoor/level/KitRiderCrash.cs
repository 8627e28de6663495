using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// The least of the kit bike that the crash props need: its rider-crash scenario. Courses with
/// barrels or bumpers carry one; it throws the scene's rider off, plays the crash sound, marks the
/// bike as crashed and starts the gameplay screen's timed failure. Every call fails again; the screen
/// lets only the first failure through.
/// </summary>
public sealed class KitRiderCrash : Behaviour
{
    public AudioSource? crashSource;
    public AudioClip? crashSound;
    public bool crashed;
    public int crashCount;

    /// <summary>Runs the crash scenario of the first active rider-crash component; false when there is none.</summary>
    public static bool CrashRider()
    {
        var crash = FindObjectOfType<KitRiderCrash>();
        if (crash is null) return false;
        crash.CrashScenario();
        return true;
    }

    public void CrashScenario()
    {
        ThrowRiderOff();
        crashSource?.PlayOneShot(crashSound);
        crashed = true;
        crashCount++;
        var screen = FindObjectOfType<GamplayUI>();
        if (screen is null) Log.Error("KitRiderCrash: no gameplay screen in the scene");
        else StartCoroutine(screen.LevelFail(2));
    }

    static void ThrowRiderOff()
    {
        if (FindObjectOfType<TorvikScripts.MotoStatus>() is { } status) status.dislodged = true;
    }
}
