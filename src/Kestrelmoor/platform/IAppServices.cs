namespace Kestrelmoor.Platform;

public enum RuntimePlatform { Android, IPhonePlayer, WindowsEditor, OSXEditor, LinuxPlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Screen, platform, network and application services.</summary>
public interface IAppServices
{
    /// <summary>The screen's sleep time-out (<see cref="Kestrelmoor.Engine.Screen.NeverSleep"/> keeps it on); the setter may refuse by throwing.</summary>
    int SleepTimeout { get; set; }

    RuntimePlatform Platform { get; }

    NetworkReachability Reachability { get; }

    /// <summary>Opens an http or https address from the game's settings in the browser or store; false when refused.</summary>
    bool OpenURL(string url);

    void Quit();
}

public static class RuntimePlatformExtensions
{
    /// <summary>The editor on either desktop system.</summary>
    public static bool IsEditor(this RuntimePlatform p) => p is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;
}
