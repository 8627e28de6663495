namespace Kestrelmoor.Engine;

/// <summary>
/// The enabled components of each type, kept up to date as they are enabled and disabled, so per-frame
/// code (drawing, particles, UI, the autopilot) walks them instead of searching every object of the scenes.
/// A behaviour is listed while it is enabled on an active object of a live scene, any other component
/// while its object is active in a live scene (transforms are not listed). Within a type the order is the order they were enabled.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<Type, List<Component>> byType = new();
    // For each asked-for type, the lists of the concrete types that are assignable to it.
    readonly Dictionary<Type, List<Component>[]> matching = new();

    /// <summary>Counts every listing and unlisting, so answers built from the registry know when to be built again.</summary>
    public int Version { get; private set; }

    internal void Add(Component c)
    {
        // Every object has a transform: listing them would only cost memory.
        if (c.listed || c is Transform) return;
        c.listed = true;
        Version++;
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var list))
        {
            byType[type] = list = new List<Component>();
            matching.Clear();
        }
        list.Add(c);
    }

    internal void Remove(Component c)
    {
        if (!c.listed) return;
        c.listed = false;
        Version++;
        if (byType.TryGetValue(c.GetType(), out var list)) list.Remove(c);
    }

    /// <summary>The enabled components that are a <typeparamref name="T"/>; walk it, don't keep it across frames.</summary>
    public Enabled<T> Of<T>() where T : Component
    {
        if (!matching.TryGetValue(typeof(T), out var lists))
        {
            var found = new List<List<Component>>();
            foreach (var (type, list) in byType)
                if (typeof(T).IsAssignableFrom(type)) found.Add(list);
            matching[typeof(T)] = lists = found.ToArray();
        }
        return new Enabled<T>(lists);
    }

    /// <summary>
    /// A view of the enabled components of one type. Enabling or disabling components while walking it
    /// may skip or repeat one; copy it first when the walk changes what is enabled.
    /// </summary>
    public readonly struct Enabled<T>(List<Component>[] lists) where T : Component
    {
        public int Count
        {
            get
            {
                var n = 0;
                foreach (var l in lists ?? []) n += l.Count;
                return n;
            }
        }

        public T? First
        {
            get
            {
                foreach (var l in lists ?? [])
                    if (l.Count > 0) return (T)l[0];
                return null;
            }
        }

        public Enumerator GetEnumerator() => new(lists ?? []);

        public struct Enumerator(List<Component>[] lists)
        {
            int list, index = -1;

            public readonly T Current => (T)lists[list][index];

            public bool MoveNext()
            {
                while (list < lists.Length)
                {
                    if (++index < lists[list].Count) return true;
                    list++;
                    index = -1;
                }
                return false;
            }
        }
    }
}
