using Kestrelmoor.AdsScripts;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Level;

namespace Kestrelmoor;

/// <summary>Class-wide state that lives for a whole process; a new run (host start-up or test) puts it back to launch values.</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        AdsManager.ResetStatics();
        GDPRScript.ResetStatics();
        PersistentDataJoke.ResetStatics();
        FPSDebug.ResetStatics();
        LeaderBoardCounter.ResetStatics();
        GamplayUI.ResetStatics();
        // Set by the host from its data directory and flags; a run without them keeps no ghost, saves no
        // replay, plays none back and rides the shipped courses.
        RideRecorder.DataDir = Ghost.DataDir = null;
        RidePlayback.ResetStatics();
        CourseLoader.ShippedFilesOnly();
        GUI.matrix = System.Numerics.Matrix4x4.Identity;
    }
}
