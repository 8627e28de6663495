/*
 * Ties a named scene object to its components, its place in the transform tree and the engine's
 * activation callbacks. The constructor makes the transform first and enters the object in its
 * scene, and later components come in through AddComponent. Whether an object runs is worked out
 * on demand from its own flag, its parents' flags and its scene, and EngineCore hears of a change
 * only when that combined answer is affected. The lookups walk the component list and the
 * transform tree, passing over destroyed components. Searches by name or tag are handed to
 * SceneManager.
 */
using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>A scene object: a name, a tag, a layer, a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform in first, so lookups, which go in list order, meet it
    /// before later components. Destroyed entries can still be in here, hence the IsDestroyed tests
    /// in each search.
    /// </summary>
    internal readonly List<Component> components = new();
    bool selfActive = true;
    /// <summary>
    /// Null for an object outside every scene, which then never counts as active in the hierarchy.
    /// </summary>
    Scene? scene;

    public string tag
    {
        get => tagName;
        set
        {
            if (tagName == value) return;
            tagName = value;
            SceneManager.HierarchyChanged();
        }
    }

    string tagName = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; private set; }

    /// <summary>Creates an object in the scene under construction, or else the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.SceneForNewObjects) { }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>
    /// The transform goes straight into the list because AddComponent refuses one. It is attached
    /// before AddRoot, so the scene receives an object that already has its transform.
    /// </summary>
    internal GameObject(string name, Scene? scene)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        scene?.AddRoot(this);
        this.scene = scene;
    }

    public Scene? Scene => scene;
    public bool activeSelf => selfActive;

    /// <summary>Active itself, every parent active, and in a scene that is running.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed || scene is null || !scene.IsLive) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.selfActive) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        if (!value)
        {
            // Read before the flag is cleared, since activeInHierarchy depends on it. Under an
            // inactive parent this is false, so only the flag changes and the engine isn't told.
            var wasActive = activeInHierarchy;
            selfActive = false;
            if (wasActive) EngineCore.Current.Deactivated(this);
        }
        else
        {
            selfActive = true;
            if (activeInHierarchy) EngineCore.Current.Activated(this);
        }
    }

    internal void SetActiveSilently(bool value) => selfActive = value;

    /// <summary>
    /// Each object holds its own scene reference, so a move has to pass down the whole subtree.
    /// </summary>
    internal void SetScene(Scene? s)
    {
        scene = s;
        foreach (var c in transform.children) c.gameObject.SetScene(s);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Adds a component that the caller has already filled in.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        components.Add(component);
        // Comes last, so the engine is told of a component that is already attached and listed. On
        // an inactive object nothing is reported here.
        if (activeInHierarchy) EngineCore.Current.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counts first so that the array is sized exactly; both passes must use the same filter.
        var n = 0;
        foreach (var c in components)
            if (!c.IsDestroyed && c is T) n++;
        if (n == 0) return [];
        var found = new T[n];
        n = 0;
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) found[n++] = t;
        return found;
    }

    /// <summary>This object first, then its children depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object in a live scene yields nothing. Outside a live scene
        // activeInHierarchy is always false, so the test is waived there and a template can still
        // be searched.
        if (!includeInactive && !activeInHierarchy && scene?.IsLive == true) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests only each object's own flag: an inactive child cuts off its whole branch, while an
        // inactive parent above the starting object has no effect.
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static GameObject? Find(string name) => SceneManager.FindObject(name);

    /// <summary>Like <see cref="Find(string)"/>; hidden objects too when asked.</summary>
    public static GameObject? Find(string name, bool includeInactive) => SceneManager.FindObject(name, includeInactive);

    public static GameObject[] FindGameObjectsWithTag(string tag, bool includeInactive) =>
        SceneManager.FindObjectsWithTag(tag, includeInactive).ToArray();

    public static GameObject? FindWithTag(string tag) => SceneManager.FindObjectsWithTag(tag).FirstOrDefault();

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneManager.FindObjectsWithTag(tag).ToArray();

    /// <summary>Builds a child object in one call; scene builders use it to keep layouts short.</summary>
    public GameObject CreateChild(string childName, Vector3? localPosition = null)
    {
        // Takes this object's scene, not the one for new objects, so the child enters it as a root
        // before being parented.
        var child = new GameObject(childName, scene);
        child.transform.SetParent(transform, false);
        if (localPosition is { } p) child.transform.localPosition = p;
        return child;
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        // A copy starts outside every scene and stays inactive in the hierarchy until SetScene
        // gives it one.
        scene = null;
    }

    /// <summary>
    /// Swaps the reference only; the components list is left as it is.
    /// </summary>
    internal void ReplaceTransform(Transform t) => transform = t;
}
