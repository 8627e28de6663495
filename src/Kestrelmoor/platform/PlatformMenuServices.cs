/*
 * Looks up the app, leaderboard and analytics services in GameServices at each call and passes the
 * menus' request on, so that a missing service turns the request into nothing.
 */
namespace Kestrelmoor;

/// <summary>The menus' outside services, served by this run's platform services.</summary>
public sealed class PlatformMenuServices : IMenuServices
{
    /// <summary>
    /// A missing App also lands in the last arm and reads as Desktop.
    /// </summary>
    public StorePlatform Platform => GameServices.App?.Platform switch
    {
        RuntimePlatform.Android => StorePlatform.Android,
        RuntimePlatform.IPhonePlayer => StorePlatform.iOS,
        _ => StorePlatform.Desktop,
    };

    public void OpenURL(string address) => GameServices.App?.OpenURL(address);

    public void ShowLeaderboard() => GameServices.Leaderboard?.ShowLeaderboardUI();

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values) => GameServices.Analytics?.LogEvent(name, values);

    public void Quit() => GameServices.App?.Quit();
}
