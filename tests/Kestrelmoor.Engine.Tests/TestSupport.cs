using Kestrelmoor.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kestrelmoor.Engine.Tests;

/// <summary>
/// A fresh engine per test with an in-memory store: scenes registered by the test, frames stepped
/// with a fixed frame time. Disposing shuts the engine down so the next test starts clean.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public EngineCore Engine { get; }
    public float FrameDt { get; set; } = 1f / 60f;

    /// <summary>What a game's tests put back to launch values with every fresh engine (the game's class-wide state).</summary>
    public static Action? ForEachEngine { get; set; }

    public EngineFixture(string? dataDir = null)
    {
        Input.Reset();
        UIEvents.Reset();
        AudioListener.Reset();
        Application.Reset();
        Screen.SetSize(1280, 720);
        ForEachEngine?.Invoke();
        Resources.Reset();
        Prefs.Open(dataDir);
        Engine = new EngineCore();
        Engine.BeforeFrame += UIEvents.Process;
    }

    /// <summary>Registers a one-stage scene and loads it at once.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        if (!SceneManager.SceneNames.Contains(name)) SceneManager.Register(name, build);
        SceneManager.LoadImmediately(name);
        return SceneManager.GetActiveScene();
    }

    /// <summary>An empty live scene to put objects in.</summary>
    public Scene Empty() => Load("Test", _ => { });

    public void Frame()
    {
        Input.NewFrame();
        Engine.Frame(FrameDt);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of frame time.</summary>
    public void Run(float seconds) => Frames((int)Math.Ceiling(seconds / FrameDt - 1e-6));

    public void Dispose()
    {
        Engine.Shutdown();
        Resources.Reset();
        Prefs.Open(null);
        Input.Reset();
    }
}

/// <summary>A temporary directory removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kestrelmoor-test-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
