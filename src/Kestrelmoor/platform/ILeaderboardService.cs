namespace Kestrelmoor.Platform;

/// <summary>A handle on one leaderboard of the platform service.</summary>
public interface ILeaderboard
{
    string id { get; set; }
}

/// <summary>The platform leaderboard and sign-in service. Callbacks arrive later, on the main thread.</summary>
public interface ILeaderboardService
{
    /// <summary>Switches the platform's leaderboard implementation on.</summary>
    void Activate(bool debugLog);
    void Authenticate(Action<bool> onDone);
    bool IsAuthenticated { get; }
    ILeaderboard CreateLeaderboard();
    void ReportScore(long score, string leaderboardId, Action<bool> onDone);
    void ShowLeaderboardUI();
}
