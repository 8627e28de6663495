using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Base of everything that lives in a scene or is loaded as an asset. Destroyed objects stay
/// reachable through stale references, so callers test <see cref="IsAlive"/> rather than null.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    int id = Interlocked.Increment(ref nextId);

    public virtual string name { get; set; } = "";

    public int InstanceId => id;

    /// <summary>Set once <see cref="Destroy(EngineObject?)"/> has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys an object or component at the end of the current phase of the frame.</summary>
    public static void Destroy(EngineObject? o) => Destroy(o, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of scaled game time.</summary>
    public static void Destroy(EngineObject? o, float delay)
    {
        if (o is null || o.IsDestroyed) return;
        EngineCore.Current.QueueDestroy(o, delay);
    }

    public static void DontDestroyOnLoad(EngineObject o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is not null) SceneManager.MoveToKeptAlive(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Cloner.Instantiate(original, null, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, position, rotation);

    /// <summary>Finds the first active component of a type in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        // None or one enabled: the registry answers without a search (the common single-manager case).
        if (!includeInactive && SceneManager.RegistryIsComplete)
        {
            var live = SceneManager.Enabled<T>();
            var n = live.Count;
            if (n == 0) return null;
            if (n == 1) return live.First;
        }
        return SceneManager.FindFirst<T>(includeInactive);
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        SceneManager.FindAll<T>(includeInactive).ToArray();

    /// <summary>"Name (TypeName)": the engine's text form of an object, stable per object name and type.</summary>
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Called on a fresh copy so it gets its own identity and no run-time state of the original.</summary>
    internal virtual void ResetCopiedState()
    {
        id = Interlocked.Increment(ref nextId);
        IsDestroyed = false;
    }
}

/// <summary>Marks a field that is run-time state and must not be copied when an object is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// Marks a field, or a whole class, whose objects a copy shares with its original (services, caches)
/// instead of getting its own deep copy as plain data does.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class)]
public sealed class SharedAttribute : Attribute;

/// <summary>Assets (meshes, materials, textures, clips) are shared by copies, never cloned.</summary>
public abstract class Asset : EngineObject;
