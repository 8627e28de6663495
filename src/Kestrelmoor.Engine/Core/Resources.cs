namespace Kestrelmoor.Engine;

/// <summary>
/// Object templates by resource path ("NewBikes/DirtBike1"). A template is built once, on first use,
/// outside every scene: it gets no callbacks; instantiating it gives a live copy.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<GameObject>> factories = new(StringComparer.Ordinal);
    static readonly Dictionary<string, GameObject> built = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the factory of a template; a replaced one is built afresh on its next load.</summary>
    public static void Register(string path, Func<GameObject> factory)
    {
        factories[path] = factory;
        built.Remove(path);
    }

    public static bool Exists(string path) => factories.ContainsKey(path);

    /// <summary>Forgets a template and its factory (a test's stand-in must not outlive the test).</summary>
    public static void Unregister(string path)
    {
        factories.Remove(path);
        built.Remove(path);
    }

    /// <summary>The template at <paramref name="path"/>, or null (with a log line) when there is none.</summary>
    public static GameObject? Load(string path)
    {
        if (built.TryGetValue(path, out var t)) return t;
        if (!factories.TryGetValue(path, out var factory))
        {
            Log.Warning($"No resource at '{path}'.");
            return null;
        }
        t = BuildDormant(factory);
        built[path] = t;
        return t;
    }

    public static T? Load<T>(string path) where T : class => Load(path) is { } go ? go as T ?? go.GetComponent<T>() : null;

    /// <summary>Builds an object that belongs to no scene (a template).</summary>
    public static GameObject BuildDormant(Func<GameObject> factory) => SceneManager.BuildOutsideScenes(factory);

    /// <summary>Forgets every template and registration: a new run registers its own.</summary>
    internal static void Reset()
    {
        built.Clear();
        factories.Clear();
    }
}
