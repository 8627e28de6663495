using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>The app stores the menus know: more-games opens the developer page of the one we run on.</summary>
public enum StorePlatform { Android, iOS, Desktop }

/// <summary>
/// The outside services the menus call: leaderboard screen, analytics events, opening a store address,
/// quitting, and which platform we run on. The menus reach them only through <see cref="MenuServices.Current"/>,
/// so the real platform services are bound in one place.
/// </summary>
public interface IMenuServices
{
    StorePlatform Platform { get; }
    void OpenURL(string address);
    void ShowLeaderboard();
    void SendEvent(string name, IReadOnlyDictionary<string, string> values);
    void Quit();
}

public static class MenuServices
{
    /// <summary>Bound by the app's services at start-up; the local stand-in until then.</summary>
    public static IMenuServices Current { get; set; } = new LocalMenuServices();
}

/// <summary>Desktop stand-in: logs what a phone would do, and quits through the host.</summary>
public sealed class LocalMenuServices : IMenuServices
{
    public StorePlatform Platform => StorePlatform.Desktop;

    public void OpenURL(string address) => Log.Info($"open address {address}");

    public void ShowLeaderboard() => Log.Info("leaderboard screen requested");

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values) =>
        Log.Info($"event '{name}' {string.Join(", ", values.Select(kv => $"'{kv.Key}'='{kv.Value}'"))}");

    public void Quit()
    {
        Log.Info("quit requested");
        if (GameHost.Current is { } host) host.QuitRequested = true;
    }
}
