using System.Diagnostics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>
/// Screen, platform, network and application services of the desktop build. Addresses open only when
/// they are http or https and one of the game's own settings; they go to xdg-open as an argument,
/// never through a shell. Headless runs and tests record them instead of launching anything.
/// </summary>
public sealed class LocalAppServices(RuntimePlatform platform, bool offline, IEnumerable<string> allowedAddresses, bool launch) : IAppServices
{
    readonly HashSet<string> allowed = new(allowedAddresses.Where(a => !string.IsNullOrWhiteSpace(a)), StringComparer.Ordinal);

    public int SleepTimeout
    {
        get => Screen.sleepTimeout;
        set => Screen.sleepTimeout = value;
    }

    public RuntimePlatform Platform { get; set; } = platform;

    public bool Offline { get; set; } = offline;

    public NetworkReachability Reachability => Offline ? NetworkReachability.NotReachable :
        Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Addresses accepted so far, in order (launched or, headless, only recorded).</summary>
    public List<string> OpenedUrls { get; } = new();

    public bool QuitAsked { get; private set; }

    public bool OpenURL(string url)
    {
        if (!IsSafe(url))
        {
            Log.Warning($"Refused to open '{url}': only the game's own http(s) addresses are opened.");
            return false;
        }
        OpenedUrls.Add(url);
        Log.Info($"Opening {url}");
        if (!launch) return true;
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {url}: {e.Message}");
            return false;
        }
        return true;
    }

    internal bool IsSafe(string url) =>
        allowed.Contains(url) && Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    public void Quit()
    {
        QuitAsked = true;
        if (GameHost.Current is { } host) host.QuitRequested = true;
    }
}
