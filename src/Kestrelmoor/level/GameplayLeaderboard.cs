using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>
/// Where the gameplay screen sends its score. The platform's leaderboard service plugs in here;
/// until it does, a report is logged and answered with "not signed in".
/// </summary>
public static class GameplayLeaderboard
{
    public static Action<int, string, Action<bool>>? Reporter { get; set; }

    public static void ReportScore(int score, string leaderboardId, Action<bool> done)
    {
        if (Reporter is { } r)
        {
            r(score, leaderboardId, done);
            return;
        }
        Log.Info($"Leaderboard {leaderboardId}: score {score} (no service)");
        done(false);
    }
}
