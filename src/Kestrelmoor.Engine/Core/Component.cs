/*
 * Ties a component to one scene object through a single owner reference, to which tag, transform
 * and the component searches are forwarded. Cloner copies a component with CloneShallow,
 * ResetCopiedState and Attach, in that order, since the shallow copy still carries its source's
 * owner.
 */
namespace Kestrelmoor.Engine;

/// <summary>Something attached to a scene object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;

    // Listed in the engine's registry of enabled components.
    internal bool listed;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;
    public bool IsAttached => owner is not null;

    public override string name
    {
        get => owner?.name ?? "";
        // Before Attach a new name is dropped and reads back as "", whereas tag and transform
        // throw through gameObject.
        set { if (owner is not null) owner.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.tag == t;

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Engine-side hooks for components that own native or shared state (bodies, sources).</summary>
    internal protected virtual void OnAttachedToLiveScene() { }
    internal protected virtual void OnDetachedFromLiveScene() { }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        owner = null;
        // Left true, this would make ComponentRegistry.Add return early, and the copy would not be
        // listed.
        listed = false;
    }

    /// <summary>
    /// No constructor runs, and reference fields still point at the source's objects until
    /// Cloner.FixFields remaps or copies them.
    /// </summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();
}
