using System.Collections;

namespace TorvikScripts;

/// <summary>
/// What the rider-status component offers the controller's input sampling: the reset-to-checkpoint
/// sequence that the R key starts (with a wait of 0 seconds, owned by the controller).
/// </summary>
public interface IRiderReset
{
    IEnumerator GetBackonBikeManualyReset(int time);
}
