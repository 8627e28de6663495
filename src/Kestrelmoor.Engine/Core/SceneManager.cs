using System.Collections;

namespace Kestrelmoor.Engine;

/// <summary>
/// Scenes built by code, registered in build order. A synchronous load switches at the start of the
/// next frame; an asynchronous load builds the scene stage by stage, one stage a frame, reporting real
/// progress, and switches as soon as it is built. Loads run one after another in request order.
/// </summary>
public static class SceneManager
{
    sealed record Entry(string Name, Func<Scene, IEnumerable<float>> Build);

    sealed class PendingLoad(Entry entry, int index, AsyncOperation op)
    {
        public readonly Entry Entry = entry;
        public readonly int Index = index;
        public readonly AsyncOperation Op = op;
        public Scene? Scene;
        public IEnumerator<float>? Stages;
        public bool Sync;
    }

    static readonly List<Entry> entries = new();
    static readonly Queue<PendingLoad> loads = new();
    static Scene? active;
    static Scene keptAlive = new("DontDestroyOnLoad", -1) { IsLive = true };
    static Scene? building;

    public static event Action<Scene>? sceneLoaded;

    public static int sceneCountInBuildSettings => entries.Count;

    /// <summary>Registers a scene built in one go.</summary>
    public static void Register(string name, Action<Scene> build) => Register(name, s => { build(s); return [1f]; });

    /// <summary>Registers a scene built in stages; each yielded value is the progress reached (0…1).</summary>
    public static void Register(string name, Func<Scene, IEnumerable<float>> buildInStages)
    {
        if (entries.Any(e => e.Name == name)) throw new InvalidOperationException($"Scene '{name}' is registered twice.");
        entries.Add(new Entry(name, buildInStages));
    }

    public static Scene GetActiveScene() => active ?? throw new InvalidOperationException("No scene is loaded yet.");
    public static Scene? ActiveScene => active;
    internal static Scene KeptAliveScene => keptAlive;

    /// <summary>Where <c>new GameObject()</c> goes: the scene being built, else the active scene.</summary>
    internal static Scene? SceneForNewObjects => dormant > 0 ? null : building ?? active;

    static int dormant;

    /// <summary>Runs a factory whose new objects belong to no scene (templates).</summary>
    internal static GameObject BuildOutsideScenes(Func<GameObject> factory)
    {
        dormant++;
        try { return factory(); }
        finally { dormant--; }
    }

    public static IReadOnlyList<string> SceneNames => entries.Select(e => e.Name).ToList();

    public static void LoadScene(string name) => Enqueue(name, sync: true);

    public static void LoadScene(int buildIndex) => LoadScene(entries[buildIndex].Name);

    public static AsyncOperation LoadSceneAsync(string name) => Enqueue(name, sync: false);

    public static AsyncOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(entries[buildIndex].Name);

    static AsyncOperation Enqueue(string name, bool sync)
    {
        var index = entries.FindIndex(e => e.Name == name);
        var op = new AsyncOperation(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build.");
            return op;
        }
        loads.Enqueue(new PendingLoad(entries[index], index, op) { Sync = sync });
        return op;
    }

    /// <summary>Called by the engine at the start of each frame: advances the head load by one stage.</summary>
    internal static void ProcessLoads()
    {
        if (loads.Count == 0) return;
        var load = loads.Peek();
        load.Scene ??= new Scene(load.Entry.Name, load.Index);
        var finished = false;
        building = load.Scene;
        try
        {
            load.Stages ??= load.Entry.Build(load.Scene).GetEnumerator();
            do
            {
                if (!load.Stages.MoveNext()) { finished = true; break; }
                load.Op.progress = Math.Clamp(load.Stages.Current, 0f, 0.999f);
            } while (load.Sync);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{load.Entry.Name}' failed: {e}");
            finished = true;
            // The half-built scene would show sky and nothing to press: show the failure and a way back instead.
            load.Scene = new Scene(load.Entry.Name, load.Index);
            building = load.Scene;
            try { BuildFailurePanel(load.Entry.Name, e); }
            catch (Exception again) { Log.Error($"The failure panel could not be built either: {again.Message}"); }
        }
        finally { building = null; }

        if (!finished) return;
        loads.Dequeue();
        Activate(load.Scene);
        load.Op.Complete();
    }

    /// <summary>Where the failure panel's "Back" button goes (the game's menu); the first scene of the build when unset.</summary>
    public static string? RecoveryScene { get; set; }

    public const string FailurePanelName = "SceneFailedPanel";

    static void BuildFailurePanel(string name, Exception e)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Color.Bytes(28, 32, 42);
        var canvas = UIFactory.Canvas("FailureCanvas", 2000);
        var panel = UIFactory.Panel(canvas, FailurePanelName, UIFactory.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(760, 320), Color.Bytes(44, 50, 66));
        UIFactory.Label(panel.gameObject, "Title", "This screen could not be opened", UIFactory.Top, new System.Numerics.Vector2(0, 40), new System.Numerics.Vector2(700, 56), 34, bold: true);
        var reason = e.Message.Length > 160 ? e.Message[..160] + "…" : e.Message;
        var text = UIFactory.Label(panel.gameObject, "Message", $"'{name}': {reason}", UIFactory.Center, new System.Numerics.Vector2(0, -10), new System.Numerics.Vector2(700, 110), 22);
        text.bestFit = true;
        var target = RecoveryScene ?? (entries.Count > 0 ? entries[0].Name : name);
        UIFactory.Button(panel.gameObject, "Back", "Back", UIFactory.Bottom, new System.Numerics.Vector2(0, -46), new System.Numerics.Vector2(240, 72))
            .onClick.AddListener(() => LoadScene(target));
    }

    static void Activate(Scene scene)
    {
        var core = EngineCore.Current;
        if (active is not null) core.UnloadScene(active);
        active = scene;
        Time.sceneStart = Time.gameTime;
        // Fixed steps count from the scene's start, so a scene rides the same whatever ran before it.
        Time.fixedTimeAcc = Time.gameTime;
        scene.IsLive = true;
        core.SceneWentLive(scene);
        foreach (var kept in scene.wakeWithScene)
            if (!kept.IsDestroyed && kept.activeInHierarchy) core.Activated(kept);
        scene.wakeWithScene.Clear();
        try { sceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, null); }
    }

    /// <summary>Loads the first scene of the build at once (start-up) or a named one (tests).</summary>
    internal static void LoadImmediately(string name)
    {
        Enqueue(name, sync: true);
        ProcessLoads();
    }

    /// <summary>
    /// Builds at once the scene loads queued without waiting: a first scene that hands over straight away
    /// (a shortcut to one screen) is replaced before the first frame.
    /// </summary>
    internal static void FinishImmediateLoads()
    {
        while (loads.Count > 0 && loads.Peek().Sync) ProcessLoads();
    }

    internal static void MoveToKeptAlive(GameObject root)
    {
        if (root.Scene == keptAlive) return;
        HierarchyChanged();
        var from = root.Scene;
        var wasActive = root.activeInHierarchy;
        from?.RemoveRoot(root);
        root.SetScene(keptAlive);
        keptAlive.AddRoot(root);
        if (wasActive || !root.activeSelf) return;
        // Kept alive while its scene is still being built: it wakes with that scene, not before.
        if (from is { IsLive: false } && from == building) from.wakeWithScene.Add(root);
        else EngineCore.Current.Activated(root);
    }

    internal static IEnumerable<Scene> LoadedScenes()
    {
        if (active is not null) yield return active;
        yield return keptAlive;
    }

    internal static IEnumerable<GameObject> AllObjects()
    {
        if (active is not null)
            foreach (var go in active.AllObjects()) yield return go;
        foreach (var go in keptAlive.AllObjects()) yield return go;
    }

    /// <summary>The enabled components of a type in the loaded scenes, without searching (see <see cref="ComponentRegistry"/>).</summary>
    public static ComponentRegistry.Enabled<T> Enabled<T>() where T : Component =>
        EngineCore.IsRunning ? EngineCore.Current.Enabled.Of<T>() : default;

    /// <summary>Counts changes of scene order and tags: answers derived from a search stay good while it holds.</summary>
    internal static int HierarchyVersion { get; private set; }

    internal static void HierarchyChanged()
    {
        HierarchyVersion++;
        UIEvents.DrawOrderChanged();
    }

    /// <summary>
    /// Whether the registry holds exactly what a search would find: not while a scene is being built or
    /// objects are waking (a component not yet awake is found by a search but not yet listed).
    /// </summary>
    internal static bool RegistryIsComplete => building is null && EngineCore.IsRunning && EngineCore.Current.Waking == 0;

    /// <summary>The first component of a type in scene order, as <see cref="FindAll{T}"/> would give it, without allocating.</summary>
    internal static T? FindFirst<T>(bool includeInactive) where T : Component
    {
        if (active is not null && FindFirst<T>(active, includeInactive) is { } found) return found;
        return FindFirst<T>(keptAlive, includeInactive);
    }

    static T? FindFirst<T>(Scene scene, bool includeInactive) where T : Component
    {
        var roots = scene.GetRootGameObjects();
        for (var i = 0; i < roots.Count; i++)
            if (FindFirst<T>(roots[i].transform, includeInactive) is { } found) return found;
        return null;
    }

    static T? FindFirst<T>(Transform t, bool includeInactive) where T : Component
    {
        if (t.IsDestroyed) return null;
        var go = t.gameObject;
        // Children of an inactive object are inactive too.
        if (!includeInactive && !go.activeInHierarchy) return null;
        foreach (var c in go.components)
        {
            if (c is not T found || c.IsDestroyed) continue;
            if (!includeInactive && c is Behaviour { enabled: false }) continue;
            return found;
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
            if (FindFirst<T>(children[i], includeInactive) is { } below) return below;
        return null;
    }

    /// <summary>Adds every enabled component of a type in scene order to <paramref name="into"/>, as <see cref="FindAll{T}"/> would give them, without allocating.</summary>
    internal static void CollectEnabled<T>(List<T> into) where T : Component
    {
        if (active is not null) CollectEnabled(active, into);
        CollectEnabled(keptAlive, into);
    }

    static void CollectEnabled<T>(Scene scene, List<T> into) where T : Component
    {
        var roots = scene.GetRootGameObjects();
        for (var i = 0; i < roots.Count; i++) CollectEnabled(roots[i].transform, into);
    }

    static void CollectEnabled<T>(Transform t, List<T> into) where T : Component
    {
        if (t.IsDestroyed || !t.gameObject.activeInHierarchy) return;
        foreach (var c in t.gameObject.components)
            if (c is T found && !c.IsDestroyed && c is not Behaviour { enabled: false }) into.Add(found);
        var children = t.children;
        for (var i = 0; i < children.Count; i++) CollectEnabled(children[i], into);
    }

    internal static IEnumerable<T> FindAll<T>(bool includeInactive) where T : Component
    {
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
            {
                if (c is not T t || c.IsDestroyed) continue;
                if (!includeInactive && c is Behaviour { enabled: false }) continue;
                yield return t;
            }
        }
    }

    /// <summary>By name, or by a path from a root object ("Canvas/PausePanel").</summary>
    internal static GameObject? FindObject(string name, bool includeInactive = false)
    {
        var slash = name.IndexOf('/');
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            if (slash < 0)
            {
                if (go.name == name) return go;
            }
            else if (go.transform.parent is null && string.CompareOrdinal(go.name, 0, name, 0, slash) == 0 && go.name.Length == slash)
            {
                var t = go.transform.Find(name[(slash + 1)..]);
                if (t is not null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
            }
        }
        if (slash >= 0)
            foreach (var go in AllObjects())
                if (go.name == name && (includeInactive || go.activeInHierarchy)) return go;
        return null;
    }

    internal static IEnumerable<GameObject> FindObjectsWithTag(string tag, bool includeInactive = false) =>
        AllObjects().Where(go => go.tag == tag && (includeInactive || go.activeInHierarchy));

    /// <summary>Forgets every scene and registration; used when a host shuts down and by tests.</summary>
    internal static void Reset()
    {
        entries.Clear();
        loads.Clear();
        active = null;
        building = null;
        keptAlive = new Scene("DontDestroyOnLoad", -1) { IsLive = true };
        sceneLoaded = null;
        RecoveryScene = null;
    }

    internal static bool HasPendingLoads => loads.Count > 0;
}
