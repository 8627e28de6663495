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
        // Set by the host from its data directory; a run without one keeps no ghost and saves no replay.
        RideRecorder.DataDir = Ghost.DataDir = null;
        GUI.matrix = System.Numerics.Matrix4x4.Identity;
    }
}
