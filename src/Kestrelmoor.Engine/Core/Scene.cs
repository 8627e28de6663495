namespace Kestrelmoor.Engine;

/// <summary>A loaded scene: its root objects in creation order. Objects get callbacks only once it is live.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    /// <summary>Objects kept alive while this scene was being built; they wake when it goes live.</summary>
    internal readonly List<GameObject> wakeWithScene = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool IsLive { get; internal set; }
    public bool isLoaded => IsLive;

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    // Walk stacks are reused: the UI searches every scene each frame and must not churn memory.
    static readonly Stack<Stack<Transform>> walkStacks = new();

    /// <summary>Every object of the scene, parents before children, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = walkStacks.Count > 0 ? walkStacks.Pop() : new Stack<Transform>();
        try
        {
            for (var i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                if (t.IsDestroyed) continue;
                yield return t.gameObject;
                for (var i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
            }
        }
        finally
        {
            stack.Clear();
            walkStacks.Push(stack);
        }
    }

    public override string ToString() => name;
}

/// <summary>A scene load in progress: a real progress value from 0 to 1 and a done flag.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    /// <summary>Kept for the familiar API; scenes always switch as soon as they are ready.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
