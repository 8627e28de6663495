using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests;

/// <summary>
/// A fresh engine with the game's scenes and the local platform services installed. Open(...) loads one
/// of the real menu scenes; values stored before it are what the screen finds.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const string AndroidPage = "https://example.test/android-developer";
    public const string IosPage = "https://example.test/ios-developer";

    public EngineFixture F { get; } = new();

    public MenuFixture(string platform = "desktop")
    {
        var settings = new GameSettings();
        settings.Store.AndroidDeveloperPage = AndroidPage;
        settings.Store.IosDeveloperPage = IosPage;
        settings.StandIns.Platform = platform;
        settings.Leaderboards.HighScore = "fame_board";
        GameServices.Install(F.Engine, settings);
        SceneBuilders.Register();
        // The shop and the main menu show the bike templates, as in the game.
        BikeTemplates.Register();
    }

    public LocalAppServices App => (LocalAppServices)GameServices.App!;
    public FileAnalytics Analytics => (FileAnalytics)GameServices.Analytics!;
    public LocalLeaderboardService Leaderboard => (LocalLeaderboardService)GameServices.Leaderboard!;

    public Scene Open(string scene) => F.Load(scene, _ => { });

    public void Frames(int n) => F.Frames(n);
    public void Run(float seconds) => F.Run(seconds);

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public static T Find<T>() where T : Component => EngineObject.FindObjectOfType<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>Presses a button as the pointer would: its click listeners run.</summary>
    public static void Click(GameObject button) => button.GetComponent<Button>()!.onClick.Invoke();

    public void Dispose()
    {
        F.Dispose();
        GameStatics.ResetAll();
    }
}
