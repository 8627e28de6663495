using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// "The scene's X" for the rider's components. Switched-off components count: the crash switches the
/// controller off and the ride camera may start switched off, and both must still be found.
/// </summary>
internal static class SceneFind
{
    public static T? The<T>() where T : Component => EngineObject.FindObjectOfType<T>(includeInactive: true);
}
