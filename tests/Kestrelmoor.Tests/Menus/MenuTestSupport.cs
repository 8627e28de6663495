using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Menus;

/// <summary>Records what the menus ask of the outside services.</summary>
public sealed class RecordingMenuServices : IMenuServices
{
    public StorePlatform Platform { get; set; } = StorePlatform.Desktop;
    public readonly List<string> Opened = new();
    public readonly List<(string name, Dictionary<string, string> values)> Events = new();
    public int LeaderboardShown, QuitCalls;

    public void OpenURL(string address) => Opened.Add(address);
    public void ShowLeaderboard() => LeaderboardShown++;
    public void SendEvent(string name, IReadOnlyDictionary<string, string> values) => Events.Add((name, new Dictionary<string, string>(values)));
    public void Quit() => QuitCalls++;
}

/// <summary>
/// A fresh engine with the game's scenes registered and recording services. Open(...) loads one of
/// the real menu scenes; values stored before it are what the screen finds.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    readonly IMenuServices previous = MenuServices.Current;

    public EngineFixture F { get; } = new();
    public RecordingMenuServices Services { get; } = new();

    public MenuFixture()
    {
        MenuServices.Current = Services;
        GameScenes.Register();
    }

    public Scene Open(string scene) => F.Load(scene, _ => { });

    public void Frames(int n) => F.Frames(n);
    public void Run(float seconds) => F.Run(seconds);

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public static GameObject Object(string name) =>
        SceneManager.GetActiveScene().AllObjects().First(o => o.name == name);

    public static T Find<T>() where T : Component => EngineObject.FindObjectOfType<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>Presses a button as the pointer would: its click listeners run.</summary>
    public static void Click(GameObject button) => button.GetComponent<Button>()!.onClick.Invoke();

    public void Dispose()
    {
        MenuServices.Current = previous;
        F.Dispose();
    }
}
