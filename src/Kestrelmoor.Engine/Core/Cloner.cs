using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Kestrelmoor.Engine;

/// <summary>
/// Copies an object hierarchy the way instantiating a template does: every component's fields are
/// copied, references into the copied hierarchy point at the copies, assets and outside objects stay
/// shared, and plain data (settings records, lists, curves) is copied deeply.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneObject(go, parent, position, rotation, out _);
            case Component c:
                CloneObject(c.gameObject, parent, position, rotation, out var map);
                return (T)map[c];
            case Asset:
                return original; // shared
            default:
                throw new ArgumentException($"Can't instantiate {original.GetType().Name}.");
        }
    }

    static GameObject CloneObject(GameObject source, Transform? parent, Vector3? position, Quaternion? rotation,
        out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var target = SceneManager.SceneForNewObjects;
        // The copy is built outside every scene, so nothing wakes before its fields point at the copies.
        var root = CopyHierarchy(source, null, map);
        foreach (var (from, to) in map.ToArray())
            if (from is Component and not Transform && to is Component c) FixFields(c, map);

        var t = root.transform;
        if (parent is null)
        {
            t.localPosition = position ?? source.transform.position;
            t.localRotation = rotation ?? source.transform.rotation;
            if (target is not null)
            {
                root.SetScene(target);
                target.AddRoot(root);
            }
            if (root.activeInHierarchy) EngineCore.Current.Activated(root);
        }
        else
        {
            if (position is { } p) t.localPosition = parent.InverseTransformPoint(p);
            if (rotation is { } r) t.localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * r);
            t.SetParent(parent, false); // wakes the copy when the parent is live
        }
        return root;
    }

    static GameObject CopyHierarchy(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(source.name, (Scene?)null) { tag = source.tag, layer = source.layer };
        go.SetActiveSilently(source.activeSelf);
        map[source] = go;
        map[source.transform] = go.transform;
        go.transform.localPosition = source.transform.localPosition;
        go.transform.localRotation = source.transform.localRotation;
        go.transform.localScale = source.transform.localScale;
        if (parent is not null) go.transform.SetParent(parent, false);
        foreach (var c in source.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            copy.ResetCopiedState();
            copy.Attach(go);
            go.components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in source.transform.children)
            CopyHierarchy(child.gameObject, go.transform, map);
        return go;
    }

    static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x is not null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(fi => !fi.IsLiteral));
            // Engine run-time state of behaviours is reset by ResetCopiedState, never remapped.
            f = list.Where(fi => fi.DeclaringType != typeof(Behaviour)).ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    static void FixFields(object obj, Dictionary<object, object> map)
    {
        foreach (var f in Fields(obj.GetType()))
        {
            if (f.GetCustomAttribute<NotCopiedAttribute>() is not null)
            {
                f.SetValue(obj, FreshState(f));
                continue;
            }
            if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
            if (f.IsDefined(typeof(SharedAttribute), false)) continue;
            var v = f.GetValue(obj);
            var nv = CopyValue(v, map);
            if (!ReferenceEquals(v, nv) || f.FieldType.IsValueType) f.SetValue(obj, nv);
        }
    }

    /// <summary>
    /// What run-time state starts as in a copy: the type's default, except that a read-only list, set or
    /// dictionary starts empty, as in a freshly made component (code that can't reassign it never checks it
    /// for null). Other references start null, so caches filled on first use are filled again.
    /// </summary>
    static object? FreshState(FieldInfo f)
    {
        var t = f.FieldType;
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (!f.IsInitOnly || t.IsArray || t.IsAbstract || t.IsInterface || t == typeof(string)) return null;
        if (!typeof(IEnumerable).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) return null;
        return Activator.CreateInstance(t);
    }

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Delegate:
                return v; // bindings are re-made by the code that owns them
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t.Namespace?.StartsWith("System.Numerics", StringComparison.Ordinal) == true) return v;
        if (map.TryGetValue(v, out var done)) return done;

        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            map[v] = copy;
            for (var i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (v is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(t)!;
            map[v] = copy;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (v is IDictionary dict && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var copy = (IDictionary)Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(v))!;
            map[v] = copy;
            foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return copy;
        }
        if (t.IsValueType)
        {
            // Structs may hold references (a ray-hit record, a pair of objects).
            var boxed = v;
            var fields = Fields(t);
            if (fields.Length == 0) return v;
            foreach (var f in fields)
            {
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
                f.SetValue(boxed, CopyValue(f.GetValue(boxed), map));
            }
            return boxed;
        }
        if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return v; // framework objects are shared
        if (!IsOwnType(t) || t.IsDefined(typeof(SharedAttribute), true)) return v; // library objects and services too
        // Plain data: settings records, curves, helper state. Deep copy.
        var clone = MemberwiseCloneOf(v);
        map[v] = clone;
        FixFields(clone, map);
        return clone;
    }

    static readonly Dictionary<Assembly, bool> ownAssemblies = new();

    /// <summary>Types of the engine and of the code built on it; objects of other libraries are never cloned.</summary>
    static bool IsOwnType(Type t)
    {
        var asm = t.Assembly;
        lock (ownAssemblies)
        {
            if (ownAssemblies.TryGetValue(asm, out var own)) return own;
            var engine = typeof(Cloner).Assembly;
            own = asm == engine || asm.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name);
            ownAssemblies[asm] = own;
            return own;
        }
    }

    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static object MemberwiseCloneOf(object o) => memberwiseClone.Invoke(o, null)!;
}
